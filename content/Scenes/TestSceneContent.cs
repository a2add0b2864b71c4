using System.Numerics;
using TeloVarin.Client;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Content.Kit;

namespace TeloVarin.Content.Scenes;

/// <summary>The fallback scene: an open yard with a ramp of steps and the extra collider a fallback load switches on.</summary>
internal static class TestSceneContent
{
    public static void Build(SceneKit kit)
    {
        var p = kit.Palette;
        kit.Lights();
        var yard = kit.Group("Yard").Transform;
        kit.Floor("YardFloor", yard, new Vector2(0, 0), new Vector2(30, 30), 0f, p.Grass, SceneConstants.GroundTag);
        kit.Room("Fence", yard, new Vector2(0, 0), new Vector2(30, 30), 0f, 1.2f, p.DarkWood, door: 0.1f, roof: false);
        kit.Stairs("Steps", yard, new Vector3(6, 0, 0), 0f, 1.08f, 3f, p.Stone, SceneConstants.GroundTag);
        kit.Box("Platform", yard, new Vector3(6, 0.54f, kit.StairsRun(1.08f) + 1.5f), new Vector3(3, 1.08f, 3f), p.Stone, SceneConstants.GroundTag);
        kit.Tree("Tree", yard, new Vector3(-8, 0, 8));
        kit.Marker("InteractionTests", yard, new Vector3(4, 0, -4));
        var lines = kit.Group("TrainTrack", yard, new Vector3(-12, 0, -12)).Transform;
        // a shuttle between two end stations and a middle one, and a line run one way and jumped back
        var shuttle = TrainKit.Track(kit, "ShuttleTrack", lines, new Vector3(0, 0.03f, 0), looped: false,
            new Vector3(0, 0, 0), new Vector3(12, 0, 0), new Vector3(24, 0, 0));
        var middle = TrainKit.Station(kit, "ShuttleStation", lines, new Vector3(12, 0, 0));
        var shuttleTrain = TrainKit.Train(kit, "Shuttle", lines, shuttle, new Vector3(4, 0, 0), 1, middle);
        shuttleTrain.m_PathEndAndStartAsStation = true;
        var oneWay = TrainKit.Track(kit, "OneWayTrack", lines, new Vector3(0, 0.03f, 4), looped: false,
            new Vector3(0, 0, 0), new Vector3(12, 0, 0), new Vector3(24, 0, 0));
        var oneWayTrain = TrainKit.Train(kit, "OneWay", lines, oneWay, new Vector3(2, 0, 4), 0);
        oneWayTrain.m_PathEndAndStartAsStation = true;
        oneWayTrain.m_OneWay = true;

        var spawner = kit.Marker("NpcSpawner", yard, new Vector3(-4, 0, 4));
        var figures = kit.Group("Figures", yard, new Vector3(-4, 0, 4));
        var npc = figures.AddComponent<SpawnNewPrefab>();
        for (var i = 0; i < 2; i++)
        {
            var figure = kit.Group($"FigureTemplate{i + 1}", spawner.Transform);
            kit.Box("Body", figure.Transform, new Vector3(0, 0.9f, 0), new Vector3(0.5f, 1.8f, 0.3f), i == 0 ? p.RedWall : p.Plaster, solid: false);
            figure.SetActive(false);
            npc.prefabs.Add(figure);
        }

        var spawn = kit.Spawn(new Vector3(0, 0, -8), 0f, (new Vector3(-6, 0, -8), 0f), (new Vector3(-10, 0, 0), 90f), (new Vector3(10, 0, 8), 180f));
        TestSceneInteractions.Build(kit, yard);
        // A barrier across the yard, off until a fallback load brings the player here.
        var barrier = kit.Box("CustomCollider", yard, new Vector3(0, 0.6f, 10), new Vector3(20, 1.2f, 0.3f), p.RedWall);
        barrier.SetActive(false);
        spawn.customCollider = barrier;

        // Seen from the spawn: one place behind, one low to the left out of view, two equally near side by side.
        kit.Map(spawn, "测试场地",
            new MapArea("东侧", "场地东侧。", new Vector3(3, 0, -8), new Vector3(3, 0, -6)),
            new MapArea("西侧", "场地西侧。", new Vector3(-3, 0, -8), new Vector3(-3, 0, -6)),
            new MapArea("后方", "出生点后方。", new Vector3(0, 0, -12), new Vector3(0, 0, -12), 180f),
            new MapArea("左下", "左前方的低处。", new Vector3(-9, -4, -3), new Vector3(-9, 0, -3)));
    }
}
