/*
 * Names the curves that Easing.Evaluate computes; a member without a case there runs linearly.
 */
namespace TeloVarin.Platform.Tweening;

public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
}
