/*
 * Checks ray casts, sphere casts and overlap tests directly on PhysicsWorld and WorldShape,
 * without scene objects or time steps. Row supplies a small line of colliders along +Z whose hit
 * distances can be read off by hand, and the shape tests use similar hand-worked geometry. The
 * large random test instead takes its expected answers from a plain loop over all the colliders,
 * so it shows whether the grid skips or misplaces any. That loop relies on the same shape routines
 * as the world, which is why the shapes also have tests of their own.
 */
using System.Numerics;
using TeloVarin.Platform.Physics;

namespace TeloVarin.Platform.Tests.Physics;

public class RayQueryTests
{
    /// <summary>
    /// WorldShape.Box takes half extents, so along Z the trigger spans 1 to 3, the sphere 4 to 6
    /// and the far box 9 to 11. The three sit on layers 0, 3 and 4, so a mask can single each one
    /// out.
    /// </summary>
    private static PhysicsWorld Row(out ColliderProxy near, out ColliderProxy far, out ColliderProxy trigger)
    {
        var world = new PhysicsWorld();
        trigger = new ColliderProxy(WorldShape.Box(new Vector3(0, 0, 2), new Vector3(1)), layer: 0, isTrigger: true);
        near = new ColliderProxy(WorldShape.Sphere(new Vector3(0, 0, 5), 1f), layer: 3);
        far = new ColliderProxy(WorldShape.Box(new Vector3(0, 0, 10), new Vector3(1)), layer: 4);
        world.Add(trigger);
        world.Add(near);
        world.Add(far);
        return world;
    }

    /// <summary>
    /// An expected distance of -1 stands for no hit. With all layers the trigger's face at 1 wins
    /// when triggers count, and the sphere at 4 wins when they do not; the mask 1 &lt;&lt; 4 leaves
    /// just the far box at 9.
    /// </summary>
    [Theory]
    [InlineData(PhysicsWorld.AllLayers, QueryTriggers.Ignore, 4f)]
    [InlineData(PhysicsWorld.AllLayers, QueryTriggers.Collide, 1f)]
    [InlineData(1 << 4, QueryTriggers.Collide, 9f)]
    [InlineData(1 << 3 | 1 << 4, QueryTriggers.Ignore, 4f)]
    [InlineData(1 << 5, QueryTriggers.Collide, -1f)]
    public void Raycast_takes_the_nearest_collider_the_mask_and_trigger_rule_accept(int mask, QueryTriggers triggers, float expected)
    {
        var world = Row(out _, out _, out _);

        // The direction has length 3 on purpose: distances must still come back in world units, so
        // the sphere is at 4 and not at 4 / 3.
        var found = world.Raycast(new Vector3(0, 0, -0), Vector3.UnitZ * 3f, out var hit, 100f, mask, triggers);

        Assert.Equal(expected >= 0, found);
        if (found)
        {
            Assert.Equal(expected, hit.Distance, 3);
            Assert.Equal(new Vector3(0, 0, expected), hit.Point);
            Assert.Equal(-Vector3.UnitZ, hit.Normal);
        }
    }

