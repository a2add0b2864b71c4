/*
 * Loads built scenes into fresh test stages and checks what they hold: spawn points, colliders,
 * stairs, maps, seats and sky. The theories run once per name that BuiltScenes.Names yields, while
 * the facts pick their scenes by constant. All gathers components from the loaded scene, inactive
 * ones included, and AssertOnFloor casts a ray into the current physics scene, so the stage must
 * still be open when they run. The tests share no state but the fixed list of scenes that must
 * have a map.
 */
using System.Numerics;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Physics;
using TeloVarin.Platform.Scenes;
using TeloVarin.TestKit;

namespace TeloVarin.Content.Tests;

/// <summary>What the client relies on in every loaded scene: where the player lands, what it can climb, what the map says.</summary>
public sealed class SceneRulesTests
{
    /// <summary>
    /// A scene named here must hold exactly one map. Any other scene must hold none and leave its
    /// spawn point's map null, so a scene that gains or loses a map needs a change here too.
    /// </summary>
    private static readonly string[] Mapped =
        [SceneConstants.MainScene, SceneConstants.HistoricSite, SceneConstants.OathHall, SceneConstants.Island, SceneConstants.HilltopGallery, SceneConstants.TestScene];

    [Theory]
    [MemberData(nameof(BuiltScenes.Names), MemberType = typeof(BuiltScenes))]
    public void TheSpawnPointAndItsReturnSpawnsStandOnATaggedFloor(string name)
    {
        using var stage = new TestStage();
        var scene = BuiltScenes.Load(stage, name);
        var spawn = Assert.Single(All<SpawnPoint>(scene));

        // The spawn point comes first, then its return spawns; a failure message carries the name
        // of the point that failed.
        foreach (var point in spawn.altSpawns.Select(t => t).Prepend(spawn.Transform))
            AssertOnFloor(point.Position, $"{name}: {point.Name}");
    }

    [Theory]
    [MemberData(nameof(BuiltScenes.Names), MemberType = typeof(BuiltScenes))]
    public void NothingSolidLiesNearTheParkingSpotsOfRemoteAvatars(string name)
    {
        using var stage = new TestStage();
        var scene = BuiltScenes.Load(stage, name);

        // Nothing is filtered out, so triggers and inactive colliders must also stay above -5 and
        // below 100, with both limits excluded.
        foreach (var collider in All<Collider>(scene))
        {
            var bounds = collider.Bounds;
            Assert.True(bounds.Min.Y > -5f, $"{name}: {collider.Name} reaches down to {bounds.Min.Y}");
            Assert.True(bounds.Max.Y < 100f, $"{name}: {collider.Name} reaches up to {bounds.Max.Y}");
        }
    }

    [Theory]
    [MemberData(nameof(BuiltScenes.Names), MemberType = typeof(BuiltScenes))]
    public void APlayerWalksUpEveryFlightOfStairsWithTheScenesStepOffset(string name)
    {
        using var stage = new TestStage();
        var scene = BuiltScenes.Load(stage, name);
        // A flight is recognised by its first child being called Step1. Its last child is taken as
        // the top step, so the steps must be ordered from the bottom up.
        var flights = All<Transform>(scene).Where(t => t.ChildCount > 0 && t.GetChild(0).Name == "Step1").ToList();
        // Elsewhere an empty list would let the loop below pass without testing anything.
        if (name != SceneConstants.SmallHall)
            Assert.NotEmpty(flights);

        foreach (var flight in flights)
        {
            var top = flight.GetChild(flight.ChildCount - 1);
            // Half the top step's height is added to its centre to reach the upper face. With the
            // centre 0.9 above the flight and a height of 0.2, the rise is 1.0.
            var rise = (top.Position.Y + (top.LossyScale.Y / 2f)) - flight.Position.Y;
            var player = stage.Create("Walker");
            // One unit before the flight in the flight's own space, so a turned flight is still
            // approached from its front.
            player.Transform.Position = flight.TransformPoint(new Vector3(0, 0.05f, -1f));
            // A centre at half the height puts the capsule's bottom at the transform, so
            // Position.Y can be compared with step heights directly.
            var controller = player.AddComponent<CharacterController>();
            (controller.Height, controller.Radius, controller.Center) = (1.7f, 0.3f, new Vector3(0, 0.85f, 0));
            controller.StepOffset = SceneConstants.StepOffsetFor(name);
            var forward = flight.TransformDirection(Vector3.UnitZ);
            // Walk to just past the top step, not beyond whatever the flight leads onto.
            var walk = 1f + top.LocalPosition.Z + (top.LocalScale.Z / 2f) + 0.3f;
            // A walk of 3.5 takes about 70 frames at 0.05 each; the 20 extra frames move the
            // player only downwards, so it settles before its height is read.
            for (var frame = 0; frame < (int)(walk / 0.05f) + 20; frame++)
            {
                controller.Move((frame * 0.05f < walk ? forward * 0.05f : Vector3.Zero) + new Vector3(0, -0.1f, 0));
                stage.Step();
            }

            Assert.True(player.Transform.Position.Y >= flight.Position.Y + rise - 0.05f,
                $"{name}: {flight.Name} stops the player at {player.Transform.Position.Y - flight.Position.Y:F2} of {rise:F2}");
            // Removed at once, so that this walker cannot stand in the way on the next flight.
            EngineObject.DestroyImmediate(player);
        }
    }

