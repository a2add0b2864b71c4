namespace TeloVarin.Platform.Animation;

/// <summary>
/// The definition of a state machine: parameters with defaults, states, transitions and the state
/// it starts in. Shared by every animator that uses it; the running values live in <see cref="AnimatorMachine"/>.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, (AnimatorParameterType Type, float Default)> _parameters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorStateDef> _states = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> _transitions = new();

    public AnimatorController(string name = "controller") => Name = name;

    public string Name { get; }

    public string? DefaultState { get; set; }

    public IReadOnlyDictionary<string, (AnimatorParameterType Type, float Default)> Parameters => _parameters;

    public IReadOnlyDictionary<string, AnimatorStateDef> States => _states;

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _parameters[name] = (type, defaultValue);
        return this;
    }

    /// <summary>Adds a state; the first state added is the default one unless another is named.</summary>
    public AnimatorStateDef AddState(string name, float length = 1f, bool loop = false)
    {
        var state = new AnimatorStateDef(name, length, loop);
        if (!_states.TryAdd(name, state))
            throw new ArgumentException($"state \"{name}\" exists already", nameof(name));
        DefaultState ??= name;
        return state;
    }

    /// <summary>Adds a transition; <paramref name="from"/> null means from any state.</summary>
    public AnimatorTransition AddTransition(string? from, string to)
    {
        if (from is not null && !_states.ContainsKey(from))
            throw new ArgumentException($"no state \"{from}\"", nameof(from));
        if (!_states.ContainsKey(to))
            throw new ArgumentException($"no state \"{to}\"", nameof(to));
        var t = new AnimatorTransition(from, to);
        _transitions.Add(t);
        return t;
    }
}
