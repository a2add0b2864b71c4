namespace TeloVarin.Platform.Tweening;

/// <summary>A tween of any value through a getter, a setter and an interpolation.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly Func<T, T, float, T> _lerp;
    private T _from = default!;

    public ValueTween(Func<T> get, Action<T> set, T to, float duration, Func<T, T, float, T> lerp)
        : base(duration)
    {
        _get = get;
        _set = set;
        _lerp = lerp;
        To = to;
    }

    public T To { get; }

    protected override void Begin() => _from = _get();

    protected override void Apply(float t) => _set(t >= 1f ? To : _lerp(_from, To, t));
}
