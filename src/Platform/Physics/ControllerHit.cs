using System.Numerics;

namespace TeloVarin.Platform.Physics;

/// <summary>A collider touched by a character controller's move (a value: a move every physics step allocates nothing).</summary>
public readonly record struct ControllerHit(
    CharacterController Controller,
    Collider Collider,
    Vector3 Point,
    Vector3 Normal,
    Vector3 MoveDirection,
    float MoveLength)
{
    /// <summary>The tag of the touched collider's object.</summary>
    public string Tag => Collider.Tag;
}
