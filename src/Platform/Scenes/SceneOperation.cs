using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Routines;

namespace TeloVarin.Platform.Scenes;

/// <summary>
/// A scene load or unload that completes over frames. Progress runs from 0 to 1; a load that has
/// built its scene but may not activate yet holds at 0.9. Routines can yield it to wait for it.
/// </summary>
public sealed class SceneOperation : IWaitCondition
{
    private Action<SceneOperation>? _completed;

    internal SceneOperation(SceneOperationKind kind, SceneSource? source, SceneLoadMode mode, Scene? scene, bool immediate)
    {
        Kind = kind;
        Source = source;
        Mode = mode;
        Scene = scene;
        Immediate = immediate;
    }

    public float Progress { get; internal set; }

    public bool IsDone { get; private set; }

    /// <summary>When false, a load stops at 0.9 with its scene built but not woken, until set to true.</summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>The scene loaded or unloaded; set once a load has begun.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Why the operation failed; null when it succeeded or is still running.</summary>
    public Exception? Error { get; private set; }

    public bool Succeeded => IsDone && Error is null;

    bool IWaitCondition.KeepWaiting => !IsDone;

    /// <summary>Raised once when the operation is done, on the frame loop; a handler added afterwards runs at once.</summary>
    public event Action<SceneOperation>? Completed
    {
        add
        {
            if (value is null)
                return;
            if (IsDone)
                Run(value);
            else
                _completed += value;
        }
        remove => _completed -= value;
    }

    internal SceneOperationKind Kind { get; }

    internal SceneSource? Source { get; }

    internal SceneLoadMode Mode { get; }

    internal bool Immediate { get; }

    internal IEnumerator<float>? Builder { get; set; }

    internal bool Built { get; set; }

    internal void Complete(Exception? error)
    {
        Error = error;
        if (error is null)
            Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is null)
            return;
        foreach (Action<SceneOperation> handler in handlers.GetInvocationList())
            Run(handler);
    }

    private void Run(Action<SceneOperation> handler)
    {
        try
        {
            handler(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}

internal enum SceneOperationKind
{
    Load,
    Unload,
}
