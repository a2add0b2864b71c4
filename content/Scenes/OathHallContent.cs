/*
 * Builds the oath hall through SceneKit, working from the shell inwards: floors and walls, two
 * rows of columns, the dais, the interaction points, then spawn and map. Later steps hang their
 * objects on transforms that earlier ones return, so the order matters. SceneExhibits adds the
 * video exhibits and finds one of its markers by name, while SceneGates puts the way back on the
 * return marker. The hall runs along +z from the forecourt to the oath wall.
 */
using System.Numerics;
using TeloVarin.Client.Interact;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Content.Kit;
using TeloVarin.Platform.Graphics;

namespace TeloVarin.Content.Scenes;

/// <summary>The oath hall: a long columned hall with the dais and the oath wall at its end.</summary>
internal static class OathHallContent
{
    public static void Build(SceneKit kit)
    {
        var p = kit.Palette;
        kit.Lights(sunYaw: 10f, sunPitch: 65f);
        kit.Sky(new Color(0.40f, 0.58f, 0.85f), new Color(0.82f, 0.86f, 0.92f), new Color(0.50f, 0.48f, 0.48f));
        var hall = kit.Group("Hall").Transform;
        // The forecourt covers z -16 to -8 and the hall floor z -8 to 20, so they meet without a
        // gap; the walls repeat the hall floor's centre and size.
        kit.Floor("Forecourt", hall, new Vector2(0, -12), new Vector2(20, 8), 0f, p.Stone, SceneConstants.GroundTag);
        kit.Floor("HallFloor", hall, new Vector2(0, 6), new Vector2(20, 28), 0f, p.Stone, SceneConstants.IndoorFloorTag);
        kit.Room("HallWalls", hall, new Vector2(0, 6), new Vector2(20, 28), 0f, 6f, p.Plaster, door: 3f);
        // Pairs stand at z -2, 2.5, 7, 11.5 and 16; the last pair falls within the dais, whose top
        // begins at z 15.4.
        for (var i = 0; i < 5; i++)
        {
            kit.Shape($"ColumnLeft{i + 1}", hall, Platform.Rendering.PrimitiveKind.Cylinder, new Vector3(-6, 3, -2 + (i * 4.5f)), new Vector3(0.8f, 3f, 0.8f), p.Plaster, collider: true);
            kit.Shape($"ColumnRight{i + 1}", hall, Platform.Rendering.PrimitiveKind.Cylinder, new Vector3(6, 3, -2 + (i * 4.5f)), new Vector3(0.8f, 3f, 0.8f), p.Plaster, collider: true);
        }

        var dais = kit.Group("Dais", hall).Transform;
        kit.Stairs("DaisSteps", dais, new Vector3(0, 0, 14.2f), 0f, 0.54f, 8f, p.Stone, SceneConstants.IndoorFloorTag, depth: 0.4f);
        kit.Box("DaisTop", dais, new Vector3(0, 0.27f, 17.6f), new Vector3(16, 0.54f, 4.4f), p.Stone, SceneConstants.IndoorFloorTag);
        kit.Box("OathWall", dais, new Vector3(0, 3.2f, 19.7f), new Vector3(12, 5.2f, 0.3f), p.RedWall);
        // The emblem spans z 19.45 to 19.55 and so touches the wall's front face at 19.55 without
        // sinking into it.
        kit.Box("Emblem", dais, new Vector3(0, 4.2f, 19.5f), new Vector3(2.2f, 2.2f, 0.1f), p.Gold, solid: false);

        var points = kit.Group("Interactions", hall).Transform;
        // the photo button is refused in this hall; its photo point is the way to a picture here
        var photo = InteractionKit.Point(kit, "PhotoPoint", points, new Vector3(0, 0, 8), "拍照");
        photo.SceneObject.AddComponent<InteractStartScreenshot>().targetPoint =
            kit.Marker("PhotoCamera", points, new Vector3(0, 1.6f, 11), 180f).Transform;
        var dates = InteractionKit.Point(kit, "DateCalculator", points, new Vector3(-8, 0, 4), "党龄计算");
        dates.Transform.LocalRotation = SceneKit.Yaw(90f);
        kit.Box("Desk", dates.Transform, new Vector3(0, 0.45f, 0.6f), new Vector3(1.2f, 0.9f, 0.5f), p.DarkWood);
        dates.SceneObject.AddComponent<InteractOpenDateCalculator>();
        // Must exist before the next call, which looks this marker up under points by exactly this
        // name.
        kit.Marker("VideoExhibit", points, new Vector3(8, 0, 4), -90f);
        SceneExhibits.OathHall(kit, points);
        SceneGates.Return(kit, kit.Marker("ReturnGate", hall, new Vector3(0, 0, -15)), 1);

        var spawn = kit.Spawn(new Vector3(0, 0, -12), 0f, (new Vector3(0, 0, -10), 0f));
        // The third area's height of 0.54 is the dais surface, 0.27 + 0.27, and must follow any
        // change to the steps' rise.
        kit.Map(spawn, "宣誓大厅",
            new MapArea("入口", "宣誓大厅的前庭。", new Vector3(0, 0, -12), new Vector3(0, 0, -12)),
            new MapArea("大厅", "两侧立柱之间的参观通道。", new Vector3(0, 0, 4), new Vector3(0, 0, 2)),
            new MapArea("誓词墙", "登上台阶，在誓词墙前重温誓词。", new Vector3(0, 0.54f, 17), new Vector3(0, 0.54f, 16)));
    }
}
