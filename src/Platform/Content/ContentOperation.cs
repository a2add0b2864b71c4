using TeloVarin.Platform.Routines;

namespace TeloVarin.Platform.Content;

/// <summary>
/// Content work that runs over several frames. <see cref="Progress"/> may be read at any time;
/// <see cref="IsDone"/>, the result and <see cref="Completed"/> change on the frame loop only, so
/// frame-loop code never sees a half-finished operation. Routines can yield it to wait for it.
/// </summary>
public sealed class ContentOperation<T> : IWaitCondition where T : class
{
    private volatile float _progress;
    private Action<ContentOperation<T>>? _completed;

    internal ContentOperation()
    {
    }

    /// <summary>0 to 1; 1 once done, whether it succeeded or failed.</summary>
    public float Progress => _progress;

    public bool IsDone { get; private set; }

    /// <summary>What the operation made; null until done, and null when it failed.</summary>
    public T? Result { get; private set; }

    /// <summary>Why it failed; null until done, and null when it succeeded.</summary>
    public ContentException? Error { get; private set; }

    bool IWaitCondition.KeepWaiting => !IsDone;

    /// <summary>Raised on the frame loop when done; a handler added after that runs at once.</summary>
    public event Action<ContentOperation<T>>? Completed
    {
        add
        {
            if (IsDone)
                value?.Invoke(this);
            else
                _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Report(float progress) => _progress = Math.Clamp(progress, 0f, 0.999f);

    internal void Finish(T? result, ContentException? error)
    {
        Result = result;
        Error = error;
        _progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
