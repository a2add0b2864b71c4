/*
 * Keeps collider proxies in a grid and answers ray, sphere and overlap queries in two phases: the
 * grid proposes candidates, then each candidate's WorldShape gives the exact answer. Ray queries
 * test the grid's Large list and then walk its cells in order with CellWalk, while sphere casts
 * and overlaps gather candidates through QueryBounds. A proxy has to be added before a query can
 * find it, and a changed shape goes through Move so that the grid follows. Ray queries write a
 * stamp on the proxies and SphereCast fills a shared list, so even queries change state and must
 * not run inside one another.
 */
using System.Numerics;

namespace TeloVarin.Platform.Physics;

/// <summary>
/// The colliders of one frame loop and the queries over them. Not thread-safe: used on the frame loop only.
/// </summary>
public sealed class PhysicsWorld
{
    public const int AllLayers = ~0;

    private readonly BroadPhaseGrid _grid;
    /// <summary>
    /// Candidates of SphereCast, kept between calls to spare a new list per cast.
    /// </summary>
    private readonly List<ColliderProxy> _scratch = new();
    private int _count;

    public PhysicsWorld(float cellSize = 4f)
    {
        _grid = new BroadPhaseGrid(cellSize);
    }

    public int Count => _count;

    /// <summary>
    /// A repeated Add returns before it touches the grid or the count. The flag sits on the proxy
    /// itself, so a proxy can belong to only one world at a time.
    /// </summary>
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
        // The grid is handed only the proxy, so the new shape must be stored before Update. An
        // unregistered proxy just keeps the shape until Add inserts it.
        proxy.Shape = shape;
        if (proxy.Registered)
            _grid.Update(proxy);
    }

    /// <summary>Adds to results every accepted proxy whose bounds meet the box.</summary>
    public void QueryBounds(in Aabb box, List<ColliderProxy> results, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
    {
        // The caller's list may already hold entries; only those appended from here on are
        // filtered.
        var start = results.Count;
        _grid.Query(box, results);
        // Runs backwards so that RemoveAt shifts only entries already checked.
        for (var i = results.Count - 1; i >= start; i--)
            if (!results[i].Accepts(layerMask, triggers))
                results.RemoveAt(i);
    }

    /// <summary>The nearest collider along a ray; colliders containing the origin are not hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        // Written as a negation so that NaN is refused along with zero and negative distances.
        if (!Normalise(ref direction) || !(maxDistance > 0f))
            return false;
        var nearest = new Nearest(maxDistance);
        // A proxy can turn up in several cells; the stamp marks it as tested, so each query tests
        // it once.
        var stamp = _grid.NextStamp();
        // The walk below visits cells only, so the Large proxies are tested here. A hit among them
        // lowers Best and lets the walk end sooner.
        foreach (var p in _grid.Large)
            nearest.Test(p, origin, direction, stamp, layerMask, triggers);
        var walk = new CellWalk(_grid, origin, direction, maxDistance);
        // Best is passed anew each time because a hit may lie beyond the current cell. With Best
        // at 9 and the next boundary at 4 the walk goes on, as a nearer collider may sit in the
        // next cell; with Best at 3 it stops.
        while (walk.Next(nearest.Best, out var cell))
        {
            for (var i = 0; i < cell.Count; i++)
                nearest.Test(cell[i], origin, direction, stamp, layerMask, triggers);
        }

        // Best cannot tell a miss from a hit at exactly maxDistance, so the proxy decides.
        if (nearest.Proxy is null)
            return false;
        hit = new RaycastHit(origin + direction * nearest.Best, nearest.Normal, nearest.Best, nearest.Proxy);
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
        foreach (var p in _grid.Large)
            TestAll(p, origin, direction, maxDistance, stamp, layerMask, triggers, hits);
        var walk = new CellWalk(_grid, origin, direction, maxDistance);
        // The limit stays at maxDistance, since a hit must not hide the colliders behind it.
        while (walk.Next(maxDistance, out var cell))
        {
            for (var i = 0; i < cell.Count; i++)
                TestAll(cell[i], origin, direction, maxDistance, stamp, layerMask, triggers, hits);
        }

        // Hits arrive in cell order, with Large first, not by distance. The sort is unstable, so
        // hits at equal distances come in no fixed order.
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits;
    }

    private static void TestAll(ColliderProxy p, Vector3 origin, Vector3 direction, float maxDistance, int stamp, int layerMask,
        QueryTriggers triggers, List<RaycastHit> hits)
    {
        if (p.QueryStamp == stamp)
            return;
        // Stamped before the test, so a proxy that was refused or missed is not tried again in the
        // next cell.
        p.QueryStamp = stamp;
        if (p.Accepts(layerMask, triggers) && p.Shape.Raycast(origin, direction, maxDistance, out var t, out var n))
            hits.Add(new RaycastHit(origin + direction * t, n, t, p));
    }

    /// <summary>The nearest hit so far of a ray query.</summary>
    private struct Nearest(float maxDistance)
    {
        /// <summary>
        /// Serves as the search limit until Proxy is set, and from then on also as the distance of
        /// the nearest hit.
        /// </summary>
        public float Best = maxDistance;
        public ColliderProxy? Proxy;
        public Vector3 Normal;

        public void Test(ColliderProxy p, Vector3 origin, Vector3 direction, int stamp, int layerMask, QueryTriggers triggers)
        {
            if (p.QueryStamp == stamp)
                return;
            p.QueryStamp = stamp;
            if (!p.Accepts(layerMask, triggers))
                return;
            // The first hit counts even at exactly the maximum distance; later ones must be
            // strictly nearer, so a tie keeps the earlier proxy.
            if (p.Shape.Raycast(origin, direction, Best, out var t, out var n) && (Proxy is null || t < Best))
            {
                Best = t;
                Proxy = p;
                Normal = n;
            }
        }
    }

    /// <summary>The first collider met by a sphere moved along a direction; colliders it starts in are not hit.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        if (!Normalise(ref direction) || !(maxDistance > 0f))
            return false;
        // An infinite distance times a zero direction component is NaN, which would spoil the
        // sweep box, so a finite reach replaces it.
        if (float.IsPositiveInfinity(maxDistance))
            maxDistance = ReachAcrossGrid(origin);
        // The box around the whole path of the sphere. Min and Max put the corners in order when
        // the direction has negative components.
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

        // Lets go of the proxies, so the list does not keep removed colliders alive until the next
        // cast.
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
        // Bounds that meet do not prove an overlap, so the exact test drops the false candidates,
        // again only among the entries added here.
        for (var i = results.Count - 1; i >= start; i--)
            if (!ShapeOverlap.Test(shape, results[i].Shape))
                results.RemoveAt(i);
    }

    /// <summary>
    /// The diagonal of a box holding the origin and all the bounds is the longest distance a cast
    /// could need, plus 1 as margin. For a box from (0,0,0) to (3,4,0) that gives 5 + 1 = 6; an
    /// empty world gives 1.
    /// </summary>
    private float ReachAcrossGrid(Vector3 origin)
    {
        var b = _grid.HasGridBounds ? _grid.GridBounds.Union(origin) : new Aabb(origin, origin);
        foreach (var p in _grid.Large)
            b = b.Union(p.Shape.Bounds);
        return b.Size.Length() + 1f;
    }

    /// <summary>
    /// The populated grid cells a ray passes through, in order (a 3D digital differential analyser). It stops
    /// once the cell boundary ahead lies beyond the limit given to <see cref="Next"/>.
    /// </summary>
    private struct CellWalk
    {
        private readonly BroadPhaseGrid _grid;
        private readonly int _stepX, _stepY, _stepZ;
        /// <summary>
        /// Ray distance between two successive boundaries on each axis, infinite where the ray does
        /// not move along that axis.
        /// </summary>
        private readonly float _tDeltaX, _tDeltaY, _tDeltaZ;
        private readonly float _tExit;
        private int _x, _y, _z;
        /// <summary>
        /// Distance from the ray's origin to the next boundary on each axis; the smallest one tells
        /// where the ray leaves the current cell.
        /// </summary>
        private float _tMaxX, _tMaxY, _tMaxZ;
        /// <summary>
        /// Makes the first call to Next look at the starting cell before taking a step.
        /// </summary>
        private bool _started;
        private bool _done;

        public CellWalk(BroadPhaseGrid grid, Vector3 origin, Vector3 dir, float limit)
        {
            this = default;
            _grid = grid;
            if (!grid.HasGridBounds)
            {
                _done = true;
                return;
            }

            // Widened by a hundredth of a cell, so a ray running along the outer border is not
            // lost to rounding.
            var bounds = grid.GridBounds.Expanded(grid.CellSize * 0.01f);
            float tEnter = 0f, tExit = float.IsPositiveInfinity(limit) ? float.MaxValue : limit;
            if (!bounds.ClipRay(origin, dir, ref tEnter, ref tExit))
            {
                _done = true;
                return;
            }

            _tExit = tExit;
            var size = grid.CellSize;
            // An origin outside the grid starts at the entry point, so the empty space before it
            // is not walked.
            var start = origin + dir * tEnter;
            (_x, _y, _z) = grid.Cell(start);
            _stepX = Math.Sign(dir.X);
            _stepY = Math.Sign(dir.Y);
            _stepZ = Math.Sign(dir.Z);
            // Boundary measures from start, so tEnter is added to count from the origin. With cell
            // size 4, start.X 5 and dir.X 0.5, the boundary at 8 lies (8 - 5) / 0.5 = 6 ahead and
            // the following one 4 / 0.5 = 8 later.
            _tMaxX = tEnter + Boundary(start.X, _x, _stepX, dir.X, size);
            _tMaxY = tEnter + Boundary(start.Y, _y, _stepY, dir.Y, size);
            _tMaxZ = tEnter + Boundary(start.Z, _z, _stepZ, dir.Z, size);
            _tDeltaX = _stepX == 0 ? float.PositiveInfinity : size / MathF.Abs(dir.X);
            _tDeltaY = _stepY == 0 ? float.PositiveInfinity : size / MathF.Abs(dir.Y);
            _tDeltaZ = _stepZ == 0 ? float.PositiveInfinity : size / MathF.Abs(dir.Z);
        }

        /// <summary>
        /// Takes the upper edge of the cell when moving up and the lower edge when moving down, so
        /// the result is not negative for a point within the cell. Infinity keeps an unmoving axis
        /// from being chosen for a step.
        /// </summary>
        private static float Boundary(float p, int cell, int step, float d, float size) =>
            step == 0 ? float.PositiveInfinity : ((cell + (step > 0 ? 1 : 0)) * size - p) / d;

        public bool Next(float limit, out List<ColliderProxy> cell)
        {
            cell = null!;
            while (!_done)
            {
                if (_started)
                {
                    var tNext = MathF.Min(_tMaxX, MathF.Min(_tMaxY, _tMaxZ));
                    // Whatever the next cell adds is met at tNext or later, so a limit at or
                    // before it ends the walk.
                    if (tNext > _tExit || limit <= tNext)
                    {
                        _done = true;
                        return false;
                    }

                    // Crosses the nearest boundary. Ties go to X, then Y, so a ray through an edge
                    // or corner moves one axis at a time and visits the cells between.
                    if (_tMaxX <= _tMaxY && _tMaxX <= _tMaxZ)
                    {
                        _x += _stepX;
                        _tMaxX += _tDeltaX;
                    }
                    else if (_tMaxY <= _tMaxZ)
                    {
                        _y += _stepY;
                        _tMaxY += _tDeltaY;
                    }
                    else
                    {
                        _z += _stepZ;
                        _tMaxZ += _tDeltaZ;
                    }
                }

                _started = true;
                // Cells without a list are passed over within the loop, so cell is null only when
                // the result is false.
                if (_grid.CellAt(_x, _y, _z) is { } list)
                {
                    cell = list;
                    return true;
                }
            }

            return false;
        }
    }

    private static bool Normalise(ref Vector3 direction)
    {
        var len = direction.Length();
        // Refuses zero, NaN and infinite lengths. Later code relies on a unit direction, because
        // only then is the ray parameter a distance.
        if (!(len > 1e-8f) || float.IsInfinity(len))
            return false;
        direction /= len;
        return true;
    }
}
