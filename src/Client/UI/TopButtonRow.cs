using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.UI;

/// <summary>
/// The row of top buttons. Each button calls the action bound to its name; a feature that has not
/// landed keeps the "coming soon" toast, and its own builder binds the real action later.
/// </summary>
public sealed class TopButtonRow : Behaviour
{
    public const string Announcement = "Announcement";
    public const string Metting = "MettingList";
    public const string Team = "Team";
    public const string Map = "Map";
    public const string Photo = "Photo";
    public const string Profile = "Profile";
    public const string Emote = "Emote";
    public const string View = "View";

    private readonly Dictionary<string, Action> _actions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Button> _buttons = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, Button> Buttons => _buttons;

    /// <summary>Adds a button under the row; it shows "coming soon" until something is bound to its name.</summary>
    public void Add(string name, Button button)
    {
        _buttons[name] = button;
        button.OnClick.AddListener(() => Press(name));
    }

    public void Bind(string name, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _actions[name] = action;
    }

    public void Press(string name)
    {
        if (_actions.TryGetValue(name, out var action))
            action();
        else
            UIManager.instance?.InDevelopmentMessage();
    }
}
