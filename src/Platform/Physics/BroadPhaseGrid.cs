/*
 * Finds colliders near a box by filing each proxy under the grid cells its bounds touch. The proxy
 * itself remembers where it was filed, through its flags and cell range, and Remove and Update
 * depend on that record. Query gathers candidates from the large list and the cells, using a fresh
 * stamp to visit each proxy once, and keeps those whose bounds overlap the box.
 */
using System.Numerics;

namespace TeloVarin.Platform.Physics;

/// <summary>
/// A uniform hash grid over the proxies' bounds. Proxies spanning very many cells (floors, terrain)
/// live in a short list that every query visits instead.
/// </summary>
internal sealed class BroadPhaseGrid
{
    /// <summary>
    /// A proxy of 8 by 8 by 8 cells, 512 in all, still goes into the grid; one more cell sends it
    /// to the large list.
    /// </summary>
    private const int MaxCellsPerProxy = 512;

    private readonly Dictionary<long, List<ColliderProxy>> _cells = new();
    private readonly List<ColliderProxy> _large = new();
    private readonly float _inverseCell;
    private int _stamp;
    private bool _hasBounds;

    public BroadPhaseGrid(float cellSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(cellSize);
        CellSize = cellSize;
        _inverseCell = 1f / cellSize;
    }

    public float CellSize { get; }

    /// <summary>Bounds of everything in grid cells, used to clip unbounded rays.</summary>
    public Aabb GridBounds { get; private set; }

    public bool HasGridBounds => _hasBounds;

    public List<ColliderProxy> Large => _large;

    public int NextStamp() => ++_stamp;

    public void Insert(ColliderProxy proxy)
    {
        var b = proxy.Shape.Bounds;
        var min = Cell(b.Min);
        var max = Cell(b.Max);
        // The cast comes first so that the product is computed in 64 bits.
        long count = (long)(max.x - min.x + 1) * (max.y - min.y + 1) * (max.z - min.z + 1);
        if (count > MaxCellsPerProxy)
        {
            proxy.InLargeList = true;
            _large.Add(proxy);
            return;
        }

        proxy.InGrid = true;
        (proxy.CellMinX, proxy.CellMinY, proxy.CellMinZ) = min;
        (proxy.CellMaxX, proxy.CellMaxY, proxy.CellMaxZ) = max;
        for (var x = min.x; x <= max.x; x++)
        for (var y = min.y; y <= max.y; y++)
        for (var z = min.z; z <= max.z; z++)
        {
            var key = Key(x, y, z);
            if (!_cells.TryGetValue(key, out var list))
                _cells[key] = list = new List<ColliderProxy>(4);
            list.Add(proxy);
        }

        // Bounds grow here and in Update, and Remove does not shrink them, so they may be larger
        // than the present contents need.
        GridBounds = _hasBounds ? GridBounds.Union(b) : b;
        _hasBounds = true;
    }

    public void Remove(ColliderProxy proxy)
    {
        if (proxy.InLargeList)
        {
            _large.Remove(proxy);
            proxy.InLargeList = false;
            return;
        }

        if (!proxy.InGrid)
            return;
        proxy.InGrid = false;
        // Walks the stored cell range, not the current bounds: the shape may have changed since
        // Insert, and its old cells would then be missed.
        for (var x = proxy.CellMinX; x <= proxy.CellMaxX; x++)
        for (var y = proxy.CellMinY; y <= proxy.CellMaxY; y++)
        for (var z = proxy.CellMinZ; z <= proxy.CellMaxZ; z++)
        {
            var key = Key(x, y, z);
            if (_cells.TryGetValue(key, out var list))
            {
                list.Remove(proxy);
                // Dropping empty cells keeps _cells.Count equal to the number of occupied cells,
                // which Query compares against.
                if (list.Count == 0)
                    _cells.Remove(key);
            }
        }
    }

    /// <summary>Moves a proxy whose shape changed; cheap when it stays in the same cells.</summary>
    public void Update(ColliderProxy proxy)
    {
        // Large proxies skip the shortcut and are filed anew, so one that has shrunk enough moves
        // into the grid.
        if (proxy.InGrid)
        {
            var b = proxy.Shape.Bounds;
            var min = Cell(b.Min);
            var max = Cell(b.Max);
            if (min == (proxy.CellMinX, proxy.CellMinY, proxy.CellMinZ) && max == (proxy.CellMaxX, proxy.CellMaxY, proxy.CellMaxZ))
            {
                GridBounds = GridBounds.Union(b);
                return;
            }
        }

        Remove(proxy);
        Insert(proxy);
    }

    /// <summary>Adds every proxy whose cells meet the box (and every large one) to results, each once.</summary>
    public void Query(in Aabb box, List<ColliderProxy> results)
    {
        // A proxy lies in several cells, and the stamp written on it shows that this query has
        // already met it, without a set to clear.
        var stamp = NextStamp();
        foreach (var p in _large)
        {
            if (p.QueryStamp == stamp)
                continue;
            p.QueryStamp = stamp;
            if (p.Shape.Bounds.Overlaps(box))
                results.Add(p);
        }

        var min = Cell(box.Min);
        var max = Cell(box.Max);
        long count = (long)(max.x - min.x + 1) * (max.y - min.y + 1) * (max.z - min.z + 1);
        if (count > _cells.Count)
        {
            // A query larger than the populated grid: walk the cells instead of the box.
            foreach (var list in _cells.Values)
                Collect(list, box, stamp, results);
            return;
        }

        for (var x = min.x; x <= max.x; x++)
        for (var y = min.y; y <= max.y; y++)
        for (var z = min.z; z <= max.z; z++)
            if (_cells.TryGetValue(Key(x, y, z), out var list))
                Collect(list, box, stamp, results);
    }

    private static void Collect(List<ColliderProxy> list, in Aabb box, int stamp, List<ColliderProxy> results)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p.QueryStamp == stamp)
                continue;
            // Stamped before the overlap test, so a proxy that fails is not tested again from its
            // other cells.
            p.QueryStamp = stamp;
            if (p.Shape.Bounds.Overlaps(box))
                results.Add(p);
        }
    }

    public List<ColliderProxy>? CellAt(int x, int y, int z) => _cells.TryGetValue(Key(x, y, z), out var list) ? list : null;

    /// <summary>
    /// Floor rather than a plain cast, which would round toward zero: with cells of size 2, x =
    /// -0.5 belongs to cell -1, not 0.
    /// </summary>
    public (int x, int y, int z) Cell(Vector3 p) =>
        ((int)MathF.Floor(p.X * _inverseCell), (int)MathF.Floor(p.Y * _inverseCell), (int)MathF.Floor(p.Z * _inverseCell));

    /// <summary>
    /// Packs the low 21 bits of each index into one long. Cells 2,097,152 apart on an axis share a
    /// key; the bounds test in Collect rejects proxies from the wrong one.
    /// </summary>
    private static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);
}
