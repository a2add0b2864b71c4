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
    // a template copy shares the controller but runs its own machine, made on first use
    [NotCopied]
    private AnimatorMachine? _machine;
    [NotCopied]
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
            _machine = null;
        }
    }

    /// <summary>The running machine (null without a controller).</summary>
    public AnimatorMachine? Machine
    {
        get
        {
            if (_machine is null && _controller is not null)
            {
                _machine = new AnimatorMachine(_controller);
                _machine.EventRaised += Forward;
            }

            return _machine;
        }
    }

    public bool ApplyRootMotion { get; set; }

    public float Speed
    {
        get => Machine?.Speed ?? 1f;
        set
        {
            if (Machine is { } machine)
                machine.Speed = value;
        }
    }

    public string? CurrentStateName => Machine?.CurrentState?.Name;

    public float NormalizedTime => Machine?.NormalizedTime ?? 0;

    public bool IsInTransition => Machine?.IsInTransition ?? false;

    public event Action<AnimationEventArgs>? EventRaised;

    public bool IsInState(string state) => Machine?.IsInState(state) ?? false;

    public void SetBool(string name, bool value) => Machine?.SetBool(name, value);

    public bool GetBool(string name) => Machine?.GetBool(name) ?? false;

    public void SetInteger(string name, int value) => Machine?.SetInteger(name, value);

    public int GetInteger(string name) => Machine?.GetInteger(name) ?? 0;

    public void SetFloat(string name, float value) => Machine?.SetFloat(name, value);

    public float GetFloat(string name) => Machine?.GetFloat(name) ?? 0;

    public void SetTrigger(string name) => Machine?.SetTrigger(name);

    public void ResetTrigger(string name) => Machine?.ResetTrigger(name);

    public void Play(string state) => Machine?.Play(state);

    /// <summary>Advances by <paramref name="seconds"/> now (also used by the per-frame step).</summary>
    public void Step(float seconds) => Machine?.Update(seconds);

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