    [Theory]
    [MemberData(nameof(BuiltScenes.Names), MemberType = typeof(BuiltScenes))]
    public void AMapWhereTheSceneHasOneWithAPlaceTeleportPinAndTextPerArea(string name)
    {
        using var stage = new TestStage();
        var scene = BuiltScenes.Load(stage, name);
        var spawn = Assert.Single(All<SpawnPoint>(scene));
        var maps = All<SceneMap>(scene).ToList();

        if (!Mapped.Contains(name))
        {
            Assert.Empty(maps);
            Assert.Null(spawn.map);
            return;
        }

        var map = Assert.Single(maps);
        Assert.Same(map, spawn.map);
        Assert.False(string.IsNullOrEmpty(map.mapName));
        Assert.NotNull(map.mapImage);
        // pinNames sets the number of areas. The other four lists run parallel to it, so one index
        // means the same area in all of them.
        var areas = map.pinNames.Count;
        Assert.True(areas >= 3, $"{name} has {areas} areas");
        Assert.Equal(new[] { areas, areas, areas, areas }, new[] { map.worldPoints.Count, map.worldTeleportPoints.Count, map.pinAnchors.Count, map.areaInfos.Count });
        Assert.Equal(map.pinNames, map.worldPoints.Select(p => p.Name));
        Assert.All(map.pinAnchors, a => Assert.True(a.X is > 0f and < 1f && a.Y is > 0f and < 1f, $"{name}: anchor {a}"));
        foreach (var point in map.worldTeleportPoints)
            AssertOnFloor(point.Position, $"{name}: teleport {point.Name}");
        // each area's volume holds its own teleport point, so arriving there moves the pin to it
        var triggers = All<Client.Interact.PlayerTrigger_MapArea>(scene).ToList();
        // The sorted indices must be exactly 0 to areas - 1, which rules out a missing or repeated
        // trigger and keeps the lookup by areaIndex below in range. With three areas only 0, 1, 2
        // passes.
        Assert.Equal(Enumerable.Range(0, areas), triggers.Select(t => t.areaIndex).Order());
        foreach (var trigger in triggers)
        {
            var box = trigger.GetComponent<BoxCollider>()!;
            Assert.True(box.IsTrigger);
            var landing = map.worldTeleportPoints[trigger.areaIndex].Position + new Vector3(0, 0.5f, 0);
            // Offsets are taken along the world axes from the trigger's transform and compared
            // with half the box size, so the check counts on a box that is centred, unrotated and
            // unscaled. A box 4 wide accepts an x offset below 2.
            Assert.True(Vector3.Abs(landing - trigger.Transform.Position) is { X: var x, Y: var y, Z: var z } && x < box.Size.X / 2 && y < box.Size.Y / 2 && z < box.Size.Z / 2,
                $"{name}: area {trigger.areaIndex}'s volume misses its teleport point");
        }
    }

