namespace TeloVarin.Platform.Tweening;

/// <summary>
/// A running animation of one value over a duration. Made by <see cref="TweenRunner"/>'s factories;
/// the setters return the tween so they can be chained. A tween starts on the next frame step after
/// its delay and reads its start value at that moment.
/// </summary>
public abstract class Tween
{
    private Action? _onComplete;
    private bool _started;

    protected Tween(float duration)
    {
        Duration = MathF.Max(0f, duration);
        Ease = TweenRunner.DefaultEase;
    }

    public float Duration { get; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; }

    /// <summary>Runs on unscaled time (menus that keep moving while the game is paused).</summary>
    public bool Unscaled { get; private set; }

    /// <summary>What the tween animates; <see cref="TweenRunner.Kill(object, bool)"/> finds tweens by it.</summary>
    public object? Target { get; private set; }

    /// <summary>Seconds run since the delay ended.</summary>
    public float Elapsed { get; private set; }

    /// <summary>Neither completed nor killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    internal TweenRunner? Runner { get; set; }

    private float _delayLeft;

    // frame times arrive as floats: ten frames of 0.02 s sum to just under 0.2 s
    private const float Slack = 1e-5f;

    public Tween SetDelay(float seconds)
    {
        Delay = MathF.Max(0f, seconds);
        _delayLeft = Delay;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetUnscaled(bool unscaled = true)
    {
        Unscaled = unscaled;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    /// <summary>Jumps to the end value, raises the completion callbacks and stops.</summary>
    public void Complete()
    {
        if (!IsActive)
            return;
        if (!_started)
        {
            _started = true;
            Begin();
        }

        Elapsed = Duration;
        Apply(1f);
        Finish();
    }

    /// <summary>Stops where it is; with <paramref name="complete"/> it first jumps to the end (and calls back).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (complete)
        {
            Complete();
            return;
        }

        IsActive = false;
        Runner?.Remove(this);
    }

    /// <summary>Moves the tween on by <paramref name="dt"/> seconds; false when it has finished.</summary>
    internal bool Step(float dt)
    {
        if (!IsActive)
            return false;
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > Slack)
                return true;
            dt = MathF.Max(0, -_delayLeft);
            _delayLeft = 0;
        }

        if (!_started)
        {
            _started = true;
            Begin();
        }

        Elapsed = MathF.Min(Duration, Elapsed + dt);
        if (Elapsed >= Duration - Slack)
        {
            Apply(1f);
            Finish();
            return false;
        }

        Apply(Easing.Evaluate(Ease, Elapsed / Duration));
        return true;
    }

    /// <summary>Reads the start value.</summary>
    protected abstract void Begin();

    /// <summary>Sets the value for eased progress <paramref name="t"/>.</summary>
    protected abstract void Apply(float t);

    private void Finish()
    {
        IsActive = false;
        IsComplete = true;
        Runner?.Remove(this);
        _onComplete?.Invoke();
    }
}
