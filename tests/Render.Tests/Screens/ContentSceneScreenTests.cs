using System.Numerics;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.UI;
using TeloVarin.TestKit.Desktop;

namespace TeloVarin.Render.Tests.Screens;

/// <summary>Each content scene as a visitor first sees it: from its spawn point at eye height.</summary>
[Collection(ScreenCollection.Name)]
public class ContentSceneScreenTests
{
    public static TheoryData<string> Names() => new(SceneConstants.SceneNames);

    [Theory]
    [MemberData(nameof(Names))]
    public void FromItsSpawnPointASceneShowsAFloorUnderfootAndSomethingStandingAhead(string name)
    {
        using var screen = new ClientScreen();
        var stage = screen.Window.Stage;
        screen.LoadContent(name);
        var spawn = EngineObject.FindObjectOfType<SpawnPoint>()!;
        var camera = new SceneObject("Eye") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.SetPositionAndRotation(spawn.Transform.Position + new Vector3(0, 1.6f, 0), spawn.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.15f));
        screen.Window.Step(3);

        var shot = screen.Capture($"content-{name}");

        var floor = new Rect(0, 0, 960, 120);
        var ahead = new Rect(0, 200, 960, 160);
        Assert.True(shot.Count(floor, c => !IsSky(c)) > 0.95f * 960 * 120, $"no floor under the spawn point of {name}: {shot.Path}");
        Assert.True(shot.Count(ahead, c => !IsSky(c)) > 0.1f * 960 * 160, $"nothing stands ahead in {name}: {shot.Path}");
        // Surfaces are shaded and textured, not one flat colour.
        Assert.True(Shades(shot, floor) > 16, $"a flat floor in {name}: {shot.Path}");
        stage.AssertNoExceptions();
    }

    /// <summary>The sky's gradient runs from a light horizon to blue; no floor or wall is that blue.</summary>
    private static bool IsSky(Color c) => c.B > c.R + 0.08f && c.B > c.G;

    /// <summary>Distinct brightness levels in the box (every third pixel).</summary>
    private static int Shades(Screenshot shot, Rect box)
    {
        var seen = new HashSet<int>();
        for (var y = (int)box.Y; y < box.Y + box.Height; y += 3)
        {
            for (var x = (int)box.X; x < box.X + box.Width; x += 3)
            {
                var c = shot.At(x, y);
                seen.Add((int)(((0.3f * c.R) + (0.59f * c.G) + (0.11f * c.B)) * 255f));
            }
        }

        return seen.Count;
    }
}
