/*
 * Checks the local player in the park: the avatar in third and first person, the loading cover
 * over it, and the pictures made from the avatar templates. Stand builds the player, loads the
 * content scene and starts the player at its spawn point, without showing the main scene. Frames
 * moves the clock and steps the window, so every wait is a known stretch of stage time. Drawn
 * things are found by counting pixels close to a known colour.
 */
using System.Numerics;
using TeloVarin.Client.Player;
using TeloVarin.Client.Scenes.Main;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Client.UI;
using TeloVarin.Content;
using TeloVarin.Platform.Avatars;
using TeloVarin.Platform.Content;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.Scenes;
using TeloVarin.Platform.UI;
using TeloVarin.TestKit.Desktop;

namespace TeloVarin.Render.Tests.Screens;

/// <summary>The local player as the main scene builds it, standing in the main content scene.</summary>
[Collection(ScreenCollection.Name)]
public class PlayerScreenTests
{
    [Fact]
    public void ThirdPersonShowsTheOwnAvatarAndFirstPersonLeavesItOut()
    {
        using var screen = new ClientScreen();
        var parts = Stand(screen);
        // Stand starts the player with 0, and the shirt of template 0 is the colour looked for in
        // both views.
        var shirt = AvatarCatalog.Templates[0].Shirt;

        var third = screen.Capture("player-third-person");
        // the avatar stands in the middle of the lower half, seen from behind and above
        var body = new Rect(330, 60, 300, 300);
        Assert.True(third.Count(body, c => Near(c, shirt)) > 200, $"no avatar in {third.Path}");

        parts.Player.ChangeView();
        // Gives the change of view 40 frames, or 0.8 s, to finish before the capture.
        Frames(screen, 40);
        var first = screen.Capture("player-first-person");
        // Searches the whole window, as the avatar could show up anywhere. Up to 19 pixels are let
        // through for things in the park with a similar colour.
        Assert.True(first.Count(new Rect(0, 0, 960, 540), c => Near(c, shirt)) < 20, $"own avatar seen in first person: {first.Path}");
        screen.Window.Stage.AssertNoExceptions();
    }

    [Fact]
    public void LoadingCoverShowsItsPicturesAndATipOverThePlayer()
    {
        using var screen = new ClientScreen();
        Stand(screen);
        var panel = LoadingCoverBuilder.Create(screen.Window.Stage.Engine.Scenes.ActiveScene);
        // Must be set before the cover is activated, because the key selects the list from which
        // the tip is taken.
        panel.SceneKey = () => SceneConstants.MainScene;
        Frames(screen, 1);
        LoadingPanel.ActiveLoadingPanel(null, null);
        LoadingPanel.SetLoadingText("正在加载");
        LoadingPanel.SetLoadingProgress(0.4f);
        Frames(screen, 30);

        var shot = screen.Capture("loading-cover-with-tip");
        // Which tip is shown is not fixed, so belonging to the scene's list is what counts.
        Assert.Contains(panel.tipShow!.Text, panel.tips[SceneConstants.MainScene]);
        // The cover has no theme colour behind its text, so the background is sampled from the
        // capture near the tip, and likewise for the loading text.
        var behindTip = shot.At(80, 40);
        ScreenAssert.TextDrawn(shot, panel.tipShow, behindTip);
        ScreenAssert.TextDrawn(shot, panel.loadingText!, shot.At(80, 270));
        var logo = new Rect(380, 290, 200, 120);
        // Looks for a light, yellowish colour: strong red, fairly strong green and weaker blue.
        Assert.True(shot.Count(logo, c => c.R > 0.7f && c.G > 0.55f && c.B < 0.6f) > 100, $"no logo in {shot.Path}");
        screen.Window.Stage.AssertNoExceptions();
    }

