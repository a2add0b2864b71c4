/*
 * Lays out the memorial park around the origin: lawn and plaza, the monument, four gates, trees
 * and lamps, a train loop, interaction points, and finally the spawn points and map. The targets
 * array ties much of it together: it names and places the gates, feeds SceneGates, and sets the
 * arrival points and the map's gate entries. Its order matters, because the other scenes pass
 * matching indexes to SceneGates.Return.
 */
using System.Numerics;
using TeloVarin.Client.Interact;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Content.Kit;
using TeloVarin.Platform.Graphics;

namespace TeloVarin.Content.Scenes;

/// <summary>The memorial park: a lawn with a raised plaza, the monument on its terraces, and gates to the other scenes.</summary>
internal static class MainSceneContent
{
    private const string Ground = SceneConstants.GroundTag;

    public static void Build(SceneKit kit)
    {
        var p = kit.Palette;
        kit.Lights();
        kit.Sky(new Color(0.30f, 0.52f, 0.86f), new Color(0.80f, 0.87f, 0.94f), new Color(0.42f, 0.42f, 0.46f));
        var park = kit.Group("Park").Transform;
        kit.Floor("Lawn", park, new Vector2(0, 0), new Vector2(64, 64), 0f, p.Grass, Ground);
        // The plaza sits one kerb above the lawn.
        kit.Floor("Plaza", park, new Vector2(0, 0), new Vector2(22, 22), kit.StepRise, p.Stone, Ground);
        for (var side = 0; side < 4; side++)
        {
            var yaw = side * 90f;
            // Yaws of 0, 90, 180 and 270 give the +Z, +X, -Z and -X edges. The boxes themselves
            // are not turned, so odd sides swap length and thickness instead.
            var dir = Vector3.Transform(Vector3.UnitZ, SceneKit.Yaw(yaw));
            kit.Box($"Boundary{side}", park, (dir * 32f) + new Vector3(0, 0.6f, 0), side % 2 == 0 ? new Vector3(64, 1.2f, 0.4f) : new Vector3(0.4f, 1.2f, 64), p.Stone);
        }

        // Placed at the plaza's height, so the monument's parts measure y from the plaza surface.
        var monument = kit.Group("Monument", park, new Vector3(0, kit.StepRise, 0)).Transform;
        kit.Box("Terrace1", monument, new Vector3(0, 0.54f / 2f, 0), new Vector3(9, 0.54f, 9), p.Stone, Ground);
        // The same yaw turns both the start point and the flight, so each one climbs towards the
        // centre. They start 6.5 from the middle, 2 m outside the terrace's side at 4.5.
        for (var side = 0; side < 4; side++)
            kit.Stairs($"TerraceStairs{side}", monument, Vector3.Transform(new Vector3(0, 0, -6.5f), SceneKit.Yaw(side * 90f)), side * 90f, 0.54f, 3f, p.Stone, Ground, depth: 0.66f);
        // The box is centred half its height above the terrace and so spans 0.54 to 8.54, where
        // the cap begins.
        kit.Box("Obelisk", monument, new Vector3(0, 0.54f + 4f, 0), new Vector3(1.4f, 8f, 1.4f), p.Plaster);
        kit.Box("ObeliskCap", monument, new Vector3(0, 0.54f + 8.3f, 0), new Vector3(1.0f, 0.6f, 1.0f), p.Gold);

        var gates = kit.Group("Gates", park).Transform;
        // Keep this order: HistoricSite 0, Island 2 and Gallery 3 are the numbers those scenes
        // hand to SceneGates.Return, and the map below picks entries by index.
        var targets = new[]
        {
            ("HistoricSite", "会址", new Vector3(-18, 0, 18)),
            ("OathHall", "宣誓大厅", new Vector3(18, 0, 18)),
            ("Island", "初心岛", new Vector3(-18, 0, -18)),
            ("Gallery", "山顶美术馆", new Vector3(18, 0, -18)),
        };
        foreach (var (key, _, at) in targets)
            Gate(kit, gates, $"Gate_{key}", at);
        // Called once the arches exist, with the same keys that named them (Gate_ plus the key).
        SceneGates.MainScene(kit, gates, targets.Select(t => (t.Item1, t.Item2)).ToArray());

        var trees = kit.Group("Trees", park).Transform;
        for (var i = 0; i < 12; i++)
        {
            // Trees stand every 30 degrees at radius 25. The gates lie on the diagonals at almost
            // the same radius, so each falls midway between two trees. Heights cycle through 3.5,
            // 4.1 and 4.7.
            var angle = i * MathF.PI / 6f;
            kit.Tree($"Tree{i + 1}", trees, new Vector3(MathF.Cos(angle) * 25f, 0, MathF.Sin(angle) * 25f), 3.5f + (i % 3 * 0.6f));
        }

        var lamps = kit.Group("Lamps", park).Transform;
        for (var i = 0; i < 8; i++)
        {
            // The half step puts the lamps at 22.5, 67.5 degrees and so on, clear of the four axes
            // where the stairs are. Radius 10.5 keeps them on the plaza, whose sides are at 11.
            var angle = (i + 0.5f) * MathF.PI / 4f;
            kit.LampPost($"Lamp{i + 1}", lamps, new Vector3(MathF.Cos(angle) * 10.5f, kit.StepRise, MathF.Sin(angle) * 10.5f));
        }

        var train = kit.Group("Train", park).Transform;
        // a loop behind the gates, run the same way round through three stations
        var track = TrainKit.Track(kit, "TrainTrack", train, new Vector3(0, 0.03f, 28.75f), looped: true,
            new Vector3(-26, 0, -1.75f), new Vector3(26, 0, -1.75f), new Vector3(28.5f, 0, 0), new Vector3(26, 0, 1.75f),
            new Vector3(-26, 0, 1.75f), new Vector3(-28.5f, 0, 0));
        var stations = new[]
        {
            TrainKit.Station(kit, "Station1", train, new Vector3(-20, 0, 27f)),
            TrainKit.Station(kit, "Station2", train, new Vector3(20, 0, 27f)),
            TrainKit.Station(kit, "Station3", train, new Vector3(0, 0, 30.5f)),
        };
        var loco = TrainKit.Train(kit, "Locomotive", train, track, new Vector3(-14, 0, 27f), 2, stations);
        TrainKit.StopVolume(kit, "TrainStop", train, new Vector3(8, 1, 27f), new Vector3(3, 2, 2.4f), loco);

        var interactions = kit.Group("Interactions", park).Transform;
        // a photo point facing the monument from the south
        var photo = InteractionKit.Point(kit, "PhotoPoint", interactions, new Vector3(-4, 0, -14), "拍照");
        // The camera marker is 3.5 m south of the photo point at eye height; yaw 0 looks along +Z,
        // past the visitor to the monument.
        photo.SceneObject.AddComponent<InteractStartScreenshot>().targetPoint =
            kit.Marker("PhotoCamera", interactions, new Vector3(-4, 1.6f, -17.5f), 0f).Transform;
        // These three stand on the plaza and need its height; the photo point at z -14 is out on
        // the lawn at 0.
        kit.Marker("InfoBoard", interactions, new Vector3(0, kit.StepRise, -9));
        kit.Marker("GuideFigure", interactions, new Vector3(3, kit.StepRise, -9));
        kit.Marker("LightSwitch", interactions, new Vector3(-3, kit.StepRise, -9));

        var spawn = kit.Spawn(new Vector3(0, 0, -20), 0f,
            targets.Select(t => (t.Item3 + new Vector3(0, 0, t.Item3.Z > 0 ? -3 : 3), t.Item3.Z > 0 ? 180f : 0f)).ToArray());
        kit.Map(spawn, "纪念园",
            new MapArea("入口", "纪念园南门，参观从这里开始。", new Vector3(0, 0, -20), new Vector3(0, 0, -20)),
            new MapArea("纪念碑", "园区中心的纪念碑，登上台阶可以近距离瞻仰。", new Vector3(0, 0.7f, -5), new Vector3(0, kit.StepRise, -8)),
            new MapArea("会址入口", "前往会址。", targets[0].Item3, targets[0].Item3 + new Vector3(0, 0, -3), 180f),
            new MapArea("宣誓大厅入口", "前往宣誓大厅。", targets[1].Item3, targets[1].Item3 + new Vector3(0, 0, -3), 180f),
            new MapArea("初心岛码头", "前往初心岛。", targets[2].Item3, targets[2].Item3 + new Vector3(0, 0, 3)),
            new MapArea("美术馆入口", "前往山顶美术馆。", targets[3].Item3, targets[3].Item3 + new Vector3(0, 0, 3)));
    }

    /// <summary>A stone arch with the marker where the change-scene point goes.</summary>
    private static void Gate(SceneKit kit, Platform.Objects.Transform parent, string name, Vector3 at)
    {
        var p = kit.Palette;
        var gate = kit.Group(name, parent, at).Transform;
        // The pillars leave an opening of 2.6 m and end at 3.5, where the lintel starts; the
        // marker sits on the ground midway between them.
        kit.Box("PillarLeft", gate, new Vector3(-1.6f, 1.75f, 0), new Vector3(0.6f, 3.5f, 0.6f), p.RedWall);
        kit.Box("PillarRight", gate, new Vector3(1.6f, 1.75f, 0), new Vector3(0.6f, 3.5f, 0.6f), p.RedWall);
        kit.Box("Lintel", gate, new Vector3(0, 3.75f, 0), new Vector3(4.2f, 0.5f, 0.8f), p.DarkWood);
        kit.Marker("InteractionPoint", gate, new Vector3(0, 0, 0));
    }
}
