using TeloVarin.Platform.Graphics;

namespace TeloVarin.Platform.Avatars;

/// <summary>How one avatar looks: part colours and body proportions (1 is average).</summary>
public sealed record AvatarDescription(
    string Name,
    Color Skin,
    Color Hair,
    Color Shirt,
    Color Trousers,
    Color Shoes,
    float Height = 1f,
    float Build = 1f,
    float HeadSize = 1f,
    bool LongHair = false);
