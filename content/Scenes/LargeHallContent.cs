/*
 * Lays out the meeting hall: the shell, a stage with its backdrop, benches, the live-view screen
 * and the camera markers. The audience looks along +Z, so the stage lies at high z and the cameras
 * and spawn point at low z. Unlike the gallery and the island, it sets no return gate and no map
 * areas.
 */
using System.Numerics;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Content.Kit;
using TeloVarin.Platform.Graphics;

namespace TeloVarin.Content.Scenes;

/// <summary>The large meeting hall: rows of benches facing a stage with the live-view screen; its cameras live in the main scene.</summary>
internal static class LargeHallContent
{
    public static void Build(SceneKit kit)
    {
        var p = kit.Palette;
        kit.Lights(sunYaw: 0f, sunPitch: 70f, intensity: 0.8f);
        kit.Sky(new Color(0.38f, 0.58f, 0.85f), new Color(0.78f, 0.85f, 0.92f), new Color(0.56f, 0.54f, 0.52f));
        var hall = kit.Group("Hall").Transform;
        kit.Floor("HallFloor", hall, new Vector2(0, 0), new Vector2(40, 32), 0f, p.Wood, SceneConstants.IndoorFloorTag);
        kit.Room("HallWalls", hall, new Vector2(0, 0), new Vector2(40, 32), 0f, 9f, p.Plaster, door: 4f);
        kit.Stairs("StageSteps", hall, new Vector3(0, 0, 8.2f), 0f, 0.9f, 6f, p.Wood, SceneConstants.IndoorFloorTag, depth: 0.36f);
        kit.Box("Stage", hall, new Vector3(0, 0.45f, 13f), new Vector3(30, 0.9f, 6f), p.Wood, SceneConstants.IndoorFloorTag);
        kit.Box("Backdrop", hall, new Vector3(0, 4.5f, 15.7f), new Vector3(24, 7f, 0.2f), p.RedWall);
        var seats = kit.Group("Benches", hall).Transform;
        for (var row = 0; row < 8; row++)
        {
            // Side takes only -1 and 1. Each bench covers x 2 to 16 on its side, leaving a 4 m
            // aisle as wide as the door.
            for (var side = -1; side <= 1; side += 2)
                kit.Box($"Bench{row + 1}{(side < 0 ? "L" : "R")}", seats, new Vector3(side * 9f, 0.25f, 5f - (row * 2.2f)), new Vector3(14f, 0.5f, 0.6f), p.DarkWood);
        }

        kit.Marker("LargeScreenPoint", hall, new Vector3(0, 4.5f, 15.5f), 180f);
        // the live view of the chosen camera position shows on it during a meeting
        var screen = kit.Box("LargeScreen", hall, new Vector3(0, 4.6f, 15.5f), new Vector3(11.2f, 6.3f, 0.1f), p.Screen, solid: false);
        kit.Box("LargeScreenFrame", hall, new Vector3(0, 4.6f, 15.56f), new Vector3(11.6f, 6.7f, 0.05f), p.DarkWood, solid: false);
        screen.AddComponent<Client.Metting.MettingLiveScreen>();
        // Numbered from 0 like MediaBuild.LiveClip. The i - 1 centres three positions at x -10, 0
        // and 10; a fourth would land at 20, on the wall line.
        for (var i = 0; i < ContentIds.LargeHallCameraPositions; i++)
            kit.Marker($"CameraPos{i}", hall, new Vector3((i - 1) * 10f, 3f, -12f), 0f);
        kit.Spawn(new Vector3(0, 0, -13), 0f);
    }
}
