/*
 * Checks the on-screen stick with finger positions given in radii of its background, so the cases
 * do not depend on its pixel size. PlayerWorld supplies the stick without an avatar; a touch goes
 * in, the stage steps a frame, and the test reads input, Direction or the handle. Input keeps the
 * strength of the push, up to a length of 1, while a snapped Direction has -1, 0 or 1 on each
 * axis.
 */
using System.Numerics;
using TeloVarin.Client.Player;

namespace TeloVarin.Client.Tests.Player;

[Collection(NetStaticsCollection.Name)]
public class ScreenJoystickTests
{
    /// <summary>
    /// Two radii are cut to length 1, and (1.5, 1.5) keeps its direction as about (0.71, 0.71). The
    /// dead zone only cuts off: 0.3 with a zone of 0.2 stays 0.3 and is not rescaled. A single axis
    /// drops the other component without stretching the rest.
    /// </summary>
    public static TheoryData<float, AxisOptions, Vector2, Vector2> Drags => new()
    {
        // dead zone, axes, finger offset in background radii, expected input
        { 0f, AxisOptions.Both, new Vector2(2, 0), new Vector2(1, 0) },
        { 0f, AxisOptions.Both, new Vector2(0, -2), new Vector2(0, -1) },
        { 0f, AxisOptions.Both, new Vector2(0.5f, 0), new Vector2(0.5f, 0) },
        { 0f, AxisOptions.Both, new Vector2(1.5f, 1.5f), Vector2.Normalize(new Vector2(1, 1)) },
        { 0.2f, AxisOptions.Both, new Vector2(0.15f, 0), Vector2.Zero },
        { 0.2f, AxisOptions.Both, new Vector2(0.3f, 0), new Vector2(0.3f, 0) },
        { 0f, AxisOptions.Horizontal, new Vector2(0.3f, 0.4f), new Vector2(0.3f, 0) },
        { 0f, AxisOptions.Vertical, new Vector2(0.3f, 0.4f), new Vector2(0, 0.4f) },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void DragGivesInputAndPlacesTheHandle(float deadZone, AxisOptions axes, Vector2 offset, Vector2 expected)
    {
        using var world = new PlayerWorld(loadAvatar: false);
        var stick = world.Stick;
        stick.DeadZone = deadZone;
        stick.AxisOptions = axes;
        var radius = world.StickRadius;

        // A press on the centre gives no input, so the values checked below come from the move.
        world.Input.TouchDown(1, world.StickCentre);
        world.Stage.Step();
        world.Input.TouchMove(1, world.StickCentre + offset * radius);
        world.Stage.Step();

        AssertClose(expected, stick.input);
        // The handle's canvas position is compared with a radius in screen pixels, which works
        // while both have the same scale at the scripted screen size.
        AssertClose(expected * radius, stick.handle!.AnchoredPosition, 0.01f);
        Assert.Equal(stick.pressedAlpha, stick.background!.GetComponent<Platform.UI.Image>()!.Color.A);

        world.Input.TouchUp(1);
        world.Stage.Step();
        // Letting go has to clear the input as well as the handle, or the player would walk on.
        Assert.Equal(Vector2.Zero, stick.input);
        Assert.Equal(Vector2.Zero, stick.handle.AnchoredPosition);
        Assert.Equal(0.15f, stick.background.GetComponent<Platform.UI.Image>()!.Color.A, 3);
    }

    [Fact]
    public void FollowsTheFingerBelowTheInterfaceDragThreshold()
    {
        using var world = new PlayerWorld(loadAvatar: false);
        var radius = world.StickRadius;
        world.Input.TouchDown(1, world.StickCentre + new Vector2(0.02f, 0) * radius);
        world.Stage.Step();
        // The finger moves by just 0.02 radii. If the interface waited for a longer drag, the
        // input would stay at the 0.02 of the press.
        world.Input.TouchMove(1, world.StickCentre + new Vector2(0.04f, 0) * radius);
        world.Stage.Step();
        AssertClose(new Vector2(0.04f, 0), world.Stick.input);
    }

    [Fact]
    public void BackgroundOfNoSizeGivesNoInput()
    {
        using var world = new PlayerWorld(loadAvatar: false);
        // Read before the background collapses, while its rectangle still has a size.
        var centre = world.StickCentre;
        world.Stick.background!.SizeDelta = Vector2.Zero;
        world.Stage.Step();
        // the press lands on the stick's own rectangle around the collapsed background
        world.Input.TouchDown(1, centre + new Vector2(20, 10));
        world.Stage.Step();
        // Called directly so that the drag runs with a zero radius, where a plain division would
        // give NaN or infinity. The step before it lets the press register the pointer.
        world.Stick.OnDrag(PointerAt(world, 1));
        Assert.Equal(Vector2.Zero, world.Stick.input);
        Assert.False(float.IsNaN(world.Stick.handle!.AnchoredPosition.X));
    }

    /// <summary>
    /// Diagonals come out as (1, 1), not as unit vectors. At 30 degrees the finger is at (0.4,
    /// 0.69) and both axes snap to 1; at 10 degrees it is close enough to straight up for X to
    /// become 0.
    /// </summary>
    public static TheoryData<float, Vector2> Snaps => new()
    {
        // degrees right of straight up, expected direction with both snaps on
        { 10f, new Vector2(0, 1) },
        { 30f, new Vector2(1, 1) },
        { 80f, new Vector2(1, 0) },
        { 100f, new Vector2(1, 0) },
        { 150f, new Vector2(1, -1) },
        { -30f, new Vector2(-1, 1) },
    };

    [Theory]
    [MemberData(nameof(Snaps))]
    public void BothSnapsGiveEightDirections(float degrees, Vector2 expected)
    {
        using var world = new PlayerWorld(loadAvatar: false);
        var stick = world.Stick;
        stick.SnapX = true;
        stick.SnapY = true;
        var r = degrees * MathF.PI / 180f;
        // Sine for X and cosine for Y measure the angle clockwise from straight up. The press
        // alone must set the input, as no move follows.
        world.Input.TouchDown(1, world.StickCentre + new Vector2(MathF.Sin(r), MathF.Cos(r)) * 0.8f * world.StickRadius);
        world.Stage.Step();
        Assert.Equal(0.8f, stick.input.Length(), 3);
        Assert.Equal(expected, stick.Direction);
    }

    [Fact]
    public void SingleAxisSnapGivesTheSignOfItsAxis()
    {
        using var world = new PlayerWorld(loadAvatar: false);
        var stick = world.Stick;
        stick.AxisOptions = AxisOptions.Horizontal;
        stick.SnapX = true;
        // The finger is further up than left, yet the horizontal stick ignores the upward part and
        // gives a full -1.
        world.Input.TouchDown(1, world.StickCentre + new Vector2(-0.3f, 0.6f) * world.StickRadius);
        world.Stage.Step();
        Assert.Equal(new Vector2(-1, 0), stick.Direction);
        Assert.Equal(-1f, stick.SnapFloat(stick.input.X, AxisOptions.Horizontal));
    }

    [Fact]
    public void NoCanvasAmongTheParentsIsLogged()
    {
        using var world = new PlayerWorld(loadAvatar: false);
        // This stick sits on an object of its own with no canvas above it. The error text is
        // compared exactly, so a reworded message fails here.
        world.Stage.Add<ScreenJoystick>("Loose stick");
        world.Stage.Step();
        Assert.Contains(world.Stage.LogsOf(Platform.Diagnostics.LogKind.Error), m => m.Text == "未找到Canvas组件");
    }

    private static Platform.UI.PointerEventData PointerAt(PlayerWorld world, int id) =>
        Platform.UI.UIContext.Of(world.Stage.Engine).Events.GetPointer(id)!;

    /// <summary>
    /// Compares by distance, so the tolerance covers both components together and the limit itself
    /// passes. A NaN fails, since no comparison with it is true.
    /// </summary>
    internal static void AssertClose(Vector2 expected, Vector2 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
