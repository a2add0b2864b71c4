using System.Numerics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Runtime;
using TeloVarin.Platform.UI;

namespace TeloVarin.Platform.Tweening;

/// <summary>
/// Tweens of the engine running on this thread, stepped once per frame after the updates (and the
/// routines they wait on). Each factory targets the object it animates, so <see cref="Kill"/> finds it.
/// </summary>
public static class Tweens
{
    public static TweenRunner Runner => Of(Engine.Current);

    public static TweenRunner Of(Engine engine) => engine.Get<TweenRunner>();

    /// <summary>World position.</summary>
    public static Tween Move(Transform transform, Vector3 to, float duration) =>
        Runner.To(() => transform.Position, v => transform.Position = v, to, duration).SetTarget(transform);

    public static Tween MoveLocal(Transform transform, Vector3 to, float duration) =>
        Runner.To(() => transform.LocalPosition, v => transform.LocalPosition = v, to, duration).SetTarget(transform);

    /// <summary>An interface element's anchored position.</summary>
    public static Tween MoveAnchored(UIRect rect, Vector2 to, float duration) =>
        Runner.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, to, duration).SetTarget(rect);

    public static Tween Scale(Transform transform, Vector3 to, float duration) =>
        Runner.To(() => transform.LocalScale, v => transform.LocalScale = v, to, duration).SetTarget(transform);

    /// <summary>A graphic's alpha.</summary>
    public static Tween Fade(Graphic graphic, float alpha, float duration) =>
        Runner.To(() => graphic.Alpha, v => graphic.Alpha = v, alpha, duration).SetTarget(graphic);

    public static Tween Fade(CanvasGroup group, float alpha, float duration) =>
        Runner.To(() => group.Alpha, v => group.Alpha = v, alpha, duration).SetTarget(group);

    public static Tween Color(Graphic graphic, Color to, float duration) =>
        Runner.To(() => graphic.Color, v => graphic.Color = v, to, duration, Graphics.Color.Lerp).SetTarget(graphic);

    /// <summary>Any float (an audio source's volume, say); <paramref name="target"/> names it for kills.</summary>
    public static Tween Float(Func<float> get, Action<float> set, float to, float duration, object? target = null) =>
        Runner.To(get, set, to, duration).SetTarget(target);

    /// <summary>Types <paramref name="text"/> into the label over the duration, linear unless eased otherwise.</summary>
    public static Tween TypeText(Label label, string text, float duration, bool richText = true) =>
        Runner.Add(new TextTypeTween(label, text, duration, richText));

    /// <summary>Kills (or completes) every tween of the target; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => Runner.Kill(target, complete);
}
