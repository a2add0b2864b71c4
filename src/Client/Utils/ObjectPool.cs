using TeloVarin.Platform.Diagnostics;

namespace TeloVarin.Client.Utils;

/// <summary>A stack of reusable objects, created on demand; optional actions run on every get and release.</summary>
public sealed class ObjectPool<T>
    where T : class, new()
{
    public const string DoubleReleaseText = "试图归还已经归还的对象。";

    private readonly Stack<T> _stack = new();
    private readonly Action<T>? _getAction;
    private readonly Action<T>? _releaseAction;

    public ObjectPool(Action<T>? onGetAction, Action<T>? onRelease)
    {
        _getAction = onGetAction;
        _releaseAction = onRelease;
    }

    /// <summary>Elements ever created by the pool.</summary>
    public int Count { get; set; }

    public int UnusedCount => _stack.Count;

    public int UsedCount => Count - UnusedCount;

    public T Get()
    {
        T element;
        if (_stack.Count == 0)
        {
            element = new T();
            Count++;
        }
        else
        {
            element = _stack.Pop();
        }

        _getAction?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        ArgumentNullException.ThrowIfNull(element);
        // the same element twice on the stack would be handed to two users at once
        if (_stack.Count > 0 && ReferenceEquals(_stack.Peek(), element))
        {
            Log.Error(DoubleReleaseText);
            return;
        }

        _releaseAction?.Invoke(element);
        _stack.Push(element);
    }
}
