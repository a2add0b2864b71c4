/*
 * Runs the player inside the full main scene rather than the small PlayerWorld, to prove that the
 * frame's buttons and the touch stick really reach it. MainSceneStage builds the scene, the login
 * panel is hidden, an avatar loaded and movement allowed, and only then do taps and touches go in.
 */
using System.Numerics;
using TeloVarin.Client.Player;
using TeloVarin.Client.Tests.Frame;
using TeloVarin.Client.UI;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Tests.Player;

/// <summary>The player as the main scene builds it, inside the frame's control groups and bound to its buttons.</summary>
[Collection(NetStaticsCollection.Name)]
public class MainScenePlayerTests
{
    [Fact]
    public void EmoteAndViewButtonsReachThePlayerAndTheStickSitsAboveTheLookSurface()
    {
        using var main = new MainSceneStage(0.02);
        // Signed in: the login screen no longer covers the controls.
        LoginPanel.instance!.panel!.SetActive(false);
        AvatarController.LoadAvatar(0);
        main.Stage.Step(2);
        var player = PlayerController.instance!;
        PlayerController.CanMove = true;

        var row = main.Frame.GetComponentInChildren<TopButtonRow>()!;
        main.Tap(row.Buttons[TopButtonRow.Emote]);
        var emote3 = main.Frame.emotePanels[0].GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "Emote3");
        main.Tap(emote3);
        Assert.Equal(3, player.emote);
        Assert.Equal(5, main.Frame.emotePanels[0].GetComponentsInChildren<Button>().Count(b => b.SceneObject.Name.StartsWith("Emote")));

        main.Tap(row.Buttons[TopButtonRow.View]);
        Assert.False(player.tpView);

        var stick = player.moveJoystick!;
        var centre = stick.background!.ScreenRect.Center;
        main.Input.TouchDown(4, centre);
        main.Stage.Step();
        // A full width is two radii from the centre, so the input is clamped to 1. PointerDatas
        // must stay empty, or the same touch would also turn the camera through the look surface.
        main.Input.TouchMove(4, centre + new Vector2(stick.background.ScreenRect.Width, 0));
        main.Stage.Step();
        Assert.Equal(1f, stick.input.X, 3);
        Assert.Empty(player.touch!.PointerDatas);
        Assert.NotNull(LoadingPanel.instance);
        main.Stage.AssertNoExceptions();
    }
}
