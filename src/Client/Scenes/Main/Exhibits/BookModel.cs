/*
 * Models the book shown in the exhibit viewer out of flat quads and the state machine that moves
 * them. Create builds the quads and gives the model, the turning hinge and the cover a pose
 * component each, all following one animator. Controller defines that animator: it rests in a
 * closed or an opened state, and a trigger plays one timed turn that falls back to opened. Events
 * in the turns call BookSendMessage on the animator's object. The materials are handed out in
 * Parts so that the viewer can change what each page shows.
 */
using System.Numerics;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Platform.Animation;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;

namespace TeloVarin.Client.Scenes.Main.Exhibits;

/// <summary>
/// The viewer's book: cover, two static pages and a page that turns on a hinge, driven by an animator
/// with "BookOpen", "BookOpened", "NextPage" and "LastPage"; the turn's clip raises the page events.
/// </summary>
public static class BookModel
{
    /// <summary>
    /// Length of both turn states. Their event times are fractions of it, so changing it keeps the
    /// events at the same relative moments.
    /// </summary>
    public const float TurnSeconds = 0.6f;
    private static readonly Vector2 PageSize = new(0.7f, 1f);

    public sealed record Parts(SceneObject Book, Animator Animator, BookSendMessage Events, Material Cover, Material Left, Material Right, Material TurnFront, Material TurnBack);

    /// <summary>
    /// State names here must match those in the pose entries in Create, and the parameters and
    /// opened state come from ObjectDisplay's constants. A name changed on one side alone would
    /// leave a pose without its state.
    /// </summary>
    public static AnimatorController Controller()
    {
        var c = new AnimatorController("Book") { DefaultState = "Closed" };
        c.AddParameter(ObjectDisplay.BookOpenParam, AnimatorParameterType.Bool);
        c.AddParameter(ObjectDisplay.NextPageTrigger, AnimatorParameterType.Trigger);
        c.AddParameter(ObjectDisplay.LastPageTrigger, AnimatorParameterType.Trigger);
        c.AddState("Closed", 1f, loop: true);
        c.AddState(ObjectDisplay.BookOpenedState, 1f, loop: true);
        // Turning forward, the pages are reloaded near the end, at 0.582 s, and InProgress follows
        // at 0.588 s. Both lie just inside the 0.6 s clip, and the reload has to stay the earlier
        // of the two.
        c.AddState("TurnNext", TurnSeconds)
            .AddEvent(TurnSeconds * 0.97f, nameof(BookSendMessage.ReloadPage))
            .AddEvent(TurnSeconds * 0.98f, nameof(BookSendMessage.InProgress));
        // Turning back, the reload comes at the very start instead, before the page has moved;
        // InProgress again comes at 0.588 s.
        c.AddState("TurnBack", TurnSeconds)
            .AddEvent(0f, nameof(BookSendMessage.ReloadPage))
            .AddEvent(TurnSeconds * 0.98f, nameof(BookSendMessage.InProgress));
        c.AddTransition("Closed", ObjectDisplay.BookOpenedState).When(ObjectDisplay.BookOpenParam, ConditionMode.If);
        c.AddTransition(ObjectDisplay.BookOpenedState, "Closed").When(ObjectDisplay.BookOpenParam, ConditionMode.IfNot);
        // Turns start from the opened state alone, and each leaves only for that state after its
        // full length. Clearing the open parameter in mid-turn therefore closes the book only once
        // the turn has ended.
        c.AddTransition(ObjectDisplay.BookOpenedState, "TurnNext").When(ObjectDisplay.NextPageTrigger, ConditionMode.If);
        c.AddTransition(ObjectDisplay.BookOpenedState, "TurnBack").When(ObjectDisplay.LastPageTrigger, ConditionMode.If);
        c.AddTransition("TurnNext", ObjectDisplay.BookOpenedState).WithExitTime(1f);
        c.AddTransition("TurnBack", ObjectDisplay.BookOpenedState).WithExitTime(1f);
        return c;
    }

