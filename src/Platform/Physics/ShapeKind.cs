/*
 * The shape kinds that WorldShape and ShapeOverlap branch on.
 */
namespace TeloVarin.Platform.Physics;

public enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
}
