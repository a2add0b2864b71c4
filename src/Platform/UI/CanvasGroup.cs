using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.UI;

/// <summary>
/// Settings for a whole subtree: its alpha multiplies every graphic's, <see cref="Interactable"/> off
/// disables its controls, <see cref="BlocksRaycasts"/> off lets pointers pass through it.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Do not inherit the settings of groups above.</summary>
    public bool IgnoreParentGroups { get; set; }
}
