/*
 * Checks that scenes written by ContentWriter load back unchanged through ContentPackage, and that
 * the writer refuses content a loader could not accept. BuildHall makes the source objects on a
 * separate engine and returns the writer with the root to write; a test then calls AddScene, and
 * Build for the package bytes. BuildHall leaves its own engine current, so a test that loads the
 * result must first make the stage's engine current again. One registry serves both writing and
 * loading.
 */
using System.Numerics;
using System.Text;
using TeloVarin.Platform.Content;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Runtime;
using TeloVarin.TestKit;

namespace TeloVarin.Platform.Tests.Content;

public sealed class ContentWriterTests : IDisposable
{
    private readonly TestStage _stage = new();
    private readonly ContentTypeRegistry _registry = ContentTestRegistry.Create();

    public void Dispose() => _stage.Dispose();

    // The test registry reads pictures as W, H, then RGBA bytes.
    private static byte[] Picture(Texture texture) => [(byte)texture.Width, (byte)texture.Height, .. texture.Pixels];

    /// <summary>A scene built in code on an engine of its own, under an inactive holder so nothing wakes.</summary>
    private (ContentWriter Writer, List<SceneObject> Roots) BuildHall(Action<Marker, Marker, SceneObject, SceneObject>? change = null)
    {
        // The engine is made current before the first object is created, so the source hall does
        // not end up among the stage's objects.
        var builder = new Engine();
        builder.MakeCurrent();
        var holder = new SceneObject("holder");
        holder.SetActive(false);
        var writer = new ContentWriter("hall_N", _registry);
        var picture = new Texture(1, 1, [10, 20, 30, 255]);
        // Adding the texture object along with its bytes ties it to the path, so a member holding
        // this same object can be written as a reference to the asset.
        writer.AddAsset("textures/map.png", Picture(picture), picture);

        var hall = new SceneObject("Hall", holder.Transform) { Tag = "主场景", Layer = 3 };
        hall.Transform.LocalPosition = new Vector3(1, 2, 3);
        hall.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        hall.Transform.LocalScale = new Vector3(2, 2, 2);
        var seat = new SceneObject("Seat", hall.Transform);
        seat.Transform.LocalPosition = new Vector3(0, 0, 1);
        seat.SetActive(false);
        var door = new SceneObject("Door", hall.Transform);
        // The two markers refer to each other through partner, and the first also points at
        // objects and components elsewhere in the hall. The values differ from a new Marker's, so
        // they have to be written; 9000000000 also exceeds the range of Int32, which shows that a
        // long survives.
        var first = hall.AddComponent<Marker>();
        var second = door.AddComponent<Marker>();
        var plain = hall.AddComponent<Plain>();
        plain.text = "x";
        (first.count, first.big, first.weight, first.precise, first.label, first.flag) = (3, 9000000000, 0.5f, 0.25, "门", true);
        (first.kind, first.maybeKind, first.anchor, first.offset) = (MarkerKind.Seat, MarkerKind.Door, new Vector2(1, 2), new Vector3(1, 2, 3));
        (first.tint, first.target, first.point, first.partner, first.plain) = (new Color(1, 0, 0, 0.5f), door, seat.Transform, second, plain);
        (first.points, first.names, first.areas, first.picture, first.Settable) =
            ([seat.Transform, door.Transform], ["a", "b"], [new Area { name = "north", anchor = new Vector2(0.5f, 1) }], picture, 4);
        second.Enabled = false;
        (second.label, second.partner, second.picture) = ("second", first, picture);
        // The change runs last, so it overrides the values set above and can use the finished
        // objects.
        change?.Invoke(first, second, hall, door);
        // Only the hall is returned as a root. The inactive holder above it stays out of the
        // written scene.
        return (writer, [hall]);
    }

