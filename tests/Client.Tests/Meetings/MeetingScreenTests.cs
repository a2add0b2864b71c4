using TeloVarin.Client.Metting;
using TeloVarin.Client.Tests.Network;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.Video;

namespace TeloVarin.Client.Tests.Meetings;

/// <summary>The screens of the meeting scenes: the live view on the large hall's, and the slate before a first frame.</summary>
[Collection(NetStaticsCollection.Name)]
public sealed class MeetingScreenTests : IDisposable
{
    private readonly MeetingStage _m = new();

    public void Dispose()
    {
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
        renderer.Material = new Material(new Color(0.08f, 0.08f, 0.10f));
        if (largeHall)
            renderer.SceneObject.AddComponent<MettingLiveScreen>();
        else
            renderer.SceneObject.AddComponent<MettingScreenRig>();
        _m.Stage.Step(2);

        var player = renderer.GetComponent<VideoSurface>()!.Player;
        Assert.NotNull(player);
        if (largeHall)
            Assert.Same(controller.mettingVideo, player);
        Assert.Same(controller.defaultScreen, renderer.Material!.MainTexture);
        Assert.Equal((Color.White, false), (renderer.Material.Color, renderer.Material.Lit));
        Assert.Equal(largeHall ? null : renderer, MettingManager.SmallMettingScreen);
    }
}
