/*
 * Lays out the hilltop gallery through the SceneKit that PackageBuild passes in. The terrain comes
 * first, then the hall as a group raised onto the terrace, then its works, and last the return
 * gate, spawn points and map. Positions inside a group are relative to it, while the spawn and map
 * positions are scene coordinates, so moving a group means updating those by hand.
 */
using System.Numerics;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Content.Kit;
using TeloVarin.Platform.Graphics;

namespace TeloVarin.Content.Scenes;

/// <summary>The hilltop gallery: terraces up the hill and a hall of four works and a book.</summary>
internal static class GalleryContent
{
    public static void Build(SceneKit kit)
    {
        var p = kit.Palette;
        kit.Lights(sunYaw: -50f, sunPitch: 45f);
        kit.Sky(new Color(0.34f, 0.46f, 0.78f), new Color(0.90f, 0.80f, 0.68f), new Color(0.46f, 0.42f, 0.40f));
        var hill = kit.Group("Hilltop").Transform;
        kit.Floor("Slope", hill, new Vector2(0, -14), new Vector2(30, 14), 0f, p.Grass, SceneConstants.GroundTag);
        // Spans z -7 to 27 with its top at y 2. The slope ends at z -7, and the steps start 2 m
        // before that edge and rise the same 2 m.
        kit.Box("Terrace", hill, new Vector3(0, 1f, 10), new Vector3(30, 2f, 34), p.Stone, SceneConstants.GroundTag);
        kit.Stairs("HillSteps", hill, new Vector3(0, 0, -9f), 0f, 2f, 5f, p.Stone, SceneConstants.GroundTag, depth: 0.5f);
        var trees = kit.Group("Trees", hill).Transform;
        // Two rows of three: i / 3 picks the side and i % 3 the depth, so Tree5 (i = 4) stands at
        // x 10, z -14.
        for (var i = 0; i < 6; i++)
            kit.Tree($"Tree{i + 1}", trees, new Vector3(i < 3 ? -10 : 10, 0, -18 + (i % 3 * 4)));
        kit.LampPost("LampLeft", hill, new Vector3(-3.5f, 2f, -5));
        kit.LampPost("LampRight", hill, new Vector3(3.5f, 2f, -5));

        // Raised by the terrace height, so y 0 in this group is the terrace top.
        var gallery = kit.Group("Gallery", hill, new Vector3(0, 2f, 0)).Transform;
        // The floor's top lies 0.02 above the terrace so that the two surfaces do not coincide;
        // the book and the map's standing points (2 + 0.02) include it.
        kit.Floor("GalleryFloor", gallery, new Vector2(0, 12), new Vector2(20, 16), 0.02f, p.Wood, SceneConstants.IndoorFloorTag, thickness: 0.02f);
        kit.Room("GalleryWalls", gallery, new Vector2(0, 12), new Vector2(20, 16), 0f, 5f, p.Plaster, door: 3f);
        kit.Box("Partition", gallery, new Vector3(0, 1.6f, 14), new Vector3(6, 3.2f, 0.3f), p.Plaster);
        var works = kit.Group("Works", gallery).Transform;
        var places = new[] { new Vector3(-9.6f, 1.8f, 8), new Vector3(-9.6f, 1.8f, 15), new Vector3(9.6f, 1.8f, 8), new Vector3(9.6f, 1.8f, 15) };
        for (var i = 0; i < places.Length; i++)
        {
            // Works on the west wall turn 90 degrees and those on the east wall -90, so local +Z
            // points into the room.
            var work = kit.Group($"Artwork{i + 1}", works, places[i], places[i].X < 0 ? 90f : -90f).Transform;
            kit.Box("Frame", work, Vector3.Zero, new Vector3(2.2f, 1.6f, 0.08f), p.Gold, solid: false);
            // The frame's front is at 0.04 and the canvas spans 0.04 to 0.06, so it rests on the
            // frame without being buried in it.
            kit.Box("Canvas", work, new Vector3(0, 0, 0.05f), new Vector3(2f, 1.4f, 0.02f), i % 2 == 0 ? p.RedWall : p.Grass, solid: false);
        }

        kit.Plinth("Book", works, new Vector3(0, 0.02f, 10));
        // The 3 equals the gallery's index in the main scene's list of gate targets.
        SceneGates.Return(kit, kit.Marker("ReturnGate", hill, new Vector3(0, 0, -20)), 3);

        var spawn = kit.Spawn(new Vector3(0, 0, -16), 0f, (new Vector3(0, 0, -12), 0f));
        kit.Map(spawn, "山顶美术馆",
            new MapArea("作品一", "展厅西侧的第一幅作品。", new Vector3(-8, 2, 8), new Vector3(-7, 2.02f, 8), -90f),
            new MapArea("作品二", "展厅西侧的第二幅作品。", new Vector3(-8, 2, 15), new Vector3(-7, 2.02f, 16), -90f),
            new MapArea("作品三", "展厅东侧的第一幅作品。", new Vector3(8, 2, 8), new Vector3(7, 2.02f, 8), 90f),
            new MapArea("作品四", "展厅东侧的第二幅作品。", new Vector3(8, 2, 15), new Vector3(7, 2.02f, 16), 90f));
    }
}
