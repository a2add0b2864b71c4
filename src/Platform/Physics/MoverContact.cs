using System.Numerics;

namespace TeloVarin.Platform.Physics;

/// <summary>A collider a character's capsule touched during one move.</summary>
public readonly record struct MoverContact(ColliderProxy Proxy, Vector3 Point, Vector3 Normal, Vector3 MoveDirection, float MoveLength);