    [Fact]
    public void TheSmallHallHasTheHostsSeatTheOtherSeatsAndTheGroupPhotoPoints()
    {
        using var stage = new TestStage();
        var spawn = Assert.Single(All<SpawnPoint>(BuiltScenes.Load(stage, SceneConstants.SmallHall)));

        Assert.Equal(33, spawn.cms.Count);
        Assert.Equal(33, spawn.picPos.Count);
        Assert.NotNull(spawn.camPos);
        Assert.Equal(33, spawn.cms.Distinct().Count());
        // The host's chair faces the room, the others face the screen.
        Assert.True(Vector3.Dot(spawn.cms[0].Forward, Vector3.UnitZ) < -0.9f);
        // A dot product above 0.9 lets a seat turn by up to about 25 degrees from straight ahead.
        Assert.All(spawn.cms.Skip(1), seat => Assert.True(Vector3.Dot(seat.Forward, Vector3.UnitZ) > 0.9f));
        foreach (var stand in spawn.picPos)
            AssertOnFloor(stand.Position, $"stand {stand.Name}");
        // a sitter's feet rest on the floor under its seat, and no part of the chair holds its body up
        foreach (var seat in spawn.cms)
            AssertOnFloor(seat.Position, $"seat of {seat.Parent!.Name}");
    }

    [Fact]
    public void TheFallbackScenesExtraColliderIsThereAndOff()
    {
        using var stage = new TestStage();
        var spawn = Assert.Single(All<SpawnPoint>(BuiltScenes.Load(stage, SceneConstants.TestScene)));

        Assert.NotNull(spawn.customCollider);
        Assert.False(spawn.customCollider!.ActiveSelf);
        Assert.NotNull(spawn.customCollider.GetComponent<Collider>());
        // Each of the other scenes gets its own stage, disposed before the next one loads.
        Assert.All(SceneConstants.SceneNames.Where(n => n != SceneConstants.TestScene), n =>
        {
            using var other = new TestStage();
            Assert.Null(Assert.Single(All<SpawnPoint>(BuiltScenes.Load(other, n))).customCollider);
        });
    }

    [Fact]
    public void ASceneSkyHoldsWhileItsSceneIsLoadedAndTheEarlierSkyComesBack()
    {
        using var stage = new TestStage();
        var settings = Platform.Rendering.RenderWorld.Of(stage.Engine).Settings;
        // Read before the scene loads, as these are the values that must return after it is
        // unloaded.
        var before = (settings.SkyColor, settings.HorizonColor, settings.AmbientColor);
        var scene = BuiltScenes.Load(stage, SceneConstants.Island);
        stage.Step();
        var sky = Assert.Single(All<SceneSky>(scene));

        Assert.Equal((sky.skyColor, sky.horizonColor, sky.ambientColor), (settings.SkyColor, settings.HorizonColor, settings.AmbientColor));
        // If the island's sky matched the earlier one, the comparison after unloading would prove
        // nothing.
        Assert.NotEqual(before.SkyColor, settings.SkyColor);

        stage.Engine.Scenes.UnloadSceneAsync(scene);
        // Unloading is asynchronous, so frames have to pass before the colours are read again.
        stage.Step(2);
        Assert.Equal(before, (settings.SkyColor, settings.HorizonColor, settings.AmbientColor));
    }

    private static void AssertOnFloor(Vector3 point, string what)
    {
        // The ray starts 0.5 above the point and is 1 long, so it reaches 0.5 below it. The height
        // check then narrows the match to 0.03, and the tag check rejects a surface that is level
        // but not a floor.
        Assert.True(PhysicsScene.Current.Raycast(point + new Vector3(0, 0.5f, 0), -Vector3.UnitY, out var hit, 1f), $"{what} at {point} has no floor under it");
        Assert.True(MathF.Abs(hit.Point.Y - point.Y) < 0.03f, $"{what} at {point.Y:F2} is not at floor level ({hit.Point.Y:F2})");
        Assert.Contains(hit.Collider!.Tag, SceneConstants.FloorTags);
    }

    private static IEnumerable<T> All<T>(Scene scene) where T : class =>
        scene.RootObjects.SelectMany(r => r.GetComponentsInChildren<T>(includeInactive: true));
}
