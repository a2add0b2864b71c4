/*
 * Follows photo mode from entering through the shutter to leaving: what a capture shows and
 * stores, the limit of 64 photos, failed reads, keys, player permissions and camera movement.
 * StartScreenshot comes first, and Shoot then presses the shutter and steps until the capture has
 * ended. PhotoStage's fake screen records what was visible at the moment of the read, which is how
 * the tests see a state that is already undone when Shoot returns. After a capture the view stays
 * open until ExitCompleteScreen, and only then does the interface return.
 */
using System.Numerics;
using TeloVarin.Client.Photo;
using TeloVarin.Client.Player;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Physics;

namespace TeloVarin.Client.Tests.Photo;

[Collection(NetStaticsCollection.Name)]
public sealed class PhotoModeTests : IDisposable
{
    private readonly PhotoStage _photo = new();

    private ScreenshotManager Manager => _photo.Manager;

    public void Dispose() => _photo.Dispose();

    [Fact]
    public void ACaptureHidesTheInterfaceShowsTheWatermarkAndStoresAnRgbPngNamedByLocalTicks()
    {
        // half past one in the morning in a zone four hours ahead of the wall clock
        var zone = TimeZoneInfo.CreateCustomTimeZone("Plus4", TimeSpan.FromHours(4), "Plus4", "Plus4");
        Manager.timeZone = zone;
        Manager.StartScreenshot(null);
        // Taken before the shutter, so the capture's own time is slightly later; the range check
        // below allows one second for the frames in between.
        var expectedTicks = TimeZoneInfo.ConvertTime(_photo.Main.Stage.WallClock.Now, zone).DateTime.Ticks;

        _photo.Shoot();

        var path = Assert.Single(_photo.Files);
        // Cuts the fixed prefix off the file name and leaves the tick count.
        var ticks = long.Parse(Path.GetFileNameWithoutExtension(path)["TeloVarin_Screenshot_".Length..]);
        Assert.InRange(ticks, expectedTicks, expectedTicks + TimeSpan.TicksPerSecond);
        // Equal length matters because the album sorts by name: with the same number of digits,
        // name order is also time order.
        Assert.Equal(18, ticks.ToString().Length);
        // One read, made with the watermark on and the interface off. The next assertion shows
        // that the watermark is hidden again afterwards.
        Assert.Equal([(true, false)], _photo.Screen.Reads);
        Assert.False(Manager.watermark!.ActiveSelf);
        Assert.Contains(_photo.Main.Stage.LogsOf(LogKind.Log), l => l.Text == "图片已保存至 " + path);
        Assert.True(Manager.completePanel!.ActiveSelf);
        Assert.True(Manager.controlPanel!.ActiveSelf);
        Assert.Equal([path], Manager.selectedPicPath);
        Assert.Same(Manager.picDisplay!.Texture, Assert.Single(Manager.selectedPic));

        // The size and the colour are those FakeScreen writes, so this follows the pixels through
        // encoding, file and decoding.
        var picture = Platform.Imaging.ImageCodec.Decode(File.ReadAllBytes(path));
        Assert.Equal((64, 36), (picture.Width, picture.Height));
        Assert.Equal(new Platform.Graphics.Color(200 / 255f, 40 / 255f, 10 / 255f, 1f), picture.GetPixel(3, 3));
        // RGB: the file's colour type byte is 2
        Assert.Equal(2, File.ReadAllBytes(path)[25]);

        // the interface stays hidden until the view closes
        Assert.False(UIManager.instance!.SceneObject.ActiveSelf);
        Manager.ExitCompleteScreen();
        Assert.True(UIManager.instance!.SceneObject.ActiveSelf);
        Assert.True(Manager.panel!.ActiveSelf);
    }

