using TeloVarin.Platform.Animation;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.UI;

/// <summary>
/// The open and close animation behind "PanelOpen": fades the panel's canvas group in or out over
/// <see cref="seconds"/>, short enough for a close that hides the panel 0.3334 s later.
/// </summary>
public sealed class PanelOpenFade : Behaviour
{
    public Animator? animator;
    public CanvasGroup? group;
    public float seconds = 0.3f;

    protected override void OnEnable()
    {
        if (group is not null && animator is not null && !animator.GetBool(LoadingPanel.PanelOpenParameter))
            group.Alpha = 0;
    }

    protected override void LateUpdate()
    {
        if (group is null || animator is null)
            return;
        var target = animator.GetBool(LoadingPanel.PanelOpenParameter) ? 1f : 0f;
        var step = seconds > 0 ? Engine.Time.Delta / seconds : 1f;
        group.Alpha = group.Alpha < target ? MathF.Min(target, group.Alpha + step) : MathF.Max(target, group.Alpha - step);
    }

    /// <summary>A controller with the one bool the panels use.</summary>
    public static AnimatorController CreateController()
    {
        var controller = new AnimatorController("Panel").AddParameter(LoadingPanel.PanelOpenParameter, AnimatorParameterType.Bool);
        controller.AddState("Panel", 1f, loop: true);
        return controller;
    }
}
