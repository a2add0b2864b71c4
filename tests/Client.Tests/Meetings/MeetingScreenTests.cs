/*
 * Joins a meeting completely and then looks at what its screens display. One test attaches the
 * screen component for the large hall or the small room to a fresh quad and checks its player and
 * first picture; the other presses the hall's camera buttons and then changes to a small room.
 */
using TeloVarin.Client.Metting;
using TeloVarin.Client.Tests.Network;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.UI;
using TeloVarin.Platform.Video;

namespace TeloVarin.Client.Tests.Meetings;

/// <summary>The screens of the meeting scenes: the live view on the large hall's, and the slate before a first frame.</summary>
[Collection(NetStaticsCollection.Name)]
public sealed class MeetingScreenTests : IDisposable
{
    private readonly MeetingStage _m = new();

    public void Dispose()
    {
        // This static is not among those MeetingStage resets, so without this line the next test
        // would see a renderer from a disposed scene.
        MettingManager.SmallMettingScreen = null;
        _m.Dispose();
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void A_meeting_screen_shows_a_player_and_the_slate_before_its_first_frame(int meetingType, bool largeHall)
    {
        _m.JoinFully(MeetingStage.Meeting("m7", typ: meetingType));
        var controller = _m.Controller;
        var renderer = MeshRenderer.CreatePrimitive(PrimitiveKind.Quad, "Screen", _m.Stage.Create("room").Transform);
        // The dark start colour makes the change to plain white visible in the check below.
        renderer.Material = new Material(new Color(0.08f, 0.08f, 0.10f));
        if (largeHall)
            renderer.SceneObject.AddComponent<MettingLiveScreen>();
        else
            renderer.SceneObject.AddComponent<MettingScreenRig>();
        _m.Stage.Step(2);

        var player = renderer.GetComponent<VideoSurface>()!.Player;
        Assert.NotNull(player);
        // The hall's screen shares the controller's player, so a camera change there reaches it;
        // the small room registers its renderer as SmallMettingScreen instead.
        if (largeHall)
            Assert.Same(controller.mettingVideo, player);
        Assert.Same(controller.defaultScreen, renderer.Material!.MainTexture);
        Assert.Equal((Color.White, false), (renderer.Material.Color, renderer.Material.Lit));
        Assert.Equal(largeHall ? null : renderer, MettingManager.SmallMettingScreen);
    }

    [Fact]
    public void The_large_halls_camera_buttons_open_their_positions_live_view_and_the_small_room_has_none()
    {
        string[] urls = ["http://127.0.0.1:1/live1.mp4", "http://127.0.0.1:1/live2.mp4", "http://127.0.0.1:1/live3.mp4"];
        var hall = MeetingStage.Meeting("m1000", typ: 0);
        hall.StreamPullUrl.Add(urls);
        _m.JoinFully(hall);
        var controller = _m.Controller;
        var buttons = controller.l_MettingScreenEx!.GetComponentsInChildren<Button>(includeInactive: true).ToList();
        Assert.Equal(3, buttons.Count);
        Assert.All(buttons, b => Assert.True(b.SceneObject.ActiveInHierarchy));
        Assert.Equal([true, false, false], controller.l_MettingCams.Select(c => c.ActiveSelf));

        // Position 0 is already active after the join, so 2 and then 1 are both real changes. For
        // 2 the expected marks are false, false, true.
        foreach (int position in new[] { 2, 1 })
        {
            buttons[position].OnClick.Invoke();
            Assert.Equal(urls[position], controller.mettingVideo!.Url);
            bool[] chosen = [.. Enumerable.Range(0, 3).Select(i => i == position)];
            Assert.Equal(chosen, controller.cameraPosSelect.Select(m => m.ActiveSelf));
            Assert.Equal(chosen, controller.l_MettingCams.Select(c => c.ActiveSelf));
        }

        controller.LeaveRoom(false);
        // Entry is refused within three seconds of the previous press, so the clock moves on
        // before the second join.
        _m.Stage.StepSeconds(3.1);
        _m.JoinFully(MeetingStage.Meeting("m1001"));
        Assert.All(buttons, b => Assert.False(b.SceneObject.ActiveInHierarchy));
    }
}