    [Fact]
    public void ACaptureShowsNothingButTheWatermarkAndThenPutsBackEveryCanvasItTook()
    {
        Manager.StartScreenshot(null);
        // One frame lets the change to photo mode settle, so the list compared at the end is that
        // of photo mode and not of the main view.
        _photo.Main.Stage.Step();
        var before = PhotoStage.DrawnCanvases(_photo.Main.Stage.Engine);
        // the session's version line and the network indicator stand outside the interface object
        Assert.Contains("VersionLine", before);

        _photo.Shoot();

        Assert.Equal(["PhotoCanvas", "PhotoCanvas/Watermark"], Assert.Single(_photo.Screen.Shown));
        // The canvases are compared only after the view is closed and a frame has passed, because
        // the interface stays hidden while the finished photo shows.
        Manager.ExitCompleteScreen();
        _photo.Main.Stage.Step();
        Assert.Equal(before, PhotoStage.DrawnCanvases(_photo.Main.Stage.Engine));
    }

    [Fact]
    public void WithSixtyThreePhotosOneMoreIsStoredThenTheLimitRefusesTheShutterAndTheEntry()
    {
        // One below the limit: entry and the first shutter press must still work, and that press
        // brings the count to exactly 64.
        _photo.Seed(63);
        Manager.StartScreenshot(null);
        Assert.True(Manager.active);
        _photo.Shoot();
        Assert.Equal(64, _photo.Files.Length);

        Manager.ExitCompleteScreen();
        // A refused press starts no capture, so Shoot has nothing to wait for and returns after
        // its extra frame.
        _photo.Shoot();
        Assert.Equal(64, _photo.Files.Length);
        Assert.Equal(ScreenshotManager.FullText, _photo.Toast);
        Assert.Same(_photo.Main.Toast.icons[(int)MessageIcon.Error], _photo.Main.Toast.iconShow!.Sprite);

        Manager.ExitScreenshot();
        // Entry has its own check of the limit, apart from the shutter's: the mode stays inactive
        // and an info window opens instead of a toast.
        Manager.StartScreenshot(null);
        Assert.False(Manager.active);
        Assert.True(UIManager.instance!.IsMenuShown(InfoWindow.MenuName));
    }

    [Fact]
    public void ACaptureThatCannotBeStoredSaysSoLeavesTheSelectionWithoutAFileAndGivesTheControlsBack()
    {
        // The seeded photo is a bystander. It shows that a delete without a stored file does not
        // fall back on some other photo in the folder.
        var seeded = _photo.Seed(1);
        _photo.Screen.Works = false;
        // Works is switched off beforehand, so the screen read itself fails and there is no
        // picture to write.
        Manager.StartScreenshot(null);
        _photo.Shoot();

        Assert.Equal(seeded, _photo.Files);
        Assert.Equal(ScreenshotManager.NoPathText, _photo.Toast);
        Assert.Empty(Manager.selectedPicPath);
        Assert.True(Manager.controlPanel!.ActiveSelf);

        Manager.DeletCurrent();
        Assert.Equal(seeded, _photo.Files);
        Assert.Equal("已删除 0 张照片", _photo.Toast);
    }

    [Fact]
    public void AShutterPressDuringACaptureTakesNoSecondPhoto()
    {
        Manager.StartScreenshot(null);
        Manager.TakeScreenshot();
        _photo.Main.Stage.Step();
        // One frame in, the first capture is still running, so this press has to be ignored and
        // not queued.
        Manager.TakeScreenshot();
        _photo.Main.Stage.StepUntil(() => !Manager.Capturing, 2);
        // Extra frames give a wrongly queued second capture time to show up before the files and
        // reads are counted.
        _photo.Main.Stage.Step(3);
        Assert.Single(_photo.Files);
        Assert.Single(_photo.Screen.Reads);
    }

    [Fact]
    public void SpaceShootsAndEscapeClosesTheViewThenPhotoMode()
    {
        Manager.StartScreenshot(null);
        _photo.Main.Press(Key.Space);
        _photo.Main.Stage.StepUntil(() => !Manager.Capturing, 2);
        _photo.Main.Stage.Step();
        Assert.Single(_photo.Files);
        Assert.True(Manager.completePanel!.ActiveSelf);

        // Escape closes one layer per press: first the finished photo, with photo mode still
        // active, then photo mode itself.
        _photo.Main.Press(Key.Escape);
        Assert.False(Manager.completePanel.ActiveSelf);
        Assert.True(Manager.active);
        _photo.Main.Press(Key.Escape);
        Assert.False(Manager.active);
        Assert.False(Manager.panel!.ActiveSelf);
    }

