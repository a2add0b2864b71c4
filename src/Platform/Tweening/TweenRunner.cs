using System.Numerics;

namespace TeloVarin.Platform.Tweening;

/// <summary>
/// Steps every running tween once per frame. One per engine; the UI and other folders add the
/// shaped factories (fade a graphic, move a rectangle) on top of <see cref="To{T}"/>.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _active = new();
    private readonly List<Tween> _stepping = new();

    /// <summary>Easing of a tween that sets none.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    public int Count => _active.Count;

    public T Add<T>(T tween)
        where T : Tween
    {
        if (!tween.IsActive)
            throw new InvalidOperationException("the tween has already ended");
        tween.Runner = this;
        _active.Add(tween);
        return tween;
    }

    public ValueTween<float> To(Func<float> get, Action<float> set, float to, float duration) =>
        Add(new ValueTween<float>(get, set, to, duration, static (a, b, t) => a + (b - a) * t));

    public ValueTween<Vector2> To(Func<Vector2> get, Action<Vector2> set, Vector2 to, float duration) =>
        Add(new ValueTween<Vector2>(get, set, to, duration, Vector2.Lerp));

    public ValueTween<Vector3> To(Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration) =>
        Add(new ValueTween<Vector3>(get, set, to, duration, Vector3.Lerp));

    public ValueTween<T> To<T>(Func<T> get, Action<T> set, T to, float duration, Func<T, T, float, T> lerp) =>
        Add(new ValueTween<T>(get, set, to, duration, lerp));

    /// <summary>Steps every tween by the frame's scaled or unscaled time.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (_active.Count == 0)
            return;
        _stepping.Clear();
        _stepping.AddRange(_active);
        foreach (var t in _stepping)
        {
            // a tween of something destroyed ends quietly instead of writing into a dead object
            if (t.Target is Objects.EngineObject { IsDestroyed: true })
                t.Kill();
            else
                t.Step(t.Unscaled ? unscaledDeltaTime : deltaTime);
        }
        _stepping.Clear();
    }

    /// <summary>Kills (or completes) every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        var n = 0;
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            if (i < _active.Count && ReferenceEquals(_active[i].Target, target))
            {
                _active[i].Kill(complete);
                n++;
            }
        }

        return n;
    }

    public void KillAll()
    {
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            if (i < _active.Count)
                _active[i].Kill();
        }
    }

    internal void Remove(Tween tween) => _active.Remove(tween);
}
