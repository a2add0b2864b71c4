using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.Physics;

/// <summary>
/// Marks an object whose colliders (its own and its children's) move under script control. Trigger volumes
/// report overlaps only where one side is such a body or belongs to a character controller, so static
/// scenery touching a static volume stays quiet.
/// </summary>
public sealed class KinematicBody : Behaviour
{
}