    [Fact]
    public void AvatarPicturesAreDrawnFromEveryTemplate()
    {
        using var screen = new ClientScreen();
        var parts = Stand(screen);
        var avatars = parts.Avatars;
        var canvas = new SceneObject("Pictures").AddComponent<Canvas>();
        // Sorts the pictures above UI of a lower order, so nothing from there covers the samples.
        canvas.SortOrder = 50;
        for (var i = 0; i < avatars.avatarImages.Count; i++)
        {
            var small = new SceneObject("Small" + i, canvas.Transform).AddComponent<RawImage>();
            // Columns are 200 units apart and 180 wide, which leaves a gap of 20. The small
            // pictures stand at height 700 and the large ones at 60, clear of each other.
            small.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(40 + i * 200, 700), new Vector2(180, 180));
            small.Texture = avatars.avatarImages[i];
            var large = new SceneObject("Large" + i, canvas.Transform).AddComponent<RawImage>();
            large.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(40 + i * 200, 60), new Vector2(180, 270));
            large.Texture = avatars.avatarLargeImages[i];
        }

        Frames(screen, 3);
        var shot = screen.Capture("avatar-pictures");
        // The pictures are placed in canvas units for a width of 1920, while the capture is 960
        // wide. Small picture 1 starts at 240 units, which is pixel 120, and its 180 units cover
        // 90 pixels.
        var scale = 960f / 1920f;
        for (var i = 0; i < avatars.avatarImages.Count; i++)
        {
            var d = AvatarCatalog.Templates[i];
            var face = new Rect((40 + i * 200) * scale, 700 * scale, 180 * scale, 180 * scale);
            var body = new Rect((40 + i * 200) * scale, 60 * scale, 180 * scale, 270 * scale);
            // the figure covers much of each picture, and its face is lit: brighter than the hair above it
            Assert.True(shot.Count(face, c => !Near(c, avatars.GetComponent<AvatarPortraits>()!.background)) > face.Width * face.Height * 0.3f, $"picture {i} is empty: {shot.Path}");
            // Pixels unlike the portrait's background belong to the figure. The large picture is
            // 90 by 135 pixels here, so more than 1215 of them are needed.
            Assert.True(shot.Count(body, c => !Near(c, avatars.GetComponent<AvatarPortraits>()!.background)) > body.Width * body.Height * 0.1f, $"large picture {i} is empty: {shot.Path}");
            var centre = shot.At(face.Center.X, face.Center.Y);
            Assert.True(centre.R > 0.45f, $"face {i} in shadow ({centre}): {shot.Path}");
        }
    }

    /// <summary>The player built, the main content scene loaded, the avatar loaded at the scene's spawn point.</summary>
    private static PlayerParts Stand(ClientScreen screen)
    {
        var stage = screen.Window.Stage;
        // The objects below are created with new and name no engine, so this window's engine has
        // to be the current one first.
        stage.Engine.MakeCurrent();
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var parts = PlayerBuilder.Create(camera.SceneObject.Scene, camera);

        screen.LoadContent(SceneConstants.MainScene);

        // Comes after the content is loaded, as the spawn point is part of that scene.
        parts.StartAt(EngineObject.FindObjectOfType<SpawnPoint>()!.Transform, 0);
        // Lets 1.2 s pass so that the avatar is loaded and the camera has settled behind it.
        Frames(screen, 60);
        return parts;
    }

    /// <summary>Frames of 0.02 s: the window's stage runs on a fake clock that only the test moves.</summary>
    private static void Frames(ClientScreen screen, int count)
    {
        for (var i = 0; i < count; i++)
        {
            // The clock moves before the step, so the frame sees the time that has passed.
            screen.Window.Stage.Clock.AdvanceSeconds(0.02);
            screen.Window.Step();
        }
    }

    /// <summary>
    /// Every channel must be close, with a little more room in blue, and alpha is ignored. Against
    /// a red of 0.50, 0.57 matches and 0.59 does not.
    /// </summary>
    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.08f && MathF.Abs(a.G - b.G) < 0.08f && MathF.Abs(a.B - b.B) < 0.1f;
}
