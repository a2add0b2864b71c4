using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.UI;

/// <summary>Toggles of which at most one is on; unless switching off is allowed, the one that is on stays on when tapped.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyTogglesOn() => _toggles.Exists(static t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(static t => t.IsOn);

    /// <summary>Turns every toggle off (each raising its change when <paramref name="notify"/>).</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        var previous = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
            {
                if (notify)
                    t.IsOn = false;
                else
                    t.SetIsOnWithoutNotify(false);
            }
        }
        finally
        {
            AllowSwitchOff = previous;
        }
    }

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
            _toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>A member turned on: the others go off, notifying or not as the member's change did.</summary>
    internal void NotifyOn(Toggle on, bool notify)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (ReferenceEquals(t, on) || !t.IsOn)
                continue;
            if (notify)
                t.SetFromGroup(false);
            else
                t.SetIsOnWithoutNotify(false);
        }
    }
}
