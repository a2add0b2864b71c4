using System.Numerics;

namespace TeloVarin.Platform.Physics;

/// <summary>
/// The colliders of one frame loop and the queries over them. Not thread-safe: used on the frame loop only.
/// </summary>
public sealed class PhysicsWorld
{
    public const int AllLayers = ~0;

    private readonly BroadPhaseGrid _grid;
    private readonly List<ColliderProxy> _scratch = new();
    private int _count;

    public PhysicsWorld(float cellSize = 4f)
    {
        _grid = new BroadPhaseGrid(cellSize);
    }

    public int Count => _count;

    public void Add(ColliderProxy proxy)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        if (proxy.Registered)
            return;
        proxy.Registered = true;
        _grid.Insert(proxy);
        _count++;
    }

    public void Remove(ColliderProxy proxy)
    {
        if (!proxy.Registered)
            return;
        proxy.Registered = false;
        _grid.Remove(proxy);
        _count--;
    }

    /// <summary>Places a proxy's shape anew (a moved or resized collider).</summary>
    public void Move(ColliderProxy proxy, in WorldShape shape)
    {
        proxy.Shape = shape;
        if (proxy.Registered)
            _grid.Update(proxy);
    }

    /// <summary>Adds to results every accepted proxy whose bounds meet the box.</summary>
    public void QueryBounds(in Aabb box, List<ColliderProxy> results, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
    {
        var start = results.Count;
        _grid.Query(box, results);
        for (var i = results.Count - 1; i >= start; i--)
            if (!results[i].Accepts(layerMask, triggers))
                results.RemoveAt(i);
    }

    /// <summary>The nearest collider along a ray; colliders containing the origin are not hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        if (!Normalise(ref direction) || !(maxDistance > 0f))
            return false;
        var best = maxDistance;
        ColliderProxy? bestProxy = null;
        var bestNormal = Vector3.Zero;
        var stamp = _grid.NextStamp();

        void Test(ColliderProxy p, Vector3 o, Vector3 d)
        {
            if (p.QueryStamp == stamp)
                return;
            p.QueryStamp = stamp;
            if (!p.Accepts(layerMask, triggers))
                return;
            if (p.Shape.Raycast(o, d, best, out var t, out var n) && (bestProxy is null || t < best))
            {
                best = t;
                bestProxy = p;
                bestNormal = n;
            }
        }

        foreach (var p in _grid.Large)
            Test(p, origin, direction);
        WalkCells(origin, direction, () => best, list =>
        {
            for (var i = 0; i < list.Count; i++)
                Test(list[i], origin, direction);
        });

        if (bestProxy is null)
            return false;
        hit = new RaycastHit(origin + direction * best, bestNormal, best, bestProxy);
        return true;
    }

    /// <summary>Every collider along a ray, nearest first.</summary>
    public List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        var hits = new List<RaycastHit>();
        if (!Normalise(ref direction) || !(maxDistance > 0f))
            return hits;
        var stamp = _grid.NextStamp();

        void Test(ColliderProxy p)
        {
            if (p.QueryStamp == stamp)
                return;
            p.QueryStamp = stamp;
            if (p.Accepts(layerMask, triggers) && p.Shape.Raycast(origin, direction, maxDistance, out var t, out var n))
                hits.Add(new RaycastHit(origin + direction * t, n, t, p));
        }

        foreach (var p in _grid.Large)
            Test(p);
        WalkCells(origin, direction, () => maxDistance, list =>
        {
            for (var i = 0; i < list.Count; i++)
                Test(list[i]);
        });
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits;
    }

    /// <summary>The first collider met by a sphere moved along a direction; colliders it starts in are not hit.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        if (!Normalise(ref direction) || !(maxDistance > 0f))
            return false;
        if (float.IsPositiveInfinity(maxDistance))
            maxDistance = ReachAcrossGrid(origin);
        var sweep = new Aabb(Vector3.Min(origin, origin + direction * maxDistance), Vector3.Max(origin, origin + direction * maxDistance))
            .Expanded(radius);
        _scratch.Clear();
        QueryBounds(sweep, _scratch, layerMask, triggers);
        var found = false;
        var best = maxDistance;
        foreach (var p in _scratch)
        {
            if (p.Shape.SphereCast(origin, radius, direction, best, out var t, out var n, out var point) && (!found || t < best))
            {
                found = true;
                best = t;
                hit = new RaycastHit(point, n, t, p);
            }
        }

        _scratch.Clear();
        return found;
    }

    /// <summary>Adds every collider overlapping the sphere to results.</summary>
    public void OverlapSphere(Vector3 center, float radius, List<ColliderProxy> results, int layerMask = AllLayers,
        QueryTriggers triggers = QueryTriggers.Collide) =>
        OverlapShape(WorldShape.Sphere(center, radius), results, layerMask, triggers);

    /// <summary>Adds every collider overlapping the shape to results.</summary>
    public void OverlapShape(in WorldShape shape, List<ColliderProxy> results, int layerMask = AllLayers,
        QueryTriggers triggers = QueryTriggers.Collide)
    {
        var start = results.Count;
        QueryBounds(shape.Bounds, results, layerMask, triggers);
        for (var i = results.Count - 1; i >= start; i--)
            if (!ShapeOverlap.Test(shape, results[i].Shape))
                results.RemoveAt(i);
    }

    private float ReachAcrossGrid(Vector3 origin)
    {
        var b = _grid.HasGridBounds ? _grid.GridBounds.Union(origin) : new Aabb(origin, origin);
        foreach (var p in _grid.Large)
            b = b.Union(p.Shape.Bounds);
        return b.Size.Length() + 1f;
    }

    /// <summary>Visits the grid cells a ray passes through in order, until the limit is behind the current cell.</summary>
    private void WalkCells(Vector3 origin, Vector3 dir, Func<float> limit, Action<List<ColliderProxy>> visit)
    {
        if (!_grid.HasGridBounds)
            return;
        var bounds = _grid.GridBounds.Expanded(_grid.CellSize * 0.01f);
        float tEnter = 0f, tExit = limit();
        if (float.IsPositiveInfinity(tExit))
            tExit = float.MaxValue;
        if (!bounds.ClipRay(origin, dir, ref tEnter, ref tExit))
            return;

        var size = _grid.CellSize;
        var start = origin + dir * tEnter;
        var (x, y, z) = _grid.Cell(start);
        int stepX = Math.Sign(dir.X), stepY = Math.Sign(dir.Y), stepZ = Math.Sign(dir.Z);
        float NextBoundary(float p, int cell, int step, float d) =>
            step == 0 ? float.PositiveInfinity : ((cell + (step > 0 ? 1 : 0)) * size - p) / d;
        var tMaxX = tEnter + NextBoundary(start.X, x, stepX, dir.X);
        var tMaxY = tEnter + NextBoundary(start.Y, y, stepY, dir.Y);
        var tMaxZ = tEnter + NextBoundary(start.Z, z, stepZ, dir.Z);
        var tDeltaX = stepX == 0 ? float.PositiveInfinity : size / MathF.Abs(dir.X);
        var tDeltaY = stepY == 0 ? float.PositiveInfinity : size / MathF.Abs(dir.Y);
        var tDeltaZ = stepZ == 0 ? float.PositiveInfinity : size / MathF.Abs(dir.Z);

        for (var guard = 0; guard < 1_000_000; guard++)
        {
            var list = _grid.CellAt(x, y, z);
            if (list is not null)
                visit(list);
            var tNext = MathF.Min(tMaxX, MathF.Min(tMaxY, tMaxZ));
            if (tNext > tExit || limit() <= tNext)
                return;
            if (tMaxX <= tMaxY && tMaxX <= tMaxZ)
            {
                x += stepX;
                tMaxX += tDeltaX;
            }
            else if (tMaxY <= tMaxZ)
            {
                y += stepY;
                tMaxY += tDeltaY;
            }
            else
            {
                z += stepZ;
                tMaxZ += tDeltaZ;
            }
        }
    }

    private static bool Normalise(ref Vector3 direction)
    {
        var len = direction.Length();
        if (!(len > 1e-8f) || float.IsInfinity(len))
            return false;
        direction /= len;
        return true;
    }
}
