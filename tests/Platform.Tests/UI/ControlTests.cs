/*
 * Drives Button, Toggle, InputField and Slider through a UiStage the way a user would: the tests
 * build the control, queue touches, keys or typed text on ui.Input, then run a frame so the
 * control can react before anything is asserted. Boxes are placed by their centre, and a child's
 * position counts from its parent's lower-left corner. Listeners record what was raised, so the
 * tests check how often and in what order events come as well as the final state. Press and Field
 * hold the key sequence and the input field set-up that several tests share.
 */
using System.Numerics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.UI;

namespace TeloVarin.Platform.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// Two separate switches can block the button: the CanvasGroup on its object and its own
    /// Interactable flag. The test turns them off one after the other and expects the click count
    /// to stay at 1 both times.
    /// </summary>
    [Fact]
    public void Button_clicks_only_while_interactable_and_tints_by_state()
    {
        using var ui = new UiStage();
        var image = ui.Box("Button", 500, 500, 200, 80);
        // No target graphic is assigned, so the tint checks below also pin that the button colours
        // the Image on its own object.
        var button = image.SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Frame();

        ui.Input.TouchDown(0, new Vector2(500, 500));
        ui.Frame();
        // The colour is compared after a single frame, so a fade lasting longer than that would
        // fail here.
        Assert.Equal(button.PressedColor, image.Tint);
        ui.Input.TouchUp(0);
        ui.Frame();
        Assert.Equal(1, clicks);
        Assert.Equal(button.NormalColor, image.Tint);

        var group = image.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        ui.Tap(0, new Vector2(500, 500));
        Assert.Equal(1, clicks);
        Assert.Equal(button.DisabledColor, image.Tint);
        // The group is switched back on first, so that only the button's own flag can be what
        // stops the next tap.
        group.Interactable = true;
        button.Interactable = false;
        ui.Tap(0, new Vector2(500, 500));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Walks the on state from T1 to T2 silently, then to T0 by a tap. The group must turn the
    /// previous toggle off in both cases, but only the tap may reach the listeners.
    /// </summary>
    [Fact]
    public void Toggle_group_keeps_one_on_and_silent_changes_raise_nothing()
    {
        using var ui = new UiStage();
        var group = ui.Stage.Add<ToggleGroup>("Group", ui.Root);
        var changes = new List<string>();
        var toggles = new Toggle[3];
        for (var i = 0; i < 3; i++)
        {
            // Centres fall at x = 200, 500 and 800 with a width of 100, so a tap at (200, 200) can
            // only reach T0.
            var box = ui.Box("T" + i, 200 + 300 * i, 200, 100, 100);
            var check = ui.Box("Check" + i, 50, 50, 50, 50, box.Transform);
            var t = box.SceneObject.AddComponent<Toggle>();
            t.Graphic = check;
            t.Group = group;
            // A copy for each pass: the lambda runs long after the loop, and one that captured i
            // would report T3 for all three.
            var name = "T" + i;
            t.OnValueChanged.AddListener(on => changes.Add($"{name}={on}"));
            toggles[i] = t;
        }

        ui.Frame();
        toggles[1].SetIsOnWithoutNotify(true);
        Assert.Empty(changes);
        Assert.True(toggles[1].Graphic!.Enabled);

        // T1 goes off as a side effect of this call, and that change must stay as silent as the
        // one asked for.
        toggles[2].SetIsOnWithoutNotify(true);
        Assert.Empty(changes);
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));

        ui.Tap(0, new Vector2(200, 200));
        // The toggle that loses its place reports before the one that takes it, so a listener
        // never hears of two being on.
        Assert.Equal(["T2=False", "T0=True"], changes);
        Assert.False(toggles[2].Graphic!.Enabled);

        changes.Clear();
        ui.Tap(0, new Vector2(200, 200)); // the last one on stays on
        Assert.Empty(changes);
        Assert.True(toggles[0].IsOn);

        // With this set, the same tap that was refused a moment ago turns T0 off and leaves the
        // group with none on.
        group.AllowSwitchOff = true;
        ui.Tap(0, new Vector2(200, 200));
        Assert.Equal(["T0=False"], changes);
        Assert.False(group.AnyTogglesOn());
    }

    /// <summary>
    /// Each row types a whole string in one go and names what survives. For DecimalNumber, "1.2.3-"
    /// loses its second point and the minus that is not at the front, giving "1.23". For Name,
    /// extra spaces go and the first letter of each word is raised, while the n after the
    /// apostrophe stays small. A limit of 0 means no limit, as those rows keep every permitted
    /// character.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, 0, "ab c\n中文", "ab c中文")]
    [InlineData(ContentType.IntegerNumber, 0, "-12-3a4", "-1234")]
    [InlineData(ContentType.DecimalNumber, 0, "1.2.3-", "1.23")]
    [InlineData(ContentType.Alphanumeric, 0, "a1 b2_中", "a1b2")]
    [InlineData(ContentType.Name, 0, "  john  o'neil", "John O'neil")]
    [InlineData(ContentType.Standard, 11, "138001380001234", "13800138000")]
    [InlineData(ContentType.Password, 4, "secret", "secr")]
    public void Typed_text_is_checked_by_content_type_and_cut_at_the_limit(ContentType type, int limit, string typed, string expected)
    {
        using var ui = new UiStage();
        var (field, label) = Field(ui);
        field.ContentType = type;
        field.CharacterLimit = limit;
        var values = new List<string>();
        field.OnValueChanged.AddListener(values.Add);
        ui.Frame();
        ui.Tap(0, new Vector2(500, 500));
        Assert.True(field.IsFocused);
        ui.Input.Type(typed);
        ui.Frame();
        Assert.Equal(expected, field.Text);
        // A password is masked only in the label, one asterisk for each character kept; Text still
        // holds what was typed.
        Assert.Equal(type == ContentType.Password ? new string('*', expected.Length) : expected, label.Text);
        // One event for the whole string, carrying the filtered text, not one for each character.
        Assert.Equal([expected], values);
    }

    /// <summary>
    /// One long edit in which every step relies on the caret and text left by the step before, so
    /// the order of the key presses cannot be changed freely.
    /// </summary>
    [Fact]
    public void Caret_selection_deletion_paste_and_end_of_edit()
    {
        using var ui = new UiStage();
        var (field, _) = Field(ui);
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        field.Text = "hello";
        ui.Frame();
        ui.Tap(0, new Vector2(500, 500));
        Assert.Equal((0, 5), (field.SelectionStart, field.SelectionEnd)); // all selected on focus

        // End drops the selection made on focus. Without it Backspace would remove all of "hello"
        // and not just the last letter.
        Press(ui, Key.End);
        Press(ui, Key.Backspace);
        Assert.Equal("hell", field.Text);
        Press(ui, Key.Home);
        Press(ui, Key.Delete);
        Assert.Equal("ell", field.Text);
        // Moves the caret from 0 to 1, so the shifted step that follows selects 1..2, the first l
        // of "ell".
        Press(ui, Key.Right);
        ui.Input.KeyDown(Key.LeftShift);
        Press(ui, Key.Right);
        Assert.Equal((1, 2), (field.SelectionStart, field.SelectionEnd));
        ui.Input.KeyUp(Key.LeftShift);
        // Typing over a selection replaces it: the l between 1 and 2 gives way and the caret ends
        // at 2.
        ui.Input.Type("中");
        ui.Frame();
        Assert.Equal("e中l", field.Text);

        // The line break is dropped on paste, so three characters go in at caret 2 and the caret
        // ends at 2 + 3 = 5.
        UIContext.Of(ui.Stage.Engine).Input.Clipboard.SetText("XY\nZ");
        ui.Input.KeyDown(Key.LeftControl);
        Press(ui, Key.V);
        ui.Input.KeyUp(Key.LeftControl);
        Assert.Equal("e中XYZl", field.Text);
        Assert.Equal(5, field.CaretPosition);

        Press(ui, Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(["e中XYZl"], ended);
        Press(ui, Key.Backspace); // no keyboard any more
        Assert.Equal("e中XYZl", field.Text);
    }

    [Fact]
    public void Long_text_shifts_so_the_caret_stays_inside_the_field()
    {
        using var ui = new UiStage();
        var (field, label) = Field(ui); // 300 wide; size 14 glyphs are 7 wide
        // Lets the line run past the label's 300 width, which is what gives the field something to
        // scroll.
        label.HorizontalOverflow = HorizontalOverflow.Overflow;
        ui.Frame();
        ui.Tap(0, new Vector2(500, 500));
        ui.Input.Type(new string('x', 50)); // 350 wide
        ui.Frame(2);
        // 350 of text in a field 300 wide leaves 50 to scroll when the caret is at the end. The
        // label rests at x = 150, so it now sits at 100.
        Assert.Equal(50, field.TextScroll, 3);
        Assert.Equal(-50, label.RectTransform.AnchoredPosition.X - 150, 3);
        Press(ui, Key.Home);
        ui.Frame();
        Assert.Equal(0, field.TextScroll, 3);
        Assert.Equal(150, label.RectTransform.AnchoredPosition.X, 3);
    }

    /// <summary>
    /// Nothing is typed, so this also shows that the end of an edit is reported when the text has
    /// not changed. The second tap lies well outside the field, which spans x 350..650.
    /// </summary>
    [Fact]
    public void Tapping_elsewhere_ends_the_edit()
    {
        using var ui = new UiStage();
        var (field, _) = Field(ui);
        var ended = 0;
        field.OnEndEdit.AddListener(_ => ended++);
        ui.Frame();
        ui.Tap(0, new Vector2(500, 500));
        ui.Tap(0, new Vector2(1500, 900));
        Assert.False(field.IsFocused);
        Assert.Equal(1, ended);
    }

    /// <summary>
    /// The value is the pointer's share of the track times the range, rounded and then held within
    /// it. At x = 702 that is 302 / 400 * 10 = 7.55, so 8; x = 2000 is far past the end and gives
    /// 10.
    /// </summary>
    [Fact]
    public void Slider_follows_the_pointer_in_whole_numbers_within_its_range()
    {
        using var ui = new UiStage();
        var track = ui.Box("Slider", 600, 500, 400, 40); // 400..800
        var slider = track.SceneObject.AddComponent<Slider>();
        var fill = ui.Box("Fill", 0, 0, 0, 0, track.Transform).RectTransform;
        slider.FillRect = fill;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        ui.Frame();

        ui.Input.TouchDown(0, new Vector2(530, 500)); // 3.25 of 10
        ui.Frame();
        // The press alone sets the value; no movement is needed first.
        Assert.Equal(3, slider.Value);
        ui.Input.TouchMove(0, new Vector2(702, 500)); // a small move still drags: no threshold on sliders
        ui.Frame();
        Assert.Equal(8, slider.Value);
        ui.Input.TouchMove(0, new Vector2(2000, 500));
        ui.Frame();
        Assert.Equal(10, slider.Value);
        Assert.Equal(new Vector2(1, 1), fill.AnchorMax);
        ui.Input.TouchUp(0);
        ui.Frame();
        // Three entries for three changes: letting go of the slider raises nothing more.
        Assert.Equal([3, 8, 10], values);

        // The silent setter rounds as well, 4.4 to 4, and the listener's count stays at 3.
        slider.SetValueWithoutNotify(4.4f);
        Assert.Equal(4, slider.Value);
        Assert.Equal(3, values.Count);
    }

    /// <summary>
    /// Down and up are given a frame each so that both are seen, and the same key can be pressed
    /// again straight after. A modifier held by the caller stays down throughout.
    /// </summary>
    private static void Press(UiStage ui, Key key)
    {
        ui.Input.KeyDown(key);
        ui.Frame();
        ui.Input.KeyUp(key);
        ui.Frame();
    }

    /// <summary>
    /// Builds a field centred on (500, 500) with a label of the same size inside it. The label
    /// ignores raycasts so that taps land on the box that carries the field.
    /// </summary>
    private static (InputField Field, Label Label) Field(UiStage ui)
    {
        var box = ui.Box("Field", 500, 500, 300, 60);
        var label = ui.Element<Label>("Text", 150, 30, 300, 60, box.Transform);
        label.RaycastTarget = false;
        var obj = box.SceneObject;
        // The object is inactive while the field is added, so TextComponent is already set when
        // the field becomes active.
        obj.SetActive(false);
        var field = obj.AddComponent<InputField>();
        field.TextComponent = label;
        obj.SetActive(true);
        return (field, label);
    }
}
