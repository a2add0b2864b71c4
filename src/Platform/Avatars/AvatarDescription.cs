using System.Numerics;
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
    bool LongHair = false)
{
    /// <summary>The first-person camera point, local to the avatar's feet: at the eyes, just in front of the face.</summary>
    public Vector3 FirstPersonPoint => new(0, 1.62f * Height, 0.14f);

    /// <summary>The third-person camera point, local to the avatar's feet: behind and above the head.</summary>
    public Vector3 ThirdPersonPoint => new(0, 1.62f * Height + 0.7f, -3.2f);
}
