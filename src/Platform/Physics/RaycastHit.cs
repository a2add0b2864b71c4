using System.Numerics;

namespace TeloVarin.Platform.Physics;

/// <summary>Where a ray or a sphere cast met a collider.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, ColliderProxy Proxy)
{
    /// <summary>The collider component that was hit, when the proxy belongs to one.</summary>
    public Collider? Collider => Proxy.Owner as Collider;
}