    public static Parts Create(Transform parent)
    {
        // Book is the outer object that is switched on and off, while the model inside it carries
        // the animator and is posed. The closed pose's rotation thus never touches the outer
        // transform.
        var book = new SceneObject("Book", parent) { Layer = SceneConstants.ExhibitLayer };
        var model = new SceneObject("BookModel", book.Transform) { Layer = SceneConstants.ExhibitLayer };
        var animator = model.AddComponent<Animator>();
        animator.Controller = Controller();
        var events = model.AddComponent<BookSendMessage>();
        // closed, the model faces the camera although the book lies turned in the hand
        Pose(model, animator, ("Closed", Vector3.Zero, new Vector3(0, -90, 0)), (ObjectDisplay.BookOpenedState, Vector3.Zero, Vector3.Zero));

        // Pages are 0.7 wide, so centres at -0.35 and 0.35 put their inner edges together on the
        // spine at x = 0.
        var left = Page("LeftPage", model.Transform, new Vector3(-0.35f, 0, 0), 0, new Color(0.96f, 0.94f, 0.88f));
        var right = Page("RightPage", model.Transform, new Vector3(0.35f, 0, 0.002f), 0, new Color(0.96f, 0.94f, 0.88f));
        // An empty pivot on the spine. Its pages are offset by half a page width, so rotating it
        // swings them about their inner edge instead of their middle.
        var hinge = new SceneObject("TurningPage", model.Transform) { Layer = SceneConstants.ExhibitLayer };
        hinge.Transform.LocalPosition = new Vector3(0, 0, -0.004f);
        var front = Page("Front", hinge.Transform, new Vector3(0.35f, 0, 0), 0, new Color(0.96f, 0.94f, 0.88f));
        // The back is set 0.001 behind the front and turned by 180 degrees. With the hinge at
        // -0.004, the front lies at -0.004 and the back at -0.003; after a half turn the back's
        // offset changes sign and it lies at -0.005, now before the front.
        var back = Page("Back", hinge.Transform, new Vector3(0.35f, 0, 0.001f), 180, new Color(0.96f, 0.94f, 0.88f));
        var turn = hinge.AddComponent<AnimatorPose>();
        turn.animator = animator;
        // In the two resting states the hinge snaps to its unrotated pose. After a forward turn it
        // jumps from 180 degrees back to 0, lying over the right page again, ready for the next
        // turn.
        turn.poses.Add(new AnimatorPoseEntry { State = ObjectDisplay.BookOpenedState, Instant = true });
        turn.poses.Add(new AnimatorPoseEntry { State = "Closed", Instant = true });
        // The two turns mirror each other: forward runs from 0 to 180 degrees with the state's
        // time, backward starts at 180 and returns to 0.
        turn.poses.Add(new AnimatorPoseEntry { State = "TurnNext", LocalPosition = hinge.Transform.LocalPosition, FromEulerAngles = Vector3.Zero, LocalEulerAngles = new Vector3(0, 180, 0), FollowStateTime = true });
        turn.poses.Add(new AnimatorPoseEntry { State = "TurnBack", LocalPosition = hinge.Transform.LocalPosition, FromEulerAngles = new Vector3(0, 180, 0), LocalEulerAngles = Vector3.Zero, FollowStateTime = true });
        // The resting entries were added without a position, so this gives all entries the hinge's
        // own. Without it they would keep their default and lose the small offset that holds the
        // turning page before the static ones.
        foreach (var p in turn.poses)
            p.LocalPosition = hinge.Transform.LocalPosition;

        // At z -0.01 the closed cover lies before the hinge at -0.004 and the right page at 0.002,
        // so it hides both.
        var cover = Page("Cover", model.Transform, new Vector3(0.35f, 0, -0.01f), 0, new Color(0.55f, 0.18f, 0.14f));
        // the cover swings open to lie behind the left page
        Pose(cover.Renderer.SceneObject, animator, ("Closed", new Vector3(0.35f, 0, -0.01f), Vector3.Zero), (ObjectDisplay.BookOpenedState, new Vector3(-0.35f, 0, 0.01f), new Vector3(0, 180, 0)));
        return new Parts(book, animator, events, cover.Material, left.Material, right.Material, front.Material, back.Material);
    }

    /// <summary>
    /// Adds one pose component to the object with one entry for each state given. States not
    /// listed, such as the turns for the model and the cover, get no entry.
    /// </summary>
    private static void Pose(SceneObject obj, Animator animator, params (string State, Vector3 Position, Vector3 Euler)[] poses)
    {
        var pose = obj.AddComponent<AnimatorPose>();
        pose.animator = animator;
        foreach (var (state, position, euler) in poses)
            pose.poses.Add(new AnimatorPoseEntry { State = state, LocalPosition = position, LocalEulerAngles = euler });
    }

    /// <summary>
    /// Makes one page-sized quad on the exhibit layer, the one layer the viewer's camera draws.
    /// Each call creates its own material, so changing one page's picture leaves the others alone.
    /// </summary>
    private static (MeshRenderer Renderer, Material Material) Page(string name, Transform parent, Vector3 position, float yaw, Color color)
    {
        var renderer = MeshRenderer.CreatePrimitive(PrimitiveKind.Quad, name, parent);
        renderer.SceneObject.Layer = SceneConstants.ExhibitLayer;
        renderer.Transform.LocalPosition = position;
        renderer.Transform.LocalRotation = Rotations.FromEuler(0, yaw, 0);
        renderer.Transform.LocalScale = new Vector3(PageSize.X, PageSize.Y, 1);
        var material = new Material(color, lit: false) { Name = name };
        renderer.Material = material;
        return (renderer, material);
    }
}