    /// <summary>
    /// The limit of 3.9 ends just short of the sphere at 4. The trigger at 1 lies within it, so the
    /// miss also shows that triggers are ignored by default.
    /// </summary>
    [Fact]
    public void Raycast_respects_max_distance_and_ignores_a_collider_it_starts_in()
    {
        var world = Row(out var near, out _, out _);
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 3.9f));

        // Starting at the sphere's centre, the ray must pass out of it unreported and hit the far
        // box at 9, a distance of 4.
        Assert.True(world.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out var hit));
        Assert.NotSame(near, hit.Proxy);
        Assert.Equal(4f, hit.Distance, 3);
    }

    [Fact]
    public void RaycastAll_lists_every_hit_nearest_first()
    {
        var world = Row(out var near, out var far, out var trigger);

        var hits = world.RaycastAll(new Vector3(0, 0, -5), Vector3.UnitZ, 100f, triggers: QueryTriggers.Collide);

        Assert.Equal(new[] { trigger, near, far }, hits.Select(h => h.Proxy));
        // From z = -5 the faces at 1, 4 and 9 are 6, 9 and 14 away. Rounding removes float noise,
        // because the sequences are compared exactly.
        Assert.Equal(new[] { 6f, 9f, 14f }, hits.Select(h => MathF.Round(h.Distance, 3)));
    }

    [Theory]
    [InlineData(ShapeKind.Box)]
    [InlineData(ShapeKind.Sphere)]
    [InlineData(ShapeKind.Capsule)]
    public void Shapes_report_entry_point_and_outward_normal(ShapeKind kind)
    {
        // A box turned 45 degrees about Y presents an edge; sphere and capsule are hit side-on.
        var shape = kind switch
        {
            ShapeKind.Box => WorldShape.Box(Vector3.Zero, new Vector3(1), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4)),
            ShapeKind.Sphere => WorldShape.Sphere(Vector3.Zero, 1f),
            _ => WorldShape.Capsule(new Vector3(0, -3, 0), new Vector3(0, 3, 0), 1f),
        };
        // Off centre in X and Y, so the ray meets the sloping side of the turned box and not its
        // edge, and the normals of the round shapes are not simply -Z.
        var origin = new Vector3(0.3f, 0.5f, -10f);

        Assert.True(shape.Raycast(origin, Vector3.UnitZ, 100f, out var t, out var n));

        var point = origin + Vector3.UnitZ * t;
        // Steps slightly outwards along the normal and asks for the closest point on the shape. It
        // lands back near the hit only if the point is on the surface and the normal leads away
        // from it.
        Assert.True(MathF.Abs(Vector3.Distance(shape.ClosestPoint(point + n * 0.01f), point)) < 0.02f);
        // A segment with equal ends acts as a single point, so this measures the hit point's
        // distance from the surface.
        Assert.True(shape.SegmentContact(point, point).Distance < 1e-3f);
        Assert.True(Vector3.Dot(n, -Vector3.UnitZ) > 0f);
        // Turned by 45 degrees, the box's outline satisfies |x| + |z| = sqrt(2), so at x = 0.3 the
        // front is at z = -sqrt(2) + 0.3.
        if (kind == ShapeKind.Box)
            Assert.Equal(-Math.Sqrt(2) + 0.3, (double)point.Z, 3);
    }

    [Fact]
    public void Sphere_cast_meets_a_box_edge_on_its_rounded_corner()
    {
        var world = new PhysicsWorld();
        world.Add(new ColliderProxy(WorldShape.Box(Vector3.Zero, new Vector3(1))));

        // Moving along X at height 1.3: the sphere of radius 0.5 grazes the box's top edge at x = -1.
        Assert.True(world.SphereCast(new Vector3(-5, 1.3f, 0), 0.5f, Vector3.UnitX, out var hit, 20f));

        // The sphere's centre passes 0.3 above the edge, so contact comes when the horizontal gap
        // is sqrt(0.25 - 0.09) = 0.4. The centre is then at x = -1.4, after 3.6 units of travel.
        var expectedX = -1f - MathF.Sqrt(0.25f - 0.09f);
        Assert.Equal(expectedX + 5f, hit.Distance, 3);
        Assert.Equal(new Vector3(-1, 1, 0), hit.Point);

        // A face hit: no rounding.
        Assert.True(world.SphereCast(new Vector3(-5, 0.2f, 0), 0.5f, Vector3.UnitX, out hit, 20f));
        Assert.Equal(3.5f, hit.Distance, 3);
        Assert.Equal(-Vector3.UnitX, hit.Normal);

        // At height 1.6 the centre stays 0.6 above the box, more than the radius of 0.5.
        Assert.False(world.SphereCast(new Vector3(-5, 1.6f, 0), 0.5f, Vector3.UnitX, out _, 20f));
    }

    [Fact]
    public void Grid_queries_agree_with_testing_every_collider()
    {
        // The fixed seed makes a failure repeatable. All later values come from this one sequence,
        // so adding or removing a draw changes every case after it.
        var random = new Random(1234);
        // Cells of 3 are small against the area of 120 by 120, so the colliders spread over many
        // cells and some reach across several.
        var world = new PhysicsWorld(cellSize: 3f);
        var all = new List<ColliderProxy>();
        for (var i = 0; i < 600; i++)
        {
            var c = new Vector3(random.NextSingle() * 120 - 60, random.NextSingle() * 20, random.NextSingle() * 120 - 60);
            var shape = (i % 3) switch
            {
                0 => WorldShape.Box(c, new Vector3(0.2f + random.NextSingle() * 2, 0.2f + random.NextSingle(), 0.2f + random.NextSingle() * 2),
                    Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6, random.NextSingle(), 0)),
                1 => WorldShape.Sphere(c, 0.2f + random.NextSingle() * 1.5f),
                _ => WorldShape.Capsule(c, c + new Vector3(random.NextSingle() * 3, random.NextSingle() * 3, 0), 0.3f),
            };
            var proxy = new ColliderProxy(shape, layer: i % 4);
            all.Add(proxy);
            world.Add(proxy);
        }

        // A floor far larger than the cells goes to the always-visited list.
        var floor = new ColliderProxy(WorldShape.Box(new Vector3(0, -1, 0), new Vector3(500, 1, 500)));
        all.Add(floor);
        world.Add(floor);
        // Moving a few proxies exercises re-insertion.
        for (var i = 0; i < 50; i++)
            world.Move(all[i], WorldShape.Sphere(new Vector3(i * 2 - 50, 5, 10), 0.8f));

        for (var r = 0; r < 300; r++)
        {
            var origin = new Vector3(random.NextSingle() * 140 - 70, random.NextSingle() * 25, random.NextSingle() * 140 - 70);
            var dir = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.6f, random.NextSingle() - 0.5f));
            // The mask 0b0101 accepts layers 0 and 2. Its cycle of two and the cycle of three for
            // the length below combine, so each mask is tried with both endless and 40-unit rays.
            var mask = r % 2 == 0 ? PhysicsWorld.AllLayers : 0b0101;
            var max = r % 3 == 0 ? float.PositiveInfinity : 40f;

            // Works out the right answer without the grid. The limit shrinks to the best distance
            // so far, and the null check lets the first hit count even if it lies exactly at the
            // limit.
            ColliderProxy? expected = null;
            var best = max;
            foreach (var p in all)
                if (p.Accepts(mask, QueryTriggers.Ignore) && p.Shape.Raycast(origin, dir, best, out var t, out _) && (expected is null || t < best))
                    (expected, best) = (p, t);

            // Compares distances and not proxies, since two colliders may be equally near and
            // either is then a valid answer.
            var found = world.Raycast(origin, dir, out var hit, max, mask);
            Assert.Equal(expected is not null, found);
            if (found)
                Assert.Equal(best, hit.Distance, 0.001f);

            var allHits = world.RaycastAll(origin, dir, max, mask);
            var expectedCount = all.Count(p => p.Accepts(mask, QueryTriggers.Ignore) && p.Shape.Raycast(origin, dir, max, out _, out _));
            Assert.Equal(expectedCount, allHits.Count);

            // Overlap results have no promised order, so both sides are compared as sets.
            var overlaps = new List<ColliderProxy>();
            world.OverlapSphere(origin, 3f, overlaps, mask);
            var sphere = WorldShape.Sphere(origin, 3f);
            Assert.Equal(
                all.Where(p => p.Accepts(mask, QueryTriggers.Collide) && ShapeOverlap.Test(sphere, p.Shape)).ToHashSet(),
                overlaps.ToHashSet());
        }
    }

    /// <summary>
    /// Unturned boxes with half extents of 1 touch at a gap of 2. Turned by 45 degrees, the second
    /// reaches sqrt(2) along X, which moves the limit to about 2.414, between the 2.3 and 2.5 tried
    /// here.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.9f, true)]
    [InlineData(0f, 2.1f, false)]
    [InlineData(45f, 2.3f, true)]
    [InlineData(45f, 2.5f, false)]
    public void Box_overlap_uses_the_boxes_orientation(float degrees, float gap, bool overlaps)
    {
        var a = WorldShape.Box(Vector3.Zero, new Vector3(1));
        var b = WorldShape.Box(new Vector3(gap, 0, 0), new Vector3(1), Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180));

        Assert.Equal(overlaps, ShapeOverlap.Test(a, b));
        // Swapping the arguments must not change the answer.
        Assert.Equal(overlaps, ShapeOverlap.Test(b, a));
    }
}
