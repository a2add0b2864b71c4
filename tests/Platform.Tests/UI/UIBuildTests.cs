/*
 * Exercises the UIBuild helpers end to end, as a login form and a scrolling list, through taps,
 * typed text and raycasts. Built parts sit around the canvas centre, (960, 540), while taps and
 * raycasts count from the lower-left corner, so an anchored position (0, 100) is tapped at (960,
 * 640).
 */
using System.Numerics;
using TeloVarin.Platform.UI;

namespace TeloVarin.Platform.Tests.UI;

public class UIBuildTests
{
    [Fact]
    public void A_login_form_built_from_parts_works_by_taps_and_typing()
    {
        using var ui = new UiStage();
        var phone = UIBuild.InputField("Phone", ui.Root, new Vector2(400, 60), "手机号", ContentType.IntegerNumber);
        phone.CharacterLimit = 11;
        phone.RectTransform().AnchoredPosition = new Vector2(0, 100);
        var agree = UIBuild.Toggle("Agree", ui.Root, 40, "我已阅读并同意");
        agree.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(-200, 0);
        string? sent = null;
        // The field is read when the button is clicked, so sent stays null until then.
        var login = UIBuild.Button("Login", ui.Root, new Vector2(300, 80), "登 录", () => sent = phone.Text);
        login.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(0, -100);
        var placeholder = (Label)phone.Placeholder!;
        ui.Frame();
        Assert.True(placeholder.Enabled);

        ui.Tap(0, new Vector2(960, 640));
        Assert.True(ui.Context.Events.TextInputFocused);
        ui.Input.Type("138-0013-8000-99");
        ui.Frame();
        // The hyphens are dropped and do not count towards the limit; of the 13 digits typed, the
        // first 11 stay.
        Assert.Equal("13800138000", phone.Text);
        Assert.False(placeholder.Enabled);

        ui.Tap(0, new Vector2(760, 540));
        Assert.True(agree.IsOn);
        Assert.True(agree.Graphic!.Enabled);
        ui.Tap(0, new Vector2(960, 440));
        Assert.Equal("13800138000", sent);
        // Tapping the button takes the focus away from the field but leaves its text.
        Assert.False(phone.IsFocused);
        Assert.False(ui.Context.Events.TextInputFocused);
    }

    [Fact]
    public void A_built_scroll_view_stacks_its_rows_and_scrolls()
    {
        using var ui = new UiStage();
        var scroll = UIBuild.ScrollView("List", ui.Root, new Vector2(400, 300), spacing: 10);
        for (var i = 0; i < 10; i++)
        {
            var row = UIBuild.Button("Row" + i, scroll.Content!.Transform, new Vector2(0, 50), "会议 " + i);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 50;
        }

        ui.Frame(2);
        // Ten rows of 50 and nine gaps of 10.
        Assert.Equal(590, scroll.Content!.Rect.Height, 3);
        scroll.VerticalNormalizedPosition = 0;
        ui.Frame();
        // The view spans y 390..690. Scrolled to the bottom, Row9 covers 390..440, so y 400 falls
        // on it.
        Assert.True(ui.Context.Raycast(new Vector2(960, 400), out var hit));
        Assert.Equal("Row9", hit.SceneObject.Name);
    }
}

internal static class ComponentRectExtensions
{
    public static UIRect RectTransform(this InputField field) => field.GetComponent<UIRect>()!;
}
