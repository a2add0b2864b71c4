/*
 * Builds the profile menu and the ProfilePage component whose fields point at its labels, bars,
 * input and buttons. The component sits on its own scene object, inactive until Build has wired
 * everything, while the widgets live in one content group inside the hidden menu panel. Line and
 * Bar lay out the columns, AddAction fills the bottom row and BuildVerifyPage makes the
 * registration form, whose buttons call back into the page. Build returns Parts so that callers
 * can add actions or swap the content for another page.
 */
using System.Numerics;
using TeloVarin.Client.Scenes.Main.Frame;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Scenes;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Scenes.Main.Account;

/// <summary>The "Profile" menu: the user's name, title, identity, points, stars, and the identity registration.</summary>
public static class ProfileMenuBuilder
{
    /// <summary>
    /// <paramref name="Actions"/> is the row of buttons along the bottom of the page (more go there with
    /// <see cref="AddAction"/>); <paramref name="Content"/> holds everything of the page itself, for a
    /// menu that shows another page (the album) in its place.
    /// </summary>
    public sealed record Parts(SceneObject Menu, ProfilePage Page, Transform Actions, SceneObject VerifyPage, SceneObject Content);

    public static Parts Build(FrameWidgets ui, Scene scene, Transform container)
    {
        var panel = MenuPanel.Build(ui, container, ProfilePage.MenuName, new Vector2(1100, 760));
        var menu = panel.SceneObject;

        var obj = new SceneObject(nameof(ProfilePage), scene);
        // Inactive until each reference is set, the verify form included, because the component
        // should not be active with null fields.
        obj.SetActive(false);
        var page = obj.AddComponent<ProfilePage>();

        // the page's own content in one group, so other pages of the menu (the album) can take turns with it
        var content = UIBuild.Rect("ProfileContent", panel.Transform, Vector2.Zero);
        // Filling the panel makes the group's edges the panel's own, so the offsets below are
        // measured against 1100 by 760.
        content.Stretch();
        var body = content.Transform;
        // top right: the top left is where the menu's page tabs go
        page.buttonPlayerName = ui.Text("PlayerName", body, new Vector2(ColumnWidth, 60), string.Empty, FrameTheme.TitleText, Alignment.MiddleRight);
        page.buttonPlayerName.FontStyle = FontStyle.Bold;
        FrameWidgets.Place(page.buttonPlayerName, new Vector2(1, 1), new Vector2(-100, -50));

        // left: who the user is and the stars; right: the details and the collection badge
        page.userName = Line(ui, body, "UserName", Left, -130);
        page.userRep = Line(ui, body, "UserRep", Left, -180);
        page.userRep.Color = FrameTheme.TextDim;
        page.code = Line(ui, body, "Code", Left, -230);
        page.score = Line(ui, body, "Score", Left, -280);
        page.collectText = Line(ui, body, "CollectText", Left, -350);
        // Each bar starts 55 below the top of its text line; the line is 44 high, which leaves a
        // gap of 11. A moved line needs its bar moved by the same amount.
        page.collectProgress = Bar(body, "CollectProgress", -405);
        page.activeText = Line(ui, body, "ActiveText", Left, -440);
        page.activeProgress = Bar(body, "ActiveProgress", -495);

        var details = Line(ui, body, "DetailsTitle", Right, -130);
        details.Text = "详细信息";
        details.Color = FrameTheme.TextDim;
        page.detailInfo = ui.Text("DetailInfo", body, new Vector2(ColumnWidth, 100), string.Empty, FrameTheme.BodyText, Alignment.UpperLeft);
        FrameWidgets.Place(page.detailInfo, new Vector2(0, 1), new Vector2(Right, -180));

        // the collection badge: a bar drawn through its fill, and its count
        var badge = UIBuild.Image("ButtonCollectBack", body, new Vector2(ColumnWidth - 120, 22), FrameTheme.PanelRaised);
        // The badge is 300 wide and ends at x 900; the count starts at 910 and ends at 1020, so
        // together they fill the right column. Both are centred on y -376: 22 high from -365, and
        // 40 high from -356.
        FrameWidgets.Place(badge, new Vector2(0, 1), new Vector2(Right, -365));
        page.buttonCollectPorgress = UIBuild.Image("ButtonCollectPorgress", badge.Transform, Vector2.Zero, FrameTheme.Accent);
        page.buttonCollectPorgress.RectTransform.Stretch();
        // In filled mode the amount alone decides how much of the stretched bar is drawn, so
        // progress needs no resizing; it starts empty.
        page.buttonCollectPorgress.Type = ImageType.Filled;
        page.buttonCollectPorgress.FillAmount = 0f;
        page.buttonCollectText = ui.Text("ButtonCollectText", body, new Vector2(110, 40), "0/106", FrameTheme.SmallText, Alignment.MiddleRight);
        FrameWidgets.Place(page.buttonCollectText, new Vector2(0, 1), new Vector2(Right + ColumnWidth - 110, -356));

        // The row has room for three action buttons: 3 times 280 plus two gaps of 30 makes 900 of
        // 1000. A fourth would need 1210.
        var actions = UIBuild.Rect("Actions", body, new Vector2(1000, 90));
        actions.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1000, 90));
        var row = actions.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 30;
        row.ChildAlignment = Alignment.MiddleCenter;
        // Created without a click handler; the page only receives the reference here.
        page.midButton = AddAction(ui, actions.Transform, "MidButton", "数字身份", primary: true);

        // Made last, so it draws over the details it covers. As a child of the content group it
        // also disappears when another page takes the group's place.
        var verify = BuildVerifyPage(ui, body, page);
        page.verifyPage = verify;
        obj.SetActive(true);
        return new Parts(menu, page, actions.Transform, verify, content.SceneObject);
    }

    /// <summary>A button in the page's bottom row.</summary>
    public static Button AddAction(FrameWidgets ui, Transform actions, string name, string caption, bool primary = false, Action? onClick = null)
    {
        var button = ui.Button(name, actions, new Vector2(280, 80), caption, primary, onClick);
        // The layout element repeats the button's size as its preferred size, for the row's layout
        // group to read; change both together.
        var element = button.SceneObject.AddComponent<LayoutElement>();
        element.PreferredWidth = 280;
        element.PreferredHeight = 80;
        return button;
    }

    /// <summary>
    /// Builds the form hidden and returns its object; the caller stores it in the page. The
    /// handlers use the page only when clicked, so the form can be built before the page is active.
    /// </summary>
    private static SceneObject BuildVerifyPage(FrameWidgets ui, Transform parent, ProfilePage page)
    {
        var window = ui.Panel("VerifyPage", parent, new Vector2(760, 420), FrameTheme.PanelRaised);
        var form = window.SceneObject;
        var title = ui.Text("Title", window.Transform, new Vector2(640, 60), "开通数字身份", FrameTheme.TitleText);
        FrameWidgets.Place(title, new Vector2(0.5f, 1), new Vector2(0, -40));
        var hint = ui.Text("Hint", window.Transform, new Vector2(640, 40), "请输入身份证号", FrameTheme.SmallText);
        hint.Color = FrameTheme.TextDim;
        FrameWidgets.Place(hint, new Vector2(0.5f, 1), new Vector2(0, -100));
        // Letters must be allowed: an 18 character identity number can end in the check character
        // X, which a digits-only field would refuse.
        page.idInput = ui.Field("IdInput", window.Transform, new Vector2(600, 70), "身份证号", ContentType.Alphanumeric);
        page.idInput.CharacterLimit = 18;
        FrameWidgets.Place(page.idInput, new Vector2(0.5f, 0.5f), new Vector2(0, 10));
        // Confirm and cancel both end in SendMidReg; only the flag tells them apart, true here and
        // false for cancel.
        var ok = ui.Button("Confirm", window.Transform, new Vector2(260, 80), "确定", primary: true, () => page.SendMidReg(true));
        FrameWidgets.Place(ok, new Vector2(0.5f, 0), new Vector2(150, 50));
        var cancel = ui.Button("Cancel", window.Transform, new Vector2(260, 80), "取消", primary: false, () => page.SendMidReg(false));
        FrameWidgets.Place(cancel, new Vector2(0.5f, 0), new Vector2(-150, 50));
        var group = form.AddComponent<FormGroup>();
        // Makes confirm, not cancel, the form's default button.
        group.DefaultButton = ok;
        form.SetActive(false);
        return form;
    }

    /// <summary>
    /// Two columns of 420 in a panel of 1100: the left covers 80 to 500 and the right 600 to 1020,
    /// so each outer margin is 80 and the gap between them 100.
    /// </summary>
    private const float Left = 80;
    private const float Right = 600;
    private const float ColumnWidth = 420;

    /// <summary>
    /// Starts empty for the page to fill; x and y count from the parent's top left corner, so rows
    /// further down have a more negative y.
    /// </summary>
    private static Label Line(FrameWidgets ui, Transform parent, string name, float x, float y)
    {
        var label = ui.Text(name, parent, new Vector2(ColumnWidth, 44), string.Empty, FrameTheme.BodyText, Alignment.MiddleLeft);
        FrameWidgets.Place(label, new Vector2(0, 1), new Vector2(x, y));
        return label;
    }

    /// <summary>
    /// A slider used purely as a progress bar: it takes no input and its handle is hidden, leaving
    /// the track and the fill. It sits in the left column whatever the caller, which chooses only
    /// the height.
    /// </summary>
    private static Slider Bar(Transform parent, string name, float y)
    {
        var slider = UIBuild.Slider(name, parent, new Vector2(ColumnWidth, 16));
        slider.Interactable = false;
        slider.GetComponent<Image>()!.Color = FrameTheme.PanelRaised;
        slider.FillRect!.GetComponent<Image>()!.Color = FrameTheme.Accent;
        slider.HandleRect!.SceneObject.SetActive(false);
        FrameWidgets.Place(slider, new Vector2(0, 1), new Vector2(Left, y));
        return slider;
    }
}
