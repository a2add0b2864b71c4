using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.UI;

/// <summary>
/// Sizes a layout group should use for this element instead of those of its content. A negative
/// value means "not set". <see cref="IgnoreLayout"/> takes the element out of its parent's group.
/// </summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout { get; set; }

    public float MinWidth { get; set; } = -1;

    public float MinHeight { get; set; } = -1;

    public float PreferredWidth { get; set; } = -1;

    public float PreferredHeight { get; set; } = -1;

    public float FlexibleWidth { get; set; } = -1;

    public float FlexibleHeight { get; set; } = -1;
}
