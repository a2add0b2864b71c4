/*
 * Checks the large hall from inside: the live view on its screen and the buttons that choose the
 * meeting's camera. Both tests show the main scene, hide the login panel, load the hall as content
 * and place a main camera of their own. The player and the panel belong to the meeting manager, so
 * the tests put them back to rest before the window goes.
 */
using System.Numerics;
using TeloVarin.Client.Metting;
using TeloVarin.Client.Scenes;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Client.Scenes.Main.Frame;
using TeloVarin.Client.UI;
using TeloVarin.Content.Media;
using TeloVarin.DevServer;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.UI;
using TeloVarin.TestKit;
using TeloVarin.TestKit.Desktop;

namespace TeloVarin.Render.Tests.Screens;

/// <summary>The large hall's screen showing the live-view player, read back off the drawn hall.</summary>
[Collection(ScreenCollection.Name)]
public class LiveViewScreenTests
{
    [Fact]
    public void TheLargeHallsScreenShowsTheLiveViewsFrameWithItsTimeCode()
    {
        using var screen = new ClientScreen(960, 540);
        screen.Show(MainScene.BuildIndex);
        LoginPanel.instance!.panel!.SetActive(false);
        var live = MettingManager.instance!.mettingVideo!;
        screen.LoadContent(SceneConstants.LargeHall);
        var camera = new SceneObject("Eye") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // The time code is read back out of the capture, so this position decides whether it is
        // drawn large and straight enough to be read.
        camera.Transform.SetPositionAndRotation(new Vector3(0, 4.6f, 4f), Quaternion.Identity);

        live.Open(Path.Combine(BuiltContent.Folder, MediaBuild.LiveClip(1)), autoPlay: true);
        // Waits past the first second, so the check uses a frame from a running clip and not its
        // opening picture.
        screen.Window.Stage.StepUntilWorkDone(() => live.HasFrame && live.Time > 1, "the live view playing");
        // Pausing before the capture holds the frame still. Otherwise the player could move on,
        // and the two readings below would come from different frames.
        live.Pause();
        screen.Window.Step(2);
        var shot = screen.Capture("live-view-large-hall");

        var shown = TimeCode.Read(live.Texture!);
        // Needed before the comparison, since two failed readings would both be null and count as
        // equal.
        Assert.NotNull(shown);
        Assert.True(shown == TimeCode.Read(shot.Texture), $"the screen shows frame {shown}: {shot.Path}");
        screen.Window.Stage.AssertNoExceptions();
        live.Close();
    }

    [Fact]
    public void TheLargeHallsCameraButtonsStandBelowTheMeetingPanelWithTheChosenOnesMarkAndCamera()
    {
        using var screen = new ClientScreen(1280, 720);
        screen.Show(MainScene.BuildIndex);
        LoginPanel.instance!.panel!.SetActive(false);
        var controller = MettingManager.instance!;
        screen.LoadContent(SceneConstants.LargeHall);
        var camera = new SceneObject("Eye") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.SetPositionAndRotation(new Vector3(0, 2.5f, -20f), Quaternion.Identity);

        controller.SetMettingInfo("纪念大会", "王主持");
        controller.InitUIPanel(0, isHost: false);
        controller.panelRoot!.SetActive(true);
        // The index counts from zero, so 1 is the second of the three cameras. The mark and the
        // active camera must both move there, as the two lists below expect.
        controller.ChangeCameraPos(1);
        screen.Window.Step(3);
        var shot = screen.Capture("live-view-camera-buttons");

        // Inactive buttons are included, so the count covers the whole set whatever is showing.
        var buttons = controller.l_MettingScreenEx!.GetComponentsInChildren<Button>(includeInactive: true);
        Assert.Equal(3, buttons.Length);
        foreach (var button in buttons)
            ScreenAssert.TextDrawn(shot, button.GetComponentInChildren<Label>(includeInactive: true)!, FrameTheme.PanelRaised);
        Assert.Equal([false, true, false], controller.cameraPosSelect.Select(m => m.ActiveInHierarchy));
        Assert.Equal([false, true, false], controller.l_MettingCams.Select(c => c.ActiveInHierarchy));
        screen.Window.Stage.AssertNoExceptions();
        controller.ResetPreparation();
        controller.panelRoot.SetActive(false);
    }
}
