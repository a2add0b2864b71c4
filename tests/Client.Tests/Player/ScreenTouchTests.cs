/*
 * Drives the look surface with simulated fingers and checks what it reports: look movement, pinch
 * scale and rotation, the fingers it tracks, and clicks that reach a button beneath it. Each test
 * builds its own PlayerWorld, sets touches on Input, calls Stage.Step and only then reads the
 * result. Steps are also the clock, at 0.02 s each, so the step counts decide whether a release is
 * a quick tap or a slow one.
 */
using System.Numerics;
using TeloVarin.Client.Player;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Tests.Player;

/// <summary>
/// Classes in one xUnit collection run one after another, so this one does not run alongside others
/// that share it, such as ClientScenesTests.
/// </summary>
[Collection(NetStaticsCollection.Name)]
public class ScreenTouchTests
{
    /// <summary>
    /// The fingers start 100 apart on a horizontal line; the pinch distances and angles below are
    /// worked out from that.
    /// </summary>
    private static readonly Vector2 A = new(1000, 500);
    private static readonly Vector2 B = new(1100, 500);

    [Fact]
    public void OneFingerLooksByItsMovementPerFrame()
    {
        using var world = new PlayerWorld(loadAvatar: false);
        var look = world.Parts.Look;
        look.dragThreshold = 0;
        world.Input.TouchDown(1, A);
        world.Stage.Step();
        world.Input.TouchMove(1, A + new Vector2(7, -3));
        world.Stage.Step();
        Assert.Equal(new Vector2(7, -3), look.inputAxis);
        // No move was sent before this step, so the axis must drop back to zero rather than hold
        // the last (7, -3).
        world.Stage.Step();
        Assert.Equal(Vector2.Zero, look.inputAxis);
    }

    [Fact]
    public void PinchReportsTheNegatedChangeAndEveryFingerCountChangeReportsZero()
    {
        using var world = new PlayerWorld(loadAvatar: false);
        var look = world.Parts.Look;
        var scales = new List<float>();
        look.OnTwoPointerScale += scales.Add;

        world.Input.TouchDown(1, A);
        world.Stage.Step();
        world.Input.TouchDown(2, B);
        world.Stage.Step();
        Assert.Equal(2, look.PointerDatas.Count);
        scales.Clear();

        // The gap grows from 100 to 110: DeltaDistance is +10 while the scale event gives -10, so
        // spreading the fingers reports a negative number.
        world.Input.TouchMove(2, B + new Vector2(10, 0));
        world.Stage.Step();
        Assert.Equal([-10f], scales);
        Assert.Equal(10f, look.DeltaDistance, 3);

        // Finger 2 goes to (1000, 610), still 110 away from finger 1, so the turn is tested
        // without a change of distance.
        world.Input.TouchMove(2, A + new Vector2(0, 110));
        world.Stage.Step();
        Assert.Equal(90f, look.DeltaRotation, 2); // first minus second turned from pointing left to pointing down

        world.Stage.Step(15); // held long enough not to count as a tap
        scales.Clear();
        world.Input.TouchUp(2);
        world.Stage.Step();
        Assert.Contains(0f, scales);
        Assert.Equal(0f, look.DeltaRotation);
        Assert.Single(look.PointerDatas);

        scales.Clear();
        world.Input.TouchDown(3, B);
        world.Stage.Step();
        // Assert.All passes on an empty list, so the NotEmpty check below is what proves that a
        // report was made.
        Assert.All(scales, s => Assert.Equal(0f, s));
        Assert.NotEmpty(scales);
        Assert.Equal(0f, look.DeltaRotation);
        Assert.Equal(Vector2.Zero, look.inputAxis);
    }

    [Fact]
    public void QuickTapForgetsEveryTrackedFinger()
    {
        using var world = new PlayerWorld(loadAvatar: false);
        var look = world.Parts.Look;
        world.Input.TouchDown(1, A);
        world.Stage.Step(20);
        world.Input.TouchDown(2, B);
        world.Stage.Step(5); // 0.1 s
        world.Input.TouchUp(2);
        world.Stage.Step();
        Assert.Empty(look.PointerDatas); // finger 1 is still down but no longer tracked
    }

    [Fact]
    public void SlowReleaseKeepsTheOtherFinger()
    {
        using var world = new PlayerWorld(loadAvatar: false);
        var look = world.Parts.Look;
        world.Input.TouchDown(1, A);
        world.Input.TouchDown(2, B);
        world.Stage.Step(20); // 0.4 s
        world.Input.TouchUp(2);
        world.Stage.Step();
        Assert.Single(look.PointerDatas);
    }

    [Fact]
    public void PressReleaseAndClickReachTheElementsUnderneath()
    {
        using var world = new PlayerWorld(loadAvatar: false);
        var clicks = 0;
        var under = UnderneathButton(world, () => clicks++);
        world.Input.TouchDown(1, under);
        world.Stage.Step();
        world.Input.TouchUp(1);
        world.Stage.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void LockMouseOnEnableKeepsLookOffUntilDisabled()
    {
        using var world = new PlayerWorld(loadAvatar: false);
        var look = world.Parts.Look;
        look.dragThreshold = 0;
        var lockObject = world.Stage.Create("Panel");
        lockObject.SetActive(false);
        // The object is inactive while touchControl is set, so the component already has its
        // target when SetActive(true) enables it.
        lockObject.AddComponent<LockMouseOnEnable>().touchControl = look;
        lockObject.SetActive(true);

        world.Input.TouchDown(1, A);
        world.Stage.Step();
        world.Input.TouchMove(1, A + new Vector2(30, 0));
        world.Stage.Step();
        Assert.Equal(Vector2.Zero, look.inputAxis);

        lockObject.SetActive(false);
        world.Input.TouchMove(1, A + new Vector2(60, 0));
        world.Stage.Step();
        // Only the move from 30 to 60 counts; the first 30, made while look was off, is not added
        // afterwards.
        Assert.Equal(new Vector2(30, 0), look.inputAxis);
        Assert.True(look.MouseLock);
        // the desktop never locks or hides the cursor
        Assert.Equal(Platform.Input.CursorLockMode.None, world.Input.AppliedLock);
        Assert.True(world.Input.AppliedVisible);
    }

    /// <summary>A button on a canvas below the look surface; returns its centre on screen.</summary>
    internal static Vector2 UnderneathButton(PlayerWorld world, Action onClick)
    {
        var canvas = world.Stage.Add<Canvas>("Below");
        // One below the controls' order, so the look surface lies on top and the click has to get
        // through it.
        canvas.SortOrder = world.Parts.Controls.SortOrder - 1;
        var button = UIBuild.Button("Under", canvas.Transform, new Vector2(200, 100), "下面", onClick);
        button.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(300, 200);
        world.Stage.Step();
        return button.GetComponent<UIRect>()!.ScreenRect.Center;
    }
}
