/*
 * Tests how CapsuleMover moves an upright capsule through a PhysicsWorld, against floors, walls,
 * steps, slopes and ceilings. A nested Scene holds the world, the mover, the contact list and the
 * capsule's centre, which Move updates by reference. Walk repeats fixed steps with a constant
 * downward part, and tests compare the final centre, flags and contacts with values derived from
 * the shapes. Boxes are given by centre and half extents, so a face lies at the centre plus or
 * minus the extent.
 */
using System.Numerics;
using TeloVarin.Platform.Physics;

namespace TeloVarin.Platform.Tests.Physics;

public class CapsuleMoverTests
{
    private const float Dt = 0.02f;
    /// <summary>
    /// Used as a constant fall speed, not an acceleration: a step moves down by 9.8 * 0.02 = 0.196.
    /// </summary>
    private const float Gravity = -9.8f;

    private sealed class Scene
    {
        public readonly PhysicsWorld World = new();
        /// <summary>
        /// The height includes both round ends, so on the floor the centre rests at 1 and the lower
        /// sphere's centre at 0.5.
        /// </summary>
        public readonly CapsuleMover Mover = new() { Radius = 0.5f, Height = 2f, StepOffset = 0.3f, SlopeLimit = 45f };
        public readonly List<MoverContact> Contacts = new();
        public Vector3 Center = new(0, 1, 0);

        public Scene()
        {
            // The box is centred at -0.5 with half height 0.5, which puts the top of the floor at
            // Y = 0.
            Add(WorldShape.Box(new Vector3(0, -0.5f, 0), new Vector3(100, 0.5f, 100)), "floor");
        }

        public ColliderProxy Add(WorldShape shape, string tag = "")
        {
            var p = new ColliderProxy(shape) { Tag = tag };
            World.Add(p);
            return p;
        }

        /// <summary>Walks like a player: horizontal velocity plus a constant fall, one fixed step at a time.</summary>
        public CollisionFlags Walk(Vector3 velocity, int steps)
        {
            // Overwritten on every step, so the caller gets the flags of the last one; the
            // contacts likewise describe the last move and do not pile up.
            var flags = CollisionFlags.None;
            for (var i = 0; i < steps; i++)
                flags = Mover.Move(World, ref Center, velocity * Dt + new Vector3(0, Gravity * Dt, 0), Contacts);
            return flags;
        }
    }

    [Fact]
    public void Standing_on_the_floor_is_grounded_and_stays_put()
    {
        var s = new Scene();

        var flags = s.Walk(Vector3.Zero, 50);

        Assert.Equal(CollisionFlags.Below, flags);
        Assert.Equal(1f, s.Center.Y, 3);
        Assert.Equal("floor", Assert.Single(s.Contacts).Proxy.Tag);
        Assert.Equal(Vector3.UnitY, s.Contacts[0].Normal);
    }

    [Fact]
    public void Falling_in_the_air_touches_nothing()
    {
        var s = new Scene { Center = new Vector3(0, 20, 0) };

        var flags = s.Walk(Vector3.Zero, 10);

        Assert.Equal(CollisionFlags.None, flags);
        Assert.Equal(20 + 10 * Gravity * Dt, s.Center.Y, 3);
        Assert.Empty(s.Contacts);
    }

    [Fact]
    public void A_wall_stops_the_capsule_at_its_face_and_it_slides_along()
    {
        var s = new Scene();
        s.Add(WorldShape.Box(new Vector3(3, 2, 0), new Vector3(0.5f, 2, 50)), "wall");

        var flags = s.Walk(new Vector3(5, 0, 0), 60);
        // The wall's near face is at 3 - 0.5 = 2.5, and the radius keeps the centre 0.5 short of
        // it. The 60 steps ask for 6 units of travel, enough to reach it.
        Assert.Equal(2f, s.Center.X, 2);
        Assert.True(flags.HasFlag(CollisionFlags.Sides));
        Assert.Contains(s.Contacts, c => c.Proxy.Tag == "wall" && Vector3.Distance(c.Normal, -Vector3.UnitX) < 1e-3f);

        // Pushing diagonally into the wall keeps the part of the motion along it.
        s.Walk(new Vector3(5, 0, 5), 20);
        Assert.Equal(2f, s.Center.X, 2);
        Assert.Equal(20 * 5 * Dt, s.Center.Z, 2);
        Assert.Equal(1f, s.Center.Y, 2);
    }