    /// <summary>
    /// Both starting values are needed: with true alone, a version that simply sets CanMove to true
    /// on leaving would pass as well.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LeavingPhotoModeGivesBackThePermissionsItFound(bool couldMove)
    {
        PlayerController.CanMove = couldMove;
        PlayerController.CanRotate = true;
        Manager.StartScreenshot(null);
        Assert.False(PlayerController.CanMove);
        Assert.False(PlayerController.CanRotate);
        Manager.ExitScreenshot();
        Assert.Equal(couldMove, PlayerController.CanMove);
        Assert.True(PlayerController.CanRotate);
    }

    [Fact]
    public void AFixedPointHidesTheSticksAndTheResetAndTurnsTheAvatarUprightTowardsTheCamera()
    {
        AvatarController.LoadAvatar(0);
        _photo.Main.Stage.Step(3);
        var avatar = AvatarController.CurrentAvatar!.Transform;
        // on a raised floor away from the origin: turning towards a point on the ground plane through the origin would tilt it
        PlayerController.instance!.Transform.Position = new Vector3(10, 3, 0);
        var point = _photo.Main.Stage.Create("PhotoCamera").Transform;
        // The point lies straight along +Z from the player and 1.6 higher. An upright avatar must
        // therefore face exactly +Z, with the height difference left out of its turn.
        point.Position = new Vector3(10, 4.6f, 10);

        ScreenshotManager.OpenScreenshotPanel(point);

        Assert.False(Manager.canOperate);
        Assert.False(Manager.resetButton!.ActiveSelf);
        Assert.False(UIManager.MoveJoystick!.ActiveSelf);
        Assert.False(UIManager.LookJoystick!.ActiveSelf);
        Assert.Equal(point.Position, Manager.cameraPos!.Position);
        // Rotating the unit axes gives the avatar's own forward and up. Forward shows that it
        // faces the camera, up that it has not tipped over.
        var forward = Vector3.Transform(Vector3.UnitZ, avatar.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, avatar.Rotation);
        Assert.True(Vector3.Distance(Vector3.UnitZ, forward) < 1e-4f, forward.ToString());
        Assert.True(Vector3.Distance(Vector3.UnitY, up) < 1e-4f, up.ToString());
    }

    [Fact]
    public void TheFreeCameraMovesAtTwoAndAHalfUnitsASecondAndStopsJustBeforeAWall()
    {
        Manager.StartScreenshot(null);
        var camera = Manager.cameraPos!;
        camera.SetPositionAndRotation(new Vector3(0, 1.5f, 0), Quaternion.Identity);
        var wall = _photo.Main.Stage.Create("Wall");
        wall.Transform.Position = new Vector3(0, 1.5f, 3.5f);
        wall.Transform.LocalScale = new Vector3(4, 4, 1);
        wall.AddComponent<BoxCollider>();
        // Sets the stick's value directly, full forward, so neither touch nor key handling is
        // involved.
        Manager.moveJoystick!.input = new Vector2(0, 1);

        // 50 calls of 0.02 s make one second, so at 2.5 units a second the camera gets from 0 to
        // 2.5, still short of the wall.
        for (var i = 0; i < 50; i++)
            Manager.FreeCamera(0.02f);
        Assert.Equal(2.5f, camera.Position.Z, 2);

        for (var i = 0; i < 200; i++)
            Manager.FreeCamera(0.02f);
        // Four more seconds would carry an unhindered camera to 12.5. The accepted range is 0.05
        // wide, the length of one step (2.5 * 0.02), plus a small tolerance.
        Assert.InRange(camera.Position.Z, 2.85f - 0.001f, 2.9f + 0.001f);
    }
}
