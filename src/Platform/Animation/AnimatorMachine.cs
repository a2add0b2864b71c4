using TeloVarin.Platform.Diagnostics;

namespace TeloVarin.Platform.Animation;

/// <summary>
/// The running side of a controller: parameter values, the current state and its time, a blend into
/// the next state, and the events raised as time passes. <see cref="Update"/> is called once per
/// frame; parameters set between updates are seen by the next one.
/// </summary>
public sealed class AnimatorMachine
{
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public AnimatorMachine(AnimatorController controller)
    {
        Controller = controller ?? throw new ArgumentNullException(nameof(controller));
        foreach (var (name, p) in controller.Parameters)
            _values[name] = p.Default;
        if (controller.DefaultState is { } first)
            Enter(controller.States[first]);
    }

    public AnimatorController Controller { get; }

    public AnimatorStateDef? CurrentState { get; private set; }

    /// <summary>Seconds in the current state (scaled by its speed).</summary>
    public float StateTime { get; private set; }

    /// <summary>State time in passes of the state's length (1 = one pass).</summary>
    public float NormalizedTime => CurrentState is null ? 0 : StateTime / CurrentState.Length;

    /// <summary>Speed multiplier of the whole machine.</summary>
    public float Speed { get; set; } = 1f;

    public bool IsInTransition => NextState is not null;

    public AnimatorStateDef? NextState { get; private set; }

    public float NextStateTime { get; private set; }

    private float _transitionLeft;

    // frame times arrive as floats: a state of 1/3 s is not quite reached after its frames
    private const float Slack = 1e-5f;

    /// <summary>Raised for each event whose time the state passes, in time order.</summary>
    public event Action<AnimationEventArgs>? EventRaised;

    /// <summary>Raised when a state becomes current (after any blend).</summary>
    public event Action<string>? StateEntered;

    public bool IsInState(string name) => CurrentState?.Name == name;

    public void SetBool(string name, bool value) => Set(name, value ? 1 : 0, AnimatorParameterType.Bool);

    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0;

    public void SetInteger(string name, int value) => Set(name, value, AnimatorParameterType.Int);

    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);

    public void SetFloat(string name, float value) => Set(name, value, AnimatorParameterType.Float);

    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);

    public void SetTrigger(string name) => Set(name, 1, AnimatorParameterType.Trigger);

    public void ResetTrigger(string name) => Set(name, 0, AnimatorParameterType.Trigger);

    public bool HasParameter(string name) => _values.ContainsKey(name);

    /// <summary>Jumps straight to a state from its beginning, ending any blend.</summary>
    public void Play(string state)
    {
        if (!Controller.States.TryGetValue(state, out var def))
        {
            WarnOnce("state " + state);
            return;
        }

        NextState = null;
        Enter(def);
    }

    /// <summary>Advances the state time by <paramref name="dt"/> seconds, raises events and takes transitions.</summary>
    public void Update(float dt)
    {
        if (CurrentState is null)
            return;
        dt *= Speed;
        var state = CurrentState;
        var before = StateTime;
        StateTime += dt * state.Speed;
        RaiseEvents(state, before, StateTime);

        if (NextState is { } next)
        {
            var nb = NextStateTime;
            NextStateTime += dt * next.Speed;
            RaiseEvents(next, nb, NextStateTime);
            _transitionLeft -= dt;
            if (_transitionLeft <= Slack)
            {
                var carried = NextStateTime;
                NextState = null;
                CurrentState = next;
                StateTime = carried;
                StateEntered?.Invoke(next.Name);
            }

            return;
        }

        var transition = FindTransition();
        if (transition is null)
            return;
        ConsumeTriggers(transition);
        var target = Controller.States[transition.To];
        if (transition.Duration <= 0)
        {
            Enter(target);
            // a state entered mid-frame starts counting on the next update
            return;
        }

        NextState = target;
        NextStateTime = 0;
        _transitionLeft = transition.Duration;
        if (target.Events.Count > 0 && target.Events[0].Time <= 0)
            RaiseEvents(target, -1, 0);
    }

    private AnimatorTransition? FindTransition()
    {
        var current = CurrentState!;
        foreach (var t in Controller.Transitions)
        {
            if (t.From is null && (t.CanTransitionToSelf || t.To != current.Name) && Holds(t))
                return t;
        }

        foreach (var t in Controller.Transitions)
        {
            if (t.From == current.Name && Holds(t))
                return t;
        }

        return null;
    }

    private bool Holds(AnimatorTransition t)
    {
        if (t.ExitTime is null && t.Conditions.Count == 0)
            return false;
        if (t.ExitTime is { } exit && StateTime < exit * CurrentState!.Length - Slack)
            return false;
        foreach (var c in t.Conditions)
        {
            if (!_values.TryGetValue(c.Parameter, out var v))
                return false;
            var ok = c.Mode switch
            {
                ConditionMode.If => v != 0,
                ConditionMode.IfNot => v == 0,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                ConditionMode.NotEquals => v != c.Threshold,
                _ => false,
            };
            if (!ok)
                return false;
        }

        return true;
    }

    private void ConsumeTriggers(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            if (Controller.Parameters.TryGetValue(c.Parameter, out var p) && p.Type == AnimatorParameterType.Trigger)
                _values[c.Parameter] = 0;
        }
    }

    private void Enter(AnimatorStateDef state)
    {
        CurrentState = state;
        StateTime = 0;
        StateEntered?.Invoke(state.Name);
        if (state.Events.Count > 0 && state.Events[0].Time <= 0)
            RaiseEvents(state, -1, 0);
    }

    /// <summary>Events with time in (from, to]; a looping state raises them again on every pass.</summary>
    private void RaiseEvents(AnimatorStateDef state, float from, float to)
    {
        if (state.Events.Count == 0 || to <= from)
            return;
        if (!state.Loop)
        {
            foreach (var e in state.Events)
            {
                if (e.Time > from + Slack && e.Time <= to + Slack)
                    EventRaised?.Invoke(new AnimationEventArgs(state.Name, e.Name, e.Argument, e.Time));
            }

            return;
        }

        var len = state.Length;
        var firstPass = (int)MathF.Floor(MathF.Max(0, from + Slack) / len);
        var lastPass = (int)MathF.Floor((to + Slack) / len);
        for (var k = firstPass; k <= lastPass; k++)
        {
            foreach (var e in state.Events)
            {
                var at = k * len + e.Time;
                if (at > from + Slack && at <= to + Slack && (k == 0 || e.Time < len))
                    EventRaised?.Invoke(new AnimationEventArgs(state.Name, e.Name, e.Argument, e.Time));
            }
        }
    }

    private void Set(string name, float value, AnimatorParameterType type)
    {
        if (!Controller.Parameters.TryGetValue(name, out var p))
        {
            WarnOnce(name);
            return;
        }

        _values[name] = p.Type == AnimatorParameterType.Int ? MathF.Truncate(value) : value;
    }

    private float Get(string name, AnimatorParameterType type)
    {
        if (_values.TryGetValue(name, out var v))
            return v;
        WarnOnce(name);
        return 0;
    }

    private void WarnOnce(string name)
    {
        if (_warned.Add(name))
            Log.Warning($"animator {Controller.Name}: no parameter or state \"{name}\"");
    }
}
