namespace TeloVarin.Platform.Animation;

/// <summary>The enabled animators of one engine, stepped once per frame after the tweens on scaled time.</summary>
public sealed class AnimatorSystem
{
    private readonly List<Animator> _running = [];
    private readonly List<Animator> _snapshot = [];

    public int Count => _running.Count;

    internal void Add(Animator animator) => _running.Add(animator);

    internal void Remove(Animator animator) => _running.Remove(animator);

    internal void Step(float seconds)
    {
        // an animator's event may enable or disable others
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        foreach (var animator in _snapshot)
        {
            if (animator.IsActiveAndEnabled)
                animator.Step(seconds);
        }
    }
}
