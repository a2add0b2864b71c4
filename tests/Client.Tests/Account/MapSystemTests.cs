/*
 * Checks the map system in a staged main scene: which place markers show, how they fade with
 * distance, which area is current or selected, and what missing or incomplete map data does. The
 * constructor hands the map a known camera and loads avatar 0, so tests start with a player in
 * place. Fixture then builds a SceneMap from positions, AddPlacePoints hands it to the map system,
 * and a stage step lets the markers update before they are read. The map system and avatar are
 * reached through static members, so a test works on whatever its own stage has set up.
 */
using System.Numerics;
using TeloVarin.Client.Player;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Client.Tests.Frame;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Tests.Account;

/// <summary>
/// Tests in one xunit collection do not run in parallel with each other, which matters here because
/// the map, avatar and UI are held in statics.
/// </summary>
[Collection(NetStaticsCollection.Name)]
public sealed class MapSystemTests : IDisposable
{
    private readonly MainSceneStage _main = new();
    private readonly Camera _camera;

    public MapSystemTests()
    {
        _main.Input.ScreenSize = new Vector2(1920, 1080);
        _camera = new SceneObject("MapTestCamera").AddComponent<Camera>();
        _camera.Transform.Position = new Vector3(0, 1.6f, 0);
        // Markers are judged against this camera. It is not rotated, so in the test positions +Z
        // is ahead, +X is right and +Y is up.
        Map.UseCamera(_camera);
        AvatarController.LoadAvatar(0);
        // The Player property dereferences the current avatar, so one must exist before a test
        // body lays out its places.
        _main.Stage.Step(3);
    }

    public void Dispose() => _main.Dispose();

    private static MapSystem Map => MapSystem.instance!;

    /// <summary>
    /// Read afresh on every use, so places must be laid out before a test moves or destroys the
    /// avatar.
    /// </summary>
    private Vector3 Player => AvatarController.CurrentAvatar!.Transform.Position;

    /// <summary>A map of the given places; area i is named "P{i}" and teleports to the place raised one unit.</summary>
    private static SceneMap Fixture(params Vector3[] places)
    {
        // The lists are parallel: entry i of each describes area i, and a test makes an area
        // incomplete by removing an entry from one of them.
        var map = new SceneObject("Map").AddComponent<SceneMap>();
        map.mapName = "测试地图";
        for (var i = 0; i < places.Length; i++)
        {
            var place = new SceneObject("P" + i, map.Transform).Transform;
            place.Position = places[i];
            var teleport = new SceneObject("T" + i, map.Transform).Transform;
            // The teleport point lies one unit along X from its place, at the same height, so the
            // two can be told apart.
            teleport.Position = places[i] + Vector3.UnitX;
            map.worldPoints.Add(place);
            map.worldTeleportPoints.Add(teleport);
            // The X anchor differs per area (0.1, 0.2, 0.3), so a pin position tells which area it
            // belongs to.
            map.pinAnchors.Add(new Vector2(0.1f * (i + 1), 0.2f));
            map.pinNames.Add("P" + i);
            map.areaInfos.Add("区域" + i);
        }

        return map;
    }

    [Fact]
    public void MarkersShowInFrontOffToTheRightAndAboveButNotBehindOrToTheLowerLeft()
    {
        // Offsets are taken from the camera, not the player, because being in view is what decides
        // here.
        var c = _camera.Transform.Position;
        // ahead, behind, lower left off-screen, right off-screen, above off-screen
        var map = Fixture(c + new Vector3(0, 0, 10), c + new Vector3(0, 0, -10), c + new Vector3(-40, -40, 10), c + new Vector3(60, 0, 10), c + new Vector3(0, 60, 10));
        Map.AddPlacePoints(map);
        _main.Stage.Step();

        // Selecting through worldPoints keeps the results in fixture order, whatever order the
        // dictionary has. Leaving the screen does not hide a marker by itself: the ones to the
        // right and above stay, the one to the lower left goes.
        Assert.Equal([true, false, false, true, true], map.worldPoints.Select(p => Map.placePoints[p].ActiveSelf));
        Assert.Equal("<size=25>P0</size>", Map.placePointText[map.worldPoints[0]].Text);
    }

    /// <summary>
    /// The icon and its text share one alpha, while fill has its own scale: at 10 units fill is 1
    /// and alpha 0.75, at 40 units both are 0.5.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, 0.75f)]
    [InlineData(40f, 0.5f, 0.5f)]
    public void FillAndColourFollowTheDistance(float distance, float fill, float alpha)
    {
        // The distance is laid out from the avatar, since the camera stands at its own position
        // and would give another length.
        var map = Fixture(Player + new Vector3(0, 0, distance));
        Map.AddPlacePoints(map);
        _main.Stage.Step();

        var icon = Map.placePointIcon[map.worldPoints[0]];
        Assert.Equal(fill, icon.FillAmount, 3);
        Assert.Equal(alpha, icon.Color.A, 3);
        Assert.Equal(alpha, Map.placePointText[map.worldPoints[0]].Color.A, 3);
    }