    [Fact]
    public void A_thin_wall_is_not_passed_through_by_a_long_move()
    {
        var s = new Scene();
        s.Add(WorldShape.Box(new Vector3(3, 2, 0), new Vector3(0.01f, 2, 50)));

        s.Mover.Move(s.World, ref s.Center, new Vector3(10, 0, 0), s.Contacts);

        // The wall is 0.02 thick with its face at 2.99, so the centre stops at 2.49. Testing just
        // the end point of the 10-unit move would miss it.
        Assert.Equal(2.49f, s.Center.X, 2);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.3f, true)]
    [InlineData(0.4f, false)]
    [InlineData(0.6f, false)]
    public void Steps_up_to_the_step_offset_are_climbed(float height, bool climbs)
    {
        var s = new Scene();
        // The step spans X from 2.5 to 13.5 with its top at the given height; the limit of 0.3
        // itself still counts as climbable.
        s.Add(WorldShape.Box(new Vector3(8, height / 2, 0), new Vector3(5.5f, height / 2, 3)), "step");

        s.Walk(new Vector3(5, 0, 0), 60);

        if (climbs)
        {
            Assert.Equal(1f + height, s.Center.Y, 2);
            Assert.True(s.Center.X > 5.5f);
        }
        else
        {
            // Held where the lower sphere (centre 0.5 above the floor) touches the step's top edge.
            var rise = 0.5f - height;
            // For height 0.4 the rise is 0.1, so the centre stops sqrt(0.25 - 0.01) = 0.49 before
            // the edge, at about 2.01. At 0.6 the edge is above the sphere's centre, so the
            // straight side meets the face at 2.
            var expectedX = rise > 0 ? 2.5f - MathF.Sqrt(0.25f - rise * rise) : 2f;
            Assert.Equal(1f, s.Center.Y, 2);
            Assert.Equal(expectedX, s.Center.X, 2);
        }
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(40f, true)]
    [InlineData(50f, false)]
    [InlineData(65f, false)]
    public void Slopes_up_to_the_slope_limit_are_walked_up(float degrees, bool climbs)
    {
        var s = new Scene();
        var angle = degrees * MathF.PI / 180f;
        // A long plank tilted about Z, rising toward +X, its lower end sunk into the floor.
        var center = new Vector3(8, 0, 0);
        s.Add(WorldShape.Box(center, new Vector3(6, 0.5f, 3), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle)), "ramp");
        // Height of the plank's upper face at x. The half thickness of 0.5 is measured at right
        // angles to the plank, so along Y it becomes 0.5 / cos(angle).
        float SurfaceY(float x) => center.Y + 0.5f / MathF.Cos(angle) + (x - center.X) * MathF.Tan(angle);

        s.Walk(new Vector3(4, 0, 0), 130);

        if (climbs)
        {
            Assert.True(s.Center.Y > 1.8f, $"only reached {s.Center}");
            // Resting on the ramp: the capsule's sphere touches the surface plane.
            var foot = s.Center - new Vector3(0, 0.5f, 0);
            // The cosine turns the vertical gap into the perpendicular distance, which equals the
            // radius when the sphere rests on the ramp.
            var planeDistance = (foot.Y - SurfaceY(foot.X)) * MathF.Cos(angle);
            Assert.Equal(0.5f, planeDistance, 2);
        }
        else
        {
            Assert.True(s.Center.Y < 1.3f, $"climbed to {s.Center}");
        }
    }

    [Fact]
    public void Moving_up_into_a_ceiling_reports_above()
    {
        var s = new Scene();
        s.Add(WorldShape.Box(new Vector3(0, 3, 0), new Vector3(5, 0.5f, 5)), "ceiling");

        // Calls Move directly, without the fall that Walk adds, so the flags are exactly Above.
        // The underside is at 2.5 and the capsule's top is 1 above its centre, which gives 1.5.
        var flags = s.Mover.Move(s.World, ref s.Center, new Vector3(0, 2, 0), s.Contacts);

        Assert.Equal(CollisionFlags.Above, flags);
        Assert.Equal(1.5f, s.Center.Y, 2);
    }

    [Fact]
    public void Its_own_proxy_triggers_and_masked_layers_do_not_block()
    {
        var s = new Scene();
        var self = s.Add(WorldShape.UprightCapsule(s.Center, 2f, 0.5f));
        // The proxy overlaps the capsule from the start and stays where it was added, so it would
        // count as an obstacle if the mover did not know it as its own.
        s.Mover.Self = self;
        s.World.Add(new ColliderProxy(WorldShape.Box(new Vector3(2, 1, 0), new Vector3(0.2f, 2, 5)), isTrigger: true));
        s.World.Add(new ColliderProxy(WorldShape.Box(new Vector3(4, 1, 0), new Vector3(0.2f, 2, 5)), layer: 9));
        // Clears bit 9 and leaves the other layers set, so the box on layer 9 is ignored while the
        // floor still carries the capsule.
        s.Mover.LayerMask = ~(1 << 9);

        s.Walk(new Vector3(5, 0, 0), 50);

        // The full 50 * 5 * 0.02 = 5 units are covered, past both the trigger at 2 and the masked
        // box at 4.
        Assert.Equal(5f, s.Center.X, 2);
        Assert.Equal("floor", Assert.Single(s.Contacts).Proxy.Tag);
    }
}
