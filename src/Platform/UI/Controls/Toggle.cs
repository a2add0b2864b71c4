namespace TeloVarin.Platform.UI;

/// <summary>
/// An on/off control: a tap flips it and raises <see cref="OnValueChanged"/>; its check graphic is
/// shown while it is on. <see cref="SetIsOnWithoutNotify"/> changes the state silently.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The check mark, enabled while on.</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value))
                return;
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn)
                _group?.NotifyOn(this, notify: true);
        }
    }

    // hides the behaviour's internal running flag, which only the object model reads
    public new bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != Input.MouseButton.Left || !IsActiveAndEnabled || !IsInteractable())
            return;
        IsOn = !IsOn;
    }

    internal void SetFromGroup(bool value)
    {
        if (_isOn == value)
            return;
        _isOn = value;
        ShowGraphic();
        OnValueChanged.Invoke(value);
    }

    protected override void OnEnable() => ShowGraphic();

    protected override void OnDestroy() => _group?.Unregister(this);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
            return;
        // the last toggle on in a group that does not allow "none" stays on
        if (!value && _group is { AllowSwitchOff: false } && _group.Toggles.Count(static t => t.IsOn) <= 1)
            return;
        _isOn = value;
        if (value)
            _group?.NotifyOn(this, notify);
        ShowGraphic();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (Graphic is not null)
            Graphic.Enabled = _isOn;
    }
}