    [Fact]
    public void SelectingAnAreaSlidesItsButtonShowsItsLabelAndTheLabelTeleportsThere()
    {
        // The places are 5, 30 and 30 units away, so area 0 is the nearest and becomes the current
        // one before any area is entered.
        var map = Fixture(Player + new Vector3(5, 0, 0), Player + new Vector3(0, 0, 30), Player + new Vector3(-30, 0, 0));
        Map.AddPlacePoints(map);
        Assert.Equal(0, Map.currentArea);

        // The area entered last is the one the map opens on, so this call has to come before
        // OpenMap.
        MapSystem.PlayerEnterArea(2);
        Map.OpenMap();
        // The buttons slide over time; the positions below are the end values and hold only once
        // the slide has finished.
        _main.Stage.StepSeconds(0.2);

        Assert.Equal(2, Map.selectArea);
        Assert.Equal("区域2", Map.areaInfoDisplay!.Text);
        Assert.Equal([MapSystem.IdleSlide, MapSystem.IdleSlide, MapSystem.SelectedSlide], Map.areaButtonList.Select(s => s.AnchoredPosition.X));
        Assert.Equal([false, false, true], Map.areaNames.Select(n => n.ActiveSelf));
        Assert.Equal(map.pinAnchors[2], Map.playerPinPoint!.AnchorMin);

        Map.areaNames[2].GetComponentInChildren<Button>()!.OnClick.Invoke();
        _main.Stage.Step(3);
        Assert.False(UIManager.instance!.IsMenuOpen);
        // The target is 29 units from where the avatar started (30 less the one-unit offset), so a
        // distance under 1.5 shows that the jump took place without demanding an exact landing.
        Assert.True(Vector3.Distance(map.worldTeleportPoints[2].Position, PlayerController.instance!.Transform.Position) < 1.5f);
    }

    [Fact]
    public void WithoutAnAvatarNoMarkerShows()
    {
        var map = Fixture(Player + new Vector3(0, 0, 10));
        Map.AddPlacePoints(map);
        _main.Stage.Step();
        // Seeing the marker first proves that the later disappearance comes from losing the avatar
        // and not from the marker's position.
        Assert.True(Map.placePoints[map.worldPoints[0]].ActiveSelf);

        // Immediate destruction takes effect before the next step, so a single step is enough for
        // the marker to react.
        EngineObject.DestroyImmediate(AvatarController.CurrentAvatar!.SceneObject);
        _main.Stage.Step();

        Assert.False(Map.placePoints[map.worldPoints[0]].ActiveSelf);
    }

    [Fact]
    public void TheMKeyOpensTheMapOnlyWhenTheSceneHasOne()
    {
        // No places have been added yet, so the key must leave the menu closed.
        _main.Press(Platform.Input.Key.M);
        Assert.False(UIManager.instance!.IsMenuOpen);

        Map.AddPlacePoints(Fixture(Player + new Vector3(0, 0, 10)));
        MapSystem.PlayerEnterArea(0);
        _main.Press(Platform.Input.Key.M);

        Assert.True(UIManager.instance.IsMenuShown(MapSystem.MenuName));
        Assert.Equal(0, Map.selectArea);
    }

    [Fact]
    public void OfTwoEquallyNearPlacesTheFirstGivesTheStartArea()
    {
        // Areas 1 and 2 are both 8 units away and area 0 is 50, so the tie goes to the lower
        // index, 1.
        Map.AddPlacePoints(Fixture(Player + new Vector3(0, 0, 50), Player + new Vector3(8, 0, 0), Player + new Vector3(-8, 0, 0)));
        Assert.Equal(1, Map.currentArea);
    }

    [Fact]
    public void IncompleteListsBuildOnlyCompleteAreasAndOutOfRangeEntriesAreIgnored()
    {
        var map = Fixture(Player + new Vector3(0, 0, 5), Player + new Vector3(0, 0, 6), Player + new Vector3(0, 0, 7));
        // Area 2 now lacks its info and its pin anchor, which leaves two areas with an entry in
        // every list.
        map.areaInfos.RemoveAt(2);
        map.pinAnchors.RemoveAt(2);

        Map.AddPlacePoints(map);
        // Index 2 is the first one past the two built areas and 5 is far past them; both calls
        // must leave the current area at 0 and throw nothing.
        MapSystem.PlayerEnterArea(2);
        Map.SelectMapArea(5);

        Assert.Equal(2, Map.AreaCount);
        Assert.Equal(2, Map.areaNames.Count);
        Assert.Equal(0, Map.currentArea);
        _main.Stage.AssertNoExceptions();
    }

    [Fact]
    public void TheHeadingFollowsThePackageAndAScene_WithoutMapHidesTheRingAndTheButton()
    {
        Map.AddPlacePoints(Fixture(Vector3.Zero));
        Assert.True(Map.mapRoot!.ActiveSelf && Map.mapButton!.ActiveSelf);

        Map.ClearPlacePoints();
        // A null map stands for a scene without one: the ring and button are hidden, and no
        // markers remain from the map before.
        Map.AddPlacePoints(null);
        _main.Stage.Step();

        Assert.False(Map.mapRoot.ActiveSelf || Map.mapButton!.ActiveSelf);
        Assert.Equal(0, Map.mapRing!.ChildCount);
        Assert.Empty(Map.placePoints);
    }
}
