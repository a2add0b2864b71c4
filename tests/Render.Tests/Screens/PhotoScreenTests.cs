/*
 * Follows a photo from the shutter through the stored file and the full-size view to the album,
 * and separately checks that the park's train comes to rest at a station. The first test compares
 * the live window with the decoded file at the same coordinates, which works because both are 1280
 * by 720. Waits are loops with a frame limit, so a state that never comes fails an assertion
 * instead of hanging the run.
 */
using TeloVarin.Client;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Client.Scenes;
using TeloVarin.Client.Train;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Imaging;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;
using TeloVarin.TestKit.Desktop;

namespace TeloVarin.Render.Tests.Screens;

/// <summary>Photo mode over the park: the stored capture, the full-size view, the album's grid, and the park's train.</summary>
[Collection(ScreenCollection.Name)]
public class PhotoScreenTests
{
    [Fact]
    public void ACaptureHoldsTheSceneAndTheWatermarkButNoButtonAndTheAlbumMarksWhatIsSelected()
    {
        using var screen = new ClientScreen(1280, 720);
        screen.Show(MainScene.BuildIndex);
        LoginPanel.instance!.panel!.SetActive(false);
        screen.LoadContent(SceneConstants.MainScene);
        screen.Window.Step(3);
        var photos = ScreenshotManager.instance!;
        photos.StartScreenshot(null);
        screen.Window.Step(3);
        // The shutter's centre is taken while the controls are laid out, and serves later as the
        // point to compare in the photo.
        var shutter = photos.controlPanel!.Transform.Find("Shutter")!.GetComponent<UIRect>()!.ScreenRect.Center;
        var before = screen.Capture("photo-mode");
        var liveButton = before.At(shutter.X, shutter.Y);

        photos.TakeScreenshot();
        // Taking a picture spreads over frames, so the window is stepped until the manager is
        // done, at most ten times.
        for (var i = 0; i < 10 && photos.Capturing; i++)
            screen.Window.Step();
        screen.Window.Step();
        var file = Assert.Single(photos.folder!.List());
        // Reads the file back from disk, so the checks cover what was stored and not a picture
        // still in memory.
        var picture = ImageCodec.Decode(File.ReadAllBytes(file));
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        var shot = new Screenshot(picture, file);
        // where the shutter button is drawn live, the photo shows the scene behind it
        Assert.True(Distance(liveButton, shot.At(shutter.X, shutter.Y)) > 0.15f, $"{liveButton} {shot.At(shutter.X, shutter.Y)}");
        var mark = photos.watermark!.GetComponent<UIRect>()!.ScreenRect;
        // Counts nearly white pixels inside the watermark's rectangle. More than 20 are wanted, so
        // that a few bright spots of the scene do not pass for letters.
        Assert.True(shot.Count(mark, c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f) > 20, "the watermark's letters");

        var view = screen.Capture("photo-full-size-view");
        var display = photos.picDisplay!.RectTransform.ScreenRect;
        // An exact match of one middle pixel shows that the view holds the stored picture at its
        // full size.
        Assert.Equal(picture.GetPixel(640, 360), photos.picDisplay.Texture!.GetPixel(640, 360));
        Assert.True(view.Count(display, c => c.G > c.R && c.G > c.B) > 1000, "the park's lawn in the view");

        // The view is left first and photo mode second, so neither is still open when the profile
        // page comes up.
        photos.ExitCompleteScreen();
        photos.ExitScreenshot();
        UIManager.instance!.OpenMenuDisableControl(ProfilePage.MenuName);
        photos.OpenPicDisplay();
        // The thumbnails get up to 60 frames of 0.02 s, 1.2 s in all, to load.
        for (var i = 0; i < 60 && photos.Reloading; i++)
        {
            screen.Window.Stage.Clock.AdvanceSeconds(0.02);
            screen.Window.Step();
        }

        // With multi-select on, the tap is meant to mark the thumbnail. The badge checked below is
        // that mark.
        photos.multiSelectToggle!.IsOn = true;
        photos.TapThumbnail(0);
        screen.Window.Step(2);
        var grid = screen.Capture("photo-album-grid-marked");
        var slot = photos.picDisplayList!.GetChild(0);
        var badge = slot.GetChild(0).GetComponent<UIRect>()!.ScreenRect;
        Assert.True(grid.Count(badge, c => Distance(c, Platform.Graphics.Color.White) > 0.1f) > 10);
        Assert.Equal("1 / 64", photos.picCount!.Text);
        // One photo is stored, so the second slot has to stay off.
        Assert.False(photos.picDisplayList.GetChild(1).SceneObject.ActiveSelf);
        screen.Window.Stage.AssertNoExceptions();
    }

    [Fact]
    public void TheParksTrainStandsAtAStation()
    {
        using var screen = new ClientScreen(1280, 720);
        screen.Show(MainScene.BuildIndex);
        LoginPanel.instance!.panel!.SetActive(false);
        var scene = screen.LoadContent(SceneConstants.MainScene);
        var train = scene.RootObjects.SelectMany(o => o.GetComponentsInChildren<TrainController>(includeInactive: true)).Single();
        // Gives the train up to 60 s of stage time, 3000 frames of 0.02 s, to reach a stop.
        for (var i = 0; i < 3000 && train.trainStatus != TrainController.Waiting; i++)
        {
            screen.Window.Stage.Clock.AdvanceSeconds(0.02);
            screen.Window.Step();
        }

        Assert.Equal(TrainController.Waiting, train.trainStatus);
        // The train may halt at any station, so the nearest one is taken and must lie within one
        // unit.
        var station = train.m_StationPointTransformList.MinBy(s => (s.Position - train.Transform.Position).Length())!;
        Assert.True((station.Position - train.Transform.Position).Length() < 1f);
        // Switched off so that the controller does not move the camera away from the place set
        // next.
        Client.Player.CameraController.instance!.Enabled = false;
        var camera = Platform.Rendering.Camera.Main!;
        camera.Transform.Position = train.Transform.Position + new System.Numerics.Vector3(0, 6, -14);
        camera.Transform.LookAt(train.Transform.Position);
        screen.Window.Step(2);
        var shot = screen.Capture("photo-train-at-station");
        // Projects a point 1.2 units above the train's origin, so the sample lands on its body and
        // not on the ground.
        var at = camera.WorldToScreenPoint(train.Transform.Position + new System.Numerics.Vector3(0, 1.2f, 0));
        Assert.True(shot.At(at).R > 0.6f, "the red locomotive in view");
    }

    /// <summary>
    /// Adds up the differences of the three colour channels and ignores alpha. Black against white
    /// gives 3, and 0.05 in each channel gives 0.15.
    /// </summary>
    private static float Distance(Platform.Graphics.Color a, Platform.Graphics.Color b) =>
        MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
}
