using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Player;

/// <summary>Keeps look input off while it is enabled (for panels over the scene view).</summary>
public sealed class LockMouseOnEnable : Behaviour
{
    public ScreenTouch? touchControl;

    protected override void Update()
    {
        if (touchControl.IsAlive())
            touchControl.MouseLock = false;
    }

    protected override void OnDisable()
    {
        if (touchControl.IsAlive())
            touchControl.MouseLock = true;
    }
}
