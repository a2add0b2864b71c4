/*
 * Lays out the meeting site: a roofless walled courtyard, the hall one step above it, then the
 * furniture, exhibits, return gate, spawn points and map. The hall group itself stays at the
 * origin, so everything standing on its floor adds kit.StepRise to its own height. The table group
 * is placed at floor height instead, and its chairs are relative to it.
 */
using System.Numerics;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Content.Kit;
using TeloVarin.Platform.Graphics;

namespace TeloVarin.Content.Scenes;

/// <summary>The historic meeting site: a walled courtyard and the old hall with its exhibits and the meeting table.</summary>
internal static class HistoricSiteContent
{
    public static void Build(SceneKit kit)
    {
        var p = kit.Palette;
        kit.Lights(sunYaw: -30f);
        kit.Sky(new Color(0.36f, 0.55f, 0.82f), new Color(0.86f, 0.84f, 0.80f), new Color(0.44f, 0.42f, 0.40f));
        var site = kit.Group("Site").Transform;
        kit.Floor("Courtyard", site, new Vector2(0, 0), new Vector2(36, 40), 0f, p.Stone, SceneConstants.GroundTag);
        kit.Room("CourtyardWall", site, new Vector2(0, 0), new Vector2(36, 40), 0f, 2.2f, p.RedWall, door: 4f, roof: false);
        var trees = kit.Group("Trees", site).Transform;
        // Three trees on each side, at z -14, -8 and -2, which leaves the middle free as the way
        // to the hall.
        for (var i = 0; i < 6; i++)
            kit.Tree($"Tree{i + 1}", trees, new Vector3(i < 3 ? -14 : 14, 0, -14 + (i % 3 * 6)));

        // The hall stands one step up; inside the step is the only edge the player meets (all steps 0.135).
        var hall = kit.Group("Hall", site).Transform;
        // Starts 0.8 before the hall floor's front edge (8 - 12 / 2 = 2), matching the step's
        // depth.
        kit.Stairs("Entrance", hall, new Vector3(0, 0, 1.2f), 0f, kit.StepRise, 4f, p.Stone, SceneConstants.GroundTag, depth: 0.8f);
        kit.Floor("HallFloor", hall, new Vector2(0, 8), new Vector2(16, 12), kit.StepRise, p.Wood, SceneConstants.WoodFloorTag);
        kit.Room("HallWalls", hall, new Vector2(0, 8), new Vector2(16, 12), kit.StepRise, 4f, p.Plaster);
        kit.Stairs("StageSteps", hall, new Vector3(0, kit.StepRise, 10.1f), 0f, kit.StepRise * 3, 3f, p.Wood, SceneConstants.WoodFloorTag, depth: 0.3f);
        // A height of three steps centred at 2.5 steps runs from 1 step, the hall floor, to 4
        // steps, where the stage steps end. Change the rise of those steps together with this box.
        kit.Box("Stage", hall, new Vector3(0, kit.StepRise * 2.5f, 12.5f), new Vector3(10, kit.StepRise * 3, 3), p.Wood, SceneConstants.WoodFloorTag);

        var table = kit.Group("MeetingTable", hall, new Vector3(0, kit.StepRise, 6.5f)).Transform;
        kit.Box("Top", table, new Vector3(0, 0.75f, 0), new Vector3(4, 0.08f, 1.6f), p.DarkWood);
        // Slightly smaller than the top, and reaching up into it (0.75 against an underside at
        // 0.71), so no gap shows between them.
        kit.Box("Cloth", table, new Vector3(0, 0.45f, 0), new Vector3(3.9f, 0.6f, 1.5f), p.Cloth);
        // Chairs 1 to 4 stand on the near side and 5 to 8 on the far side, at x -1.5 to 1.5. The
        // far row is turned 180 degrees, so the one chair shape, with its back at local -Z, faces
        // the table from both sides.
        for (var i = 0; i < 8; i++)
        {
            var x = -1.5f + (i % 4);
            var z = i < 4 ? -1.2f : 1.2f;
            var chair = kit.Group($"Chair{i + 1}", table, new Vector3(x, 0, z), i < 4 ? 0f : 180f).Transform;
            kit.Box("Seat", chair, new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.06f, 0.5f), p.DarkWood);
            kit.Box("Back", chair, new Vector3(0, 0.8f, -0.22f), new Vector3(0.5f, 0.7f, 0.06f), p.DarkWood);
            kit.Marker("SitPoint", chair, new Vector3(0, 0.45f, 0));
        }

        var exhibits = kit.Group("Exhibits", hall).Transform;
        kit.Plinth("Exhibit_Image", exhibits, new Vector3(-6, kit.StepRise, 4));
        kit.Plinth("Exhibit_Book", exhibits, new Vector3(-6, kit.StepRise, 8));
        kit.Plinth("Exhibit_Model", exhibits, new Vector3(6, kit.StepRise, 4));
        kit.Plinth("Exhibit_Video", exhibits, new Vector3(6, kit.StepRise, 8));
        // Comes after the plinths, so the group handed over already holds them.
        SceneExhibits.HistoricSite(kit, exhibits);
        // The 0 equals this site's index in the main scene's list of gate targets.
        SceneGates.Return(kit, kit.Marker("ReturnGate", site, new Vector3(0, 0, -19)), 0);

        var spawn = kit.Spawn(new Vector3(0, 0, -12), 0f, (new Vector3(0, 0, -17), 0f));
        kit.Map(spawn, "会址",
            new MapArea("院落", "会址前的院落。", new Vector3(0, 0, -10), new Vector3(0, 0, -12)),
            new MapArea("会议厅", "当年召开会议的厅堂，长桌与座椅按原样陈列。", new Vector3(0, kit.StepRise, 6), new Vector3(0, kit.StepRise, 3.5f)),
            new MapArea("展台", "厅内陈列的图片、书籍、模型与影像。", new Vector3(-6, kit.StepRise, 6), new Vector3(-4, kit.StepRise, 6), -90f));
    }
}
