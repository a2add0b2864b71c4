using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.UI;

/// <summary>Clips the element's descendants to its rectangle, for drawing and for pointer hits (scroll views).</summary>
public sealed class RectClip : Behaviour
{
}
