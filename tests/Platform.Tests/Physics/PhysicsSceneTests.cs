/*
 * Exercises trigger events, controller movement, queries and object copying on whole scene objects
 * in a TestStage, not on the bare physics world. Each test builds its own stage, places objects
 * through Box and Player, and then either calls Move itself or advances time with Step and
 * StepUntil, during which Walker pushes its controller. TriggerLog, Walker and Bouncer record what
 * the physics reports to them, and the tests compare those records with values worked out from
 * sizes and speeds. The expected numbers therefore depend on the helpers' dimensions and on
 * Walker's travel of 0.1 units per physics step.
 */
using System.Numerics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Physics;
using TeloVarin.TestKit;

namespace TeloVarin.Platform.Tests.Physics;

public class PhysicsSceneTests
{
    private sealed class TriggerLog : Behaviour, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler
    {
        /// <summary>
        /// Kept in call order, because the tests check the sequence of enter, stay and exit and not
        /// just how many came.
        /// </summary>
        public readonly List<string> Events = new();

        public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Tag);

        public void OnTriggerStay(Collider other) => Events.Add("stay " + other.Tag);

        public void OnTriggerExit(Collider other) => Events.Add("exit " + other.Tag);
    }

    /// <summary>Walks its controller along +X at a fixed speed every physics step, with a constant fall.</summary>
    private sealed class Walker : Behaviour, IControllerHitHandler
    {
        /// <summary>
        /// In units per second: 5 * 0.02 gives 0.1 units along X per physics step.
        /// </summary>
        public Vector3 Velocity = new(5, 0, 0);
        public readonly List<string> Touched = new();

        protected override void FixedUpdate()
        {
            var cc = GetComponent<CharacterController>()!;
            // The factor 0.02 turns both speeds into the distance for one step. The fall is a
            // constant 0.196 per step and does not build up; it keeps pushing the capsule down, so
            // the controller still meets the floor while it walks.
            cc.Move(Velocity * 0.02f + new Vector3(0, -9.8f * 0.02f, 0));
        }

        public void OnControllerColliderHit(ControllerHit hit)
        {
            // The same collider can be reported step after step, so a tag is kept only the first
            // time and the list shows the order of first contact.
            if (!Touched.Contains(hit.Tag))
                Touched.Add(hit.Tag);
        }
    }

    /// <summary>
    /// The size is the full edge length, so a floor centred at y = -0.5 with height 1 has its top
    /// at y = 0.
    /// </summary>
    private static BoxCollider Box(TestStage stage, string name, Vector3 position, Vector3 size, string tag = "Untagged", bool trigger = false)
    {
        var box = stage.Add<BoxCollider>(name);
        box.Transform.Position = position;
        box.Size = size;
        box.IsTrigger = trigger;
        box.SceneObject.Tag = tag;
        return box;
    }

    /// <summary>
    /// The transform marks the middle of the capsule: with height 2, the player stands on a floor
    /// at y = 0 when its own y is 1. Walker looks up the controller on its own object, so both must
    /// go on the same one.
    /// </summary>
    private static (CharacterController cc, Walker walker) Player(TestStage stage, Vector3 position)
    {
        var so = stage.Create("Player");
        so.Tag = "Player";
        so.Transform.Position = position;
        var cc = so.AddComponent<CharacterController>();
        cc.Height = 2f;
        cc.Radius = 0.5f;
        return (cc, so.AddComponent<Walker>());
    }

    private sealed class Bouncer : Behaviour, IControllerHitHandler
    {
        public int Hits;

        /// <summary>
        /// Hits goes up before the nested Move, so a report from that inner call already sees 1 and
        /// does not move again. Raising it after the call would let the handler recurse without
        /// end.
        /// </summary>
        public void OnControllerColliderHit(ControllerHit hit)
        {
            // the first touch moves the controller once more from inside the report
            if (Hits++ == 0)
                GetComponent<CharacterController>()!.Move(new Vector3(0, -0.1f, 0));
        }
    }

    /// <summary>
    /// The first Move yields two reports, its own and the one from the Move inside the handler; the
    /// second adds one more, making 3. No stage step runs here, so the reports have to arrive
    /// during Move itself.
    /// </summary>
    [Fact]
    public void A_hit_handler_may_move_the_controller_again()
    {
        using var stage = new TestStage();
        Box(stage, "Floor", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), "主场景");
        var (cc, walker) = Player(stage, new Vector3(0, 0.05f, 0));
        walker.Enabled = false;
        var bouncer = cc.SceneObject.AddComponent<Bouncer>();
        cc.Move(new Vector3(0, -0.2f, 0));
        Assert.Equal(2, bouncer.Hits);
        cc.Move(new Vector3(0, -0.2f, 0));
        Assert.Equal(3, bouncer.Hits);
        stage.AssertNoExceptions();
    }

    [Fact]
    public void A_player_walking_through_a_trigger_enters_stays_and_exits_once_on_both_objects()
    {
        using var stage = new TestStage();
        Box(stage, "Floor", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), "主场景");
        var volume = Box(stage, "Volume", new Vector3(5, 1, 0), new Vector3(2, 2, 2), "Zone", trigger: true);
        var onVolume = volume.SceneObject.AddComponent<TriggerLog>();
        var (cc, _) = Player(stage, new Vector3(0, 1, 0));
        var onPlayer = cc.SceneObject.AddComponent<TriggerLog>();

        // The floor under the static volume reports nothing; the capsule (radius 0.5) enters at x = 3.5.
        stage.StepUntil(() => onVolume.Events.Count > 0);
        // The upper bound leaves room for one step of 0.1 past the point of contact, since overlap
        // is only noticed at the end of a step.
        Assert.InRange(cc.Transform.Position.X, 3.49f, 3.61f);
        Assert.Equal(new[] { "enter Player" }, onVolume.Events);
        Assert.Equal(new[] { "enter Zone" }, onPlayer.Events);
        // The capsule leaves when its centre passes x = 6.5, the volume's far side at 6 plus the
        // radius. 45 more steps carry it beyond that point.
        stage.Step(45);

        Assert.Equal("enter Player", onVolume.Events[0]);
        Assert.Equal("exit Player", onVolume.Events[^1]);
        Assert.All(onVolume.Events.Skip(1).SkipLast(1), e => Assert.Equal("stay Player", e));
        // Taking off the enter and the exit leaves the stays: 3 units from x = 3.5 to 6.5 at 0.1
        // per step make about 30.
        Assert.InRange(onVolume.Events.Count - 2, 28, 31);
        Assert.Equal(onVolume.Events.Count, onPlayer.Events.Count);
        Assert.Equal("exit Zone", onPlayer.Events[^1]);
        stage.AssertNoExceptions();
    }

    /// <summary>
    /// A and its child overlap from the start, and the child has a body, yet the first step must
    /// log nothing because they share a hierarchy. B then moves to x = 1.5, where it spans 0.5 to
    /// 2.5 and reaches into A's -1 to 1.
    /// </summary>
    [Fact]
    public void Trigger_pairs_also_form_between_two_triggers_but_not_within_one_hierarchy()
    {
        using var stage = new TestStage();
        var a = Box(stage, "A", Vector3.Zero, new Vector3(2), "A", trigger: true);
        var logA = a.SceneObject.AddComponent<TriggerLog>();
        var child = stage.Add<SphereCollider>("Child", a.Transform);
        child.IsTrigger = true;
        var b = Box(stage, "B", new Vector3(10, 0, 0), new Vector3(2), "B", trigger: true);
        b.SceneObject.AddComponent<KinematicBody>();
        child.SceneObject.AddComponent<KinematicBody>();

        stage.Step();
        Assert.Empty(logA.Events);

        b.Transform.Position = new Vector3(1.5f, 0, 0);
        stage.Step();
        Assert.Equal(new[] { "enter B" }, logA.Events);
    }

    /// <summary>
    /// Traced by step: the first gives enter, the second stay, the two with the ball inactive give
    /// nothing, and the last gives enter again. Switching off thus forgets the pair silently
    /// instead of ending it with an exit.
    /// </summary>
    [Fact]
    public void A_switched_off_collider_leaves_without_exit_and_enters_again_when_back()
    {
        using var stage = new TestStage();
        var volume = Box(stage, "Volume", Vector3.Zero, new Vector3(4), "Zone", trigger: true);
        var log = volume.SceneObject.AddComponent<TriggerLog>();
        var ball = stage.Add<SphereCollider>("Ball");
        ball.SceneObject.Tag = "Player";
        ball.SceneObject.AddComponent<KinematicBody>();

        stage.Step(2);
        ball.SceneObject.SetActive(false);
        stage.Step(2);
        ball.SceneObject.SetActive(true);
        stage.Step();

        Assert.Equal(new[] { "enter Player", "stay Player", "enter Player" }, log.Events);
    }

    /// <summary>
    /// The capsule drops from y = 1.5 to 1 within three physics steps and so meets the floor first.
    /// The wall's face is at x = 2.5, which stops the centre at 2 after about 20 steps; the rest of
    /// the run pushes against the wall.
    /// </summary>
    [Fact]
    public void Controller_reports_the_tags_it_touches_and_stands_on_the_floor()
    {
        using var stage = new TestStage();
        Box(stage, "Floor", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), "木地板");
        Box(stage, "Wall", new Vector3(3, 2, 0), new Vector3(1, 4, 10), "室内");
        var (cc, walker) = Player(stage, new Vector3(0, 1.5f, 0));

        stage.Step(60);

        Assert.Equal(new[] { "木地板", "室内" }, walker.Touched);
        Assert.True(cc.IsGrounded);
        Assert.True(cc.Flags.HasFlag(CollisionFlags.Sides));
        Assert.Equal(new Vector3(2f, 1f, 0f), cc.Transform.Position, new Vector3Comparer(0.01f));
        // Velocity reflects the movement achieved, not the 5 units per second that Walker still
        // asks for.
        Assert.Equal(0f, cc.Velocity.X, 2);
    }

    [Fact]
    public void Queries_use_the_objects_layers_and_follow_moved_objects()
    {
        using var stage = new TestStage();
        var wall = Box(stage, "Wall", new Vector3(0, 0, 5), new Vector3(2, 2, 1));
        wall.SceneObject.Layer = 7;
        var physics = PhysicsScene.Current;

        stage.Step();
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, 1 << 7));
        Assert.Same(wall, hit.Collider);
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, ~(1 << 7)));

        // A new position is followed by a step before the query. The near face is then at 9 - 0.5
        // = 8.5.
        wall.Transform.Position = new Vector3(0, 0, 9);
        stage.Step();
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f));
        Assert.Equal(8.5f, hit.Distance, 3);

        // Unlike a move, switching the collider off or on must show in the very next query,
        // without a step.
        wall.Enabled = false;
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f));

        wall.Enabled = true;
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f));
        // Destruction takes effect in the step that follows, after which no collider may remain
        // registered.
        EngineObject.Destroy(wall.SceneObject);
        stage.Step();
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f));
        Assert.Equal(0, physics.ColliderCount);
    }

    [Fact]
    public void Copies_of_templates_register_themselves_and_keep_their_settings()
    {
        using var stage = new TestStage();
        Box(stage, "Floor", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), "主场景");
        var volume = Box(stage, "Volume", new Vector3(20, 1, 0), new Vector3(2, 2, 2), "Zone", trigger: true);
        var (cc, _) = Player(stage, new Vector3(0, 1, 0));
        cc.StepOffset = 0.6f;
        cc.Radius = 0.3f;
        stage.Step();

        // The template stays at x = 20, out of the way, so an event in this log can only come from
        // the copy having registered its own collider.
        var volumeCopy = EngineObject.Instantiate(volume.SceneObject).GetComponent<BoxCollider>()!;
        volumeCopy.Transform.Position = new Vector3(5, 1, 0);
        var log = volumeCopy.SceneObject.AddComponent<TriggerLog>();
        var copy = EngineObject.Instantiate(cc.SceneObject).GetComponent<CharacterController>()!;
        copy.Transform.Position = new Vector3(0, 1, 5);
        // Holds the copied player at x = 0, in the path of the ray below. The original keeps
        // walking and later sets off the copied volume.
        copy.SceneObject.GetComponent<Walker>()!.Enabled = false;
        stage.Step();

        Assert.True(volumeCopy.IsTrigger);
        Assert.Equal((0.6f, 0.3f), (copy.StepOffset, copy.Radius));
        // The ray runs from z = 10 towards the copy at z = 5 and meets its side at 5.3, hence 4.7.
        // The copied radius of 0.3 is thereby checked in the collision shape as well as in the
        // property.
        Assert.True(PhysicsScene.Current.Raycast(new Vector3(0, 1, 10), -Vector3.UnitZ, out var hit, 10f));
        Assert.Same(copy, hit.Collider);
        Assert.Equal(4.7f, hit.Distance, 2);
        stage.StepUntil(() => log.Events.Count > 0);
        Assert.Equal("enter Player", log.Events[0]);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, which a hash of
        /// the coordinates could not promise. A constant keeps that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
