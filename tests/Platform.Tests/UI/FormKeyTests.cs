/*
 * Sends keys to a form holding fields that Tab should visit and fields it should pass over, then
 * checks which one has focus and whether the default button fired. The constructor builds the
 * form, and as xUnit makes a new instance for each test case, every case starts with no focus and
 * a submit count of 0. Press plays a key over two frames, Focused turns the result into an index
 * into _fields, and Dispose closes the stage.
 */
using System.Numerics;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Runtime;
using TeloVarin.Platform.UI;

namespace TeloVarin.Platform.Tests.UI;

/// <summary>Keys over a form: Tab and Shift+Tab between its fields, Enter for its default button, Escape for the edit only.</summary>
public sealed class FormKeyTests : IDisposable
{
    private readonly UiStage _ui = new();
    private readonly FormGroup _form;
    /// <summary>
    /// Only the fields Tab should stop at, in the order it should reach them. The hidden and
    /// read-only ones are left out, so focus landing on either shows up as -1.
    /// </summary>
    private readonly InputField[] _fields;
    private int _submitted;

    public FormKeyTests()
    {
        var panel = _ui.Box("Form", 960, 540, 800, 600);
        _form = panel.SceneObject.AddComponent<FormGroup>();
        var phone = UIBuild.InputField("Phone", panel.Transform, new Vector2(400, 80));
        // This field and the read-only one sit between phone and code, so a single Tab from phone
        // has to pass over both.
        var hidden = UIBuild.InputField("Hidden", panel.Transform, new Vector2(400, 80));
        hidden.SceneObject.SetActive(false);
        var readOnly = UIBuild.InputField("ReadOnly", panel.Transform, new Vector2(400, 80));
        readOnly.ReadOnly = true;
        // a field nested deeper still counts, in hierarchy order
        var row = new SceneObject("Row", panel.Transform);
        row.AddComponent<UIRect>();
        var code = UIBuild.InputField("Code", row.Transform, new Vector2(400, 80));
        var name = UIBuild.InputField("Name", panel.Transform, new Vector2(400, 80));
        _form.DefaultButton = UIBuild.Button("Login", panel.Transform, new Vector2(200, 80), "登录", () => _submitted++);
        _fields = [phone, code, name];
        _ui.Frame();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Shift goes down before the key and in the same frame, so the two are seen together. It is
    /// released at the end in either case, so no later press inherits it.
    /// </summary>
    private void Press(Key key, bool shift = false)
    {
        if (shift)
            _ui.Input.KeyDown(Key.LeftShift);
        _ui.Input.KeyDown(key);
        _ui.Frame();
        _ui.Input.KeyUp(key);
        _ui.Input.KeyUp(Key.LeftShift);
        _ui.Frame();
    }

    /// <summary>
    /// FindIndex gives -1 when none of the listed fields has focus, which the Enter and Escape
    /// tests use to mean that the edit is over.
    /// </summary>
    private int Focused() => Array.FindIndex(_fields, f => f.IsFocused);

    /// <summary>
    /// From phone (0), Tab reaches code (1), and Shift+Tab wraps back to name (2). The last
    /// assertion makes sure that moving focus never presses the default button.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1)]
    [InlineData(1, false, 2)]
    [InlineData(2, false, 0)]
    [InlineData(0, true, 2)]
    [InlineData(2, true, 1)]
    public void TabMovesToTheNextShownEditableFieldAndWrapsRound(int from, bool backwards, int to)
    {
        _fields[from].Activate();

        Press(Key.Tab, backwards);

        Assert.Equal(to, Focused());
        Assert.Equal(0, _submitted);
    }

    [Fact]
    public void EnterEndsTheEditAndPressesTheDefaultButtonOnce()
    {
        var ended = new List<string>();
        _fields[0].OnEndEdit.AddListener(ended.Add);
        _fields[0].Activate();
        _ui.Input.Type("138");
        _ui.Frame();

        Press(Key.Enter);

        // Press runs two frames, so a count of 1 also shows that the button does not fire again on
        // the release.
        Assert.Equal(1, _submitted);
        Assert.Equal(["138"], ended);
        Assert.Equal(-1, Focused());
    }

    [Fact]
    public void EscapeEndsTheEditAndNothingElseSeesThatPress()
    {
        var input = InputSystem.Of(_ui.Stage.Engine);
        var seenLater = false;
        // Looks at the key after the update phase of each frame. The flag is only ever raised, so
        // one sighting in either frame of a press is enough to be noticed.
        using var probe = _ui.Stage.Engine.Hooks.Add(FramePhase.AfterUpdate, () => seenLater |= input.GetKeyDown(Key.Escape));
        _fields[1].Activate();

        Press(Key.Escape);

        Assert.Equal(-1, Focused());
        Assert.False(seenLater);
        Assert.Equal(0, _submitted);

        // The same probe must see this second press, which proves that the first was withheld and
        // not merely missed.
        Press(Key.Escape);
        Assert.True(seenLater); // with no edit the press reaches the game
    }
}