    [Fact]
    public void A_written_scene_loads_back_with_the_same_hierarchy_members_and_references()
    {
        var (writer, roots) = BuildHall();
        writer.AddScene("scenes/hall.json", roots);
        var package = ContentPackage.FromBytes("hall_N", writer.Build());

        // BuildHall made another engine current; without this line the scene would load there and
        // not on the stage being stepped.
        _stage.Engine.MakeCurrent();
        var load = package.LoadSceneAsync(package.ScenePaths[0], _registry, checkOnWorker: false);
        _stage.StepUntil(() => load.IsDone);

        Assert.True(load.Succeeded, load.Error?.ToString());
        Assert.Equal("hall_N", package.Name);
        var hall = Assert.Single(load.Scene!.RootObjects);
        Assert.Equal(("Hall", "主场景", 3, new Vector3(1, 2, 3), new Vector3(2, 2, 2)), (hall.Name, hall.Tag, hall.Layer, hall.Transform.LocalPosition, hall.Transform.LocalScale));
        // Rotations are compared by dot product because the numbers may differ slightly by
        // rounding. Equal unit quaternions give 1, and 0.9999 allows a difference of about 1.6
        // degrees.
        Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), hall.Transform.LocalRotation) > 0.9999f);
        var seat = hall.Transform.Find("Seat")!;
        var door = hall.Transform.Find("Door")!;
        Assert.False(seat.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(0, 0, 1), seat.LocalPosition);

        var first = hall.GetComponent<Marker>()!;
        var second = door.GetComponent<Marker>()!;
        Assert.Equal((3, 9000000000L, 0.5f, 0.25, "门", true, MarkerKind.Seat, (MarkerKind?)MarkerKind.Door),
            (first.count, first.big, first.weight, first.precise, first.label, first.flag, first.kind, first.maybeKind));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Color(1, 0, 0, 0.5f), 4), (first.anchor, first.offset, first.tint, first.Settable));
        // Identity is checked, not equality: every reference must lead to the object loaded in
        // this scene, including the circle between the two markers.
        Assert.Same(door.SceneObject, first.target);
        Assert.Same(seat, first.point);
        Assert.Same(second, first.partner);
        Assert.Same(first, second.partner);
        Assert.Same(hall.GetComponent<Plain>(), first.plain);
        Assert.Equal([seat, door], first.points);
        Assert.Equal(["a", "b"], first.names);
        Assert.Equal(("north", new Vector2(0.5f, 1)), (first.areas[0].name, first.areas[0].anchor));
        // Both markers named the same asset, so they must share a single texture object after
        // loading.
        Assert.Same(first.picture, second.picture);
        Assert.Equal(new byte[] { 10, 20, 30, 255 }, first.picture!.Pixels.ToArray());
        Assert.False(second.Enabled);
        Assert.Equal("second", second.label);
    }

    [Fact]
    public void Members_left_as_a_new_component_has_them_are_not_written_and_the_bytes_repeat()
    {
        string Json(ContentWriter w) => Encoding.UTF8.GetString(ContentPackage.FromBytes("p", w.Build()).GetAsset("scenes/hall.json").Bytes.Span);
        // Setting count back to 0 makes it equal to a new Marker's value, so it must be left out.
        // The hall does not set turn or callback at all, and setByCode is marked ContentIgnore.
        var (plainWriter, plainRoots) = BuildHall((first, _, _, _) => first.count = 0);
        plainWriter.AddScene("scenes/hall.json", plainRoots);
        var (again, againRoots) = BuildHall((first, _, _, _) => first.count = 0);
        again.AddScene("scenes/hall.json", againRoots);

        // The two packages come from separately built halls, so the bytes may not depend on object
        // identity or on anything else that varies between builds.
        Assert.Equal(plainWriter.Build(), again.Build());
        var json = Json(plainWriter);
        Assert.DoesNotContain("\"count\"", json);
        Assert.DoesNotContain("\"turn\"", json);
        Assert.DoesNotContain("\"callback\"", json);
        Assert.DoesNotContain("setByCode", json);
        Assert.Contains("\"label\":\"门\"", json);
    }

    /// <summary>
    /// Each row holds a label, a change that BuildHall applies at its end, and a word the error
    /// must contain. Because the change is a delegate, the object called elsewhere is created while
    /// the builder's engine is current, but outside the hall.
    /// </summary>
    public static TheoryData<string, Action<Marker, Marker, SceneObject, SceneObject>, string> Refusals => new()
    {
        { "a reference out of the scene", (first, _, _, _) => first.target = new SceneObject("elsewhere"), "elsewhere" },
        { "a picture not in the package", (first, _, _, _) => first.picture = new Texture(1, 1), "was not added" },
        { "a type content cannot create", (_, _, hall, _) => hall.AddComponent<Unlisted>(), "Unlisted" },
        { "a member type content cannot set", (first, _, _, _) => first.callback = () => { }, "callback" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void What_a_loader_would_refuse_is_refused_when_written(string what, Action<Marker, Marker, SceneObject, SceneObject> change, string named)
    {
        var (writer, roots) = BuildHall(change);

        // The refusal must come from AddScene, before any package is built, so the author learns
        // of it while writing.
        var error = Assert.Throws<ContentException>(() => writer.AddScene("scenes/hall.json", roots));

        Assert.Contains(named, error.Message);
        Assert.NotNull(what);
    }
}
