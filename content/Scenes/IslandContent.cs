/*
 * Lays out the island from the water up: shore and pier with their railing, three stacked terraces
 * with a lighthouse on top, then trees, relics, return gate, spawn points and map. The hill and
 * relic groups sit at the origin, so heights are scene heights, and whatever stands on a terrace
 * must repeat that terrace's top as its y.
 */
using System.Numerics;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Content.Kit;
using TeloVarin.Platform.Graphics;

namespace TeloVarin.Content.Scenes;

/// <summary>The island: a landing stage, a lawn and a hill of three terraces, each with its relics.</summary>
internal static class IslandContent
{
    private const string Ground = SceneConstants.GroundTag;

    public static void Build(SceneKit kit)
    {
        var p = kit.Palette;
        kit.Lights(sunYaw: 60f, sunPitch: 40f);
        kit.Sky(new Color(0.22f, 0.55f, 0.92f), new Color(0.76f, 0.90f, 0.96f), new Color(0.45f, 0.46f, 0.50f));
        var island = kit.Group("Island").Transform;
        // The surface is at -0.3, below the shore's top at 0. It is not solid, so it carries
        // nobody; the railing closes off the edge.
        kit.Box("Water", island, new Vector3(0, -0.8f, 0), new Vector3(120, 1f, 120), p.Water, solid: false);
        kit.Floor("Shore", island, new Vector2(0, 0), new Vector2(44, 44), 0f, p.Grass, Ground, thickness: 1.2f);
        kit.Floor("Pier", island, new Vector2(0, -26), new Vector2(4, 8), 0f, p.Wood, SceneConstants.WoodFloorTag);
        var rail = kit.Group("Railing", island).Transform;
        // The two southern rails run from x -22 to -2 and from 2 to 22. The 4 m gap is the pier's
        // width, and the pier's own rails continue the enclosure from there.
        kit.Box("RailSouthLeft", rail, new Vector3(-12, 0.5f, -22), new Vector3(20, 1f, 0.2f), p.DarkWood);
        kit.Box("RailSouthRight", rail, new Vector3(12, 0.5f, -22), new Vector3(20, 1f, 0.2f), p.DarkWood);
        kit.Box("RailNorth", rail, new Vector3(0, 0.5f, 22), new Vector3(44, 1f, 0.2f), p.DarkWood);
        kit.Box("RailWest", rail, new Vector3(-22, 0.5f, 0), new Vector3(0.2f, 1f, 44), p.DarkWood);
        kit.Box("RailEast", rail, new Vector3(22, 0.5f, 0), new Vector3(0.2f, 1f, 44), p.DarkWood);
        kit.Box("PierRailLeft", rail, new Vector3(-2, 0.5f, -26), new Vector3(0.2f, 1f, 8), p.DarkWood);
        kit.Box("PierRailRight", rail, new Vector3(2, 0.5f, -26), new Vector3(0.2f, 1f, 8), p.DarkWood);
        kit.Box("PierEnd", rail, new Vector3(0, 0.5f, -30), new Vector3(4, 1f, 0.2f), p.DarkWood);

        // Three terraces of 1 m, climbed in steps of 0.5 m (the island allows 0.55).
        var hill = kit.Group("Hill", island).Transform;
        for (var level = 1; level <= 3; level++)
        {
            // Sizes are 20, 14 and 8 with tops at 1, 2 and 3, which leaves a 3 m ledge around each
            // upper terrace. Each box reaches down to the ground, so the upper ones stand inside
            // the lower.
            var size = 26f - (level * 6f);
            var top = level * 1f;
            kit.Box($"Terrace{level}", hill, new Vector3(0, top / 2f, 4), new Vector3(size, top, size), p.Stone, Ground);
            // Starts on the surface below, 1 m before this terrace's front edge. For level 2 that
            // is y 1 and z 4 - 7 - 1 = -4, with the edge at -3.
            kit.Stairs($"TerraceSteps{level}", hill, new Vector3(0, top - 1f, 4 - (size / 2f) - 1f), 0f, 1f, 3f, p.Stone, Ground, depth: 0.5f);
        }

        kit.Box("Lighthouse", hill, new Vector3(0, 3f + 3f, 4), new Vector3(2, 6, 2), p.Plaster);
        kit.Box("LighthouseTop", hill, new Vector3(0, 9.3f, 4), new Vector3(2.4f, 0.6f, 2.4f), p.Lamp);

        var trees = kit.Group("Trees", island).Transform;
        for (var i = 0; i < 10; i++)
        {
            // Ten trees 36 degrees apart on an ellipse around (0, 2), wide enough to clear the
            // lowest terrace and still inside the railing.
            var angle = i * MathF.PI / 5f;
            kit.Tree($"Tree{i + 1}", trees, new Vector3(MathF.Cos(angle) * 18f, 0, 2 + (MathF.Sin(angle) * 17f)));
        }

        var relics = kit.Group("Relics", island).Transform;
        kit.Plinth("Relic1", relics, new Vector3(-8, 0, -12));
        kit.Plinth("Relic2", relics, new Vector3(8, 0, -12));
        // Relic3 stands on the first terrace's ledge (x -10 to -7) and Relic4 on the second's (x 4
        // to 7); resizing the terraces could leave them floating or buried.
        kit.Plinth("Relic3", relics, new Vector3(-8.5f, 1, 0));
        kit.Plinth("Relic4", relics, new Vector3(5, 2, 6));
        SceneExhibits.Island(kit, relics);
        // The 2 equals the island's index in the main scene's list of gate targets.
        SceneGates.Return(kit, kit.Marker("ReturnGate", island, new Vector3(0, 0, -29)), 2);

        var spawn = kit.Spawn(new Vector3(0, 0, -24), 0f, (new Vector3(0, 0, -20), 0f));
        kit.Map(spawn, "初心岛",
            new MapArea("码头", "登岛的码头，岸边陈列着两件文物。", new Vector3(0, 0, -18), new Vector3(0, 0, -20)),
            new MapArea("下层平台", "第一层平台上的文物。", new Vector3(-8.5f, 1, 0), new Vector3(-8.5f, 1, -3)),
            new MapArea("山顶", "灯塔脚下的最高平台。", new Vector3(0, 3, 4), new Vector3(0, 3, 2)));
    }
}
