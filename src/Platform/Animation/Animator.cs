using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Platform.Animation;

/// <summary>
/// Runs a controller's state machine on a scene object: named parameters, states, transitions and
/// events. Every enabled animator steps once per frame after the updates, on scaled time. Events go
/// to <see cref="EventRaised"/> and to the object's <see cref="IAnimationEventHandler"/> behaviours.
/// With <see cref="ApplyRootMotion"/> the object's motion comes from the animation (the avatar code
/// reads the flag); otherwise the object's own code moves it.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    private AnimatorMachine? _machine;
    private AnimatorSystem? _system;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value))
                return;
            if (_machine is not null)
                _machine.EventRaised -= Forward;
            _controller = value;
            _machine = value is null ? null : new AnimatorMachine(value);
            if (_machine is not null)
                _machine.EventRaised += Forward;
        }
    }

    /// <summary>The running machine (null without a controller).</summary>
    public AnimatorMachine? Machine => _machine;

    public bool ApplyRootMotion { get; set; }

    public float Speed
    {
        get => _machine?.Speed ?? 1f;
        set
        {
            if (_machine is not null)
                _machine.Speed = value;
        }
    }

    public string? CurrentStateName => _machine?.CurrentState?.Name;

    public float NormalizedTime => _machine?.NormalizedTime ?? 0;

    public bool IsInTransition => _machine?.IsInTransition ?? false;

    public event Action<AnimationEventArgs>? EventRaised;

    public bool IsInState(string state) => _machine?.IsInState(state) ?? false;

    public void SetBool(string name, bool value) => _machine?.SetBool(name, value);

    public bool GetBool(string name) => _machine?.GetBool(name) ?? false;

    public void SetInteger(string name, int value) => _machine?.SetInteger(name, value);

    public int GetInteger(string name) => _machine?.GetInteger(name) ?? 0;

    public void SetFloat(string name, float value) => _machine?.SetFloat(name, value);

    public float GetFloat(string name) => _machine?.GetFloat(name) ?? 0;

    public void SetTrigger(string name) => _machine?.SetTrigger(name);

    public void ResetTrigger(string name) => _machine?.ResetTrigger(name);

    public void Play(string state) => _machine?.Play(state);

    /// <summary>Advances by <paramref name="seconds"/> now (also used by the per-frame step).</summary>
    public void Step(float seconds) => _machine?.Update(seconds);

    protected override void OnEnable()
    {
        _system = Engine.Get<AnimatorSystem>();
        _system.Add(this);
    }

    protected override void OnDisable() => _system?.Remove(this);

    private void Forward(AnimationEventArgs e)
    {
        EventRaised?.Invoke(e);
        foreach (var h in GetComponents<IAnimationEventHandler>())
        {
            if (h is not Behaviour b || b.IsActiveAndEnabled)
                h.OnAnimationEvent(e);
        }
    }
}
