namespace TeloVarin.Platform.Physics;

/// <summary>
/// One collider as the physics world sees it: its placed shape, layer, trigger flag and owner.
/// The owner is what queries hand back (a collider component, or anything a caller registers).
/// </summary>
public sealed class ColliderProxy
{
    internal int QueryStamp;
    internal int CellMinX, CellMinY, CellMinZ, CellMaxX, CellMaxY, CellMaxZ;
    internal bool InGrid;
    internal bool InLargeList;
    internal bool Registered;

    public ColliderProxy(WorldShape shape, int layer = 0, bool isTrigger = false, object? owner = null)
    {
        Shape = shape;
        Layer = layer;
        IsTrigger = isTrigger;
        Owner = owner;
    }

    public WorldShape Shape { get; internal set; }

    /// <summary>Layer 0..31, tested against the layer mask of every query.</summary>
    public int Layer { get; set; }

    public bool IsTrigger { get; set; }

    /// <summary>Disabled proxies stay registered but are skipped by every query.</summary>
    public bool Enabled { get; set; } = true;

    public object? Owner { get; }

    /// <summary>The tag of the owner's object, as queries and callbacks report it.</summary>
    public string Tag { get; set; } = string.Empty;

    /// <summary>Whether a query with this layer mask and trigger rule sees the proxy.</summary>
    public bool Accepts(int layerMask, QueryTriggers triggers) =>
        Enabled && (layerMask & (1 << (Layer & 31))) != 0 && (!IsTrigger || triggers == QueryTriggers.Collide);
}
