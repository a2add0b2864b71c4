/*
 * Checks how courseware is listed, shown, paged and kept in step between a meeting's host and its
 * members. The constructor connects the client to a loopback server, Join enters a meeting and
 * fills the media list, and MediaAction then plays the part of the server. The host applies its
 * own actions at once and must drop the server's reply to them, while a member acts on what it
 * receives. Received actions are handled when the stage steps, so a step comes between MediaAction
 * and the checks. Much is checked through log counts, so the log texts matter here.
 */
using TeloVarin.Platform.Objects;
using System.Numerics;
using TeloVarin.Client.Metting;
using TeloVarin.Client.Network;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.UI;
using TeloVarin.Client.Tests.Network;
using TeloVarin.Client.UI;
using zorv.tund.com.protocol;

namespace TeloVarin.Client.Tests.Meetings;

[Collection(NetStaticsCollection.Name)]
public sealed class CoursewareTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly MeetingStage _m;
    private readonly ScriptedPeer _peer;

    /// <summary>
    /// The server must listen before the stage is built, because the stage takes its port. The
    /// accept is started first and the stage stepped until both ends report the connection, so
    /// reading accepting.Result afterwards does not block. The token is set last, on the API object
    /// that is already connected.
    /// </summary>
    public CoursewareTests()
    {
        // connected, so the host's actions are really sent and their replies can be told apart
        _m = new MeetingStage(new ServerPorts(_server.Port, _server.Port, 0));
        var accepting = _server.AcceptAsync();
        _m.Stage.StepUntilWorkDone(() => accepting.IsCompleted && GameNet.NetAPI!.isAPIConnected, "the session's connection");
        _peer = accepting.Result;
        GameNet.NetAPI!.Token = "signed-in";
    }

    /// <summary>
    /// Taken down in reverse: the client first, then the accepted peer, then the listener.
    /// </summary>
    public void Dispose()
    {
        _m.Dispose();
        _peer.Dispose();
        _server.Dispose();
    }

    private MettingManager C => _m.Controller;

    /// <summary>
    /// File addresses are numbered from zero, so page 2 of n1 ends in n1/2.png, although the page
    /// label counts from one.
    /// </summary>
    private static MeetingMediaInfo Item(string id, int type, int pages)
    {
        var item = new MeetingMediaInfo { Id = id, Name = "课件" + id, Type = type };
        for (int i = 0; i < pages; i++)
            item.Files.Add($"http://127.0.0.1:1/courseware/{id}/{i}.png");
        return item;
    }

    /// <summary>
    /// Ids starting with n are the ordinary items, and their count marks where the second group
    /// begins, so they must come first in the list. The list and the count are set before
    /// UpdateMediaList, which builds the rows from them. The role follows from whether the
    /// meeting's host id is the user's own.
    /// </summary>
    private void Join(bool host, params MeetingMediaInfo[] items)
    {
        _m.JoinFully(MeetingStage.Meeting("m7", host: host ? MeetingStage.UserId : "user0002"));
        MettingManager.CurrentMediaList = [.. items];
        MettingManager.StaticMediaCount = items.Count(i => i.Id.StartsWith('n'));
        C.UpdateMediaList();
    }

    /// <summary>
    /// Counts the operations the controller has handled since the test began, which tells an
    /// applied action from a dropped one.
    /// </summary>
    private int Applied => _m.Logged("HandleMediaOperation :");

    /// <summary>
    /// Rows and media indexes differ by the headers above them: row 4 has two, so it selects index
    /// 2, while row 1 has one and is index 0. The second header is a row like the others but cannot
    /// be clicked.
    /// </summary>
    [Fact]
    public void The_list_has_both_headers_and_the_highlight_skips_them()
    {
        Join(host: true, Item("n1", 1, 3), Item("n2", 1, 2), Item("p1", 2, 1));

        var rows = Enumerable.Range(0, C.mediaList!.ChildCount).Select(i => C.mediaList.GetChild(i).SceneObject).ToList();
        Assert.Equal(["普通课件", "课件n1", "课件n2", "党课课件", "课件p1"], rows.Select(r => r.GetComponentInChildren<Label>(includeInactive: true)!.Text));
        Assert.False(rows[3].GetComponent<Button>()!.Interactable);

        rows[4].GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(2, C.currentSelectMediaIndex);
        Assert.Equal(MettingManager.SelectedColor, rows[4].GetComponent<Image>()!.Color);
        Assert.True(rows[4].GetComponent<Image>()!.FillCenter);
        Assert.Equal((Color.White, false), (rows[1].GetComponent<Image>()!.Color, rows[1].GetComponent<Image>()!.FillCenter));
    }

    /// <summary>
    /// With an ordinary count of zero the second header follows directly on the first, and the item
    /// comes after both.
    /// </summary>
    [Fact]
    public void With_no_ordinary_items_both_headers_stand_first()
    {
        Join(host: true, Item("p1", 2, 1));
        var texts = Enumerable.Range(0, C.mediaList!.ChildCount).Select(i => C.mediaList.GetChild(i).SceneObject.GetComponentInChildren<Label>(includeInactive: true)!.Text);
        Assert.Equal(["普通课件", "党课课件", "课件p1"], texts);
    }

    /// <summary>
    /// Selecting and showing are separate: the page limit follows the confirmed item. Of the
    /// two-page n1, the confirm, one step forward and one step back each log an operation, three in
    /// all; the step past either end gives a toast and logs nothing.
    /// </summary>
    [Fact]
    public void Pages_are_counted_on_the_item_on_screen_and_nothing_confirmed_does_nothing()
    {
        Join(host: true, Item("n1", 1, 2), Item("n2", 1, 5));
        C.NextMediaPage();
        Assert.Equal(0, _m.Logged("MediaOperate : "));

        C.currentSelectMediaIndex = 0;
        C.ConfrimMidiaSelect();
        Assert.Equal("1/2", C.currentMediaPageInfo!.Text);
        // highlighting the longer item does not lengthen the one on screen
        C.currentSelectMediaIndex = 1;
        C.NextMediaPage();
        Assert.Equal("2/2", C.currentMediaPageInfo.Text);
        C.NextMediaPage();
        Assert.Equal(("已经是最后一页", "2/2", 2), (_m.ToastText, C.currentMediaPageInfo.Text, _m.Logged("MediaOperate : ")));
        C.LastMediaPage();
        C.LastMediaPage();
        Assert.Equal(("已经是第一页", "1/2", 3), (_m.ToastText, C.currentMediaPageInfo.Text, _m.Logged("MediaOperate : ")));
    }

    /// <summary>
    /// Confirming and turning a page count as two applied operations on the spot. The replies to
    /// both, and a state marked 1 for newcomers, must leave that count at two.
    /// </summary>
    [Fact]
    public void The_host_drops_the_servers_reply_to_its_own_action_and_never_applies_a_newcomer_state()
    {
        Join(host: true, Item("n1", 1, 3));
        C.ConfrimMidiaSelect();
        C.NextMediaPage();
        Assert.Equal(2, Applied);

        _m.MediaAction("m7", "n1", 0, 0);
        _m.MediaAction("m7", "n1", 1, 0);
        _m.MediaAction("m7", "n1", 2, 1);
        _m.Stage.Step();
        Assert.Equal(2, Applied);
        Assert.Equal(0, _m.Logged("新用户同步"));
    }

    /// <summary>
    /// The last argument tells the kinds apart: 0 is an ordinary action and 1 a state sent for a
    /// newcomer. An action for another meeting is logged with both ids and its page is not shown.
    /// </summary>
    [Fact]
    public void A_member_applies_the_hosts_actions_and_only_the_first_newcomer_state()
    {
        Join(host: false, Item("n1", 1, 5), Item("v1", 2, 1));
        _m.MediaAction("m7", "n1", 2, 0);
        _m.MediaAction("other", "n1", 3, 0);
        _m.Stage.Step();
        Assert.Equal(1, _m.Logged("http://127.0.0.1:1/courseware/n1/2.png"));
        Assert.Equal(1, _m.Logged("当前：m7    消息来源：other"));

        _m.MediaAction("m7", "n1", 4, 1);
        _m.MediaAction("m7", "n1", 1, 1);
        _m.Stage.Step();
        Assert.True(MettingManager.MediaSynced);
        Assert.Equal(2, _m.Logged("新用户同步"));

        _m.MediaAction("m7", "v1", 37, -3);
        _m.Stage.Step();
        Assert.Equal(1, _m.Logged("播放课件 : 时间：-3"));
    }

    /// <summary>
    /// The view is 1366 by 768 and the smaller of the two ratios scales both sides. For 1000 by 900
    /// that is 768/900, about 0.853, giving 853.33 by 768; for 2000 by 1000 it is 0.683, giving
    /// 1366 by 683. Sizes are compared to one decimal.
    /// </summary>
    [Theory]
    [InlineData(2000, 1000, 1366, 683)]
    [InlineData(1000, 2000, 384, 768)]
    [InlineData(1000, 900, 853.33, 768)]
    [InlineData(1366, 768, 1366, 768)]
    public void A_picture_fits_the_view_whole(int width, int height, double w, double h)
    {
        var size = MettingManager.FitPicture(width, height);
        Assert.Equal(w, size.X, 1);
        Assert.Equal(h, size.Y, 1);
    }

    /// <summary>
    /// The slash is put back only for an https address with a single slash and the given host; a
    /// complete address, another host or plain http comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("https:/media.example.com/a.png", "media.example.com", "https://media.example.com/a.png")]
    [InlineData("https://media.example.com/a.png", "media.example.com", "https://media.example.com/a.png")]
    [InlineData("https:/other.example.com/a.png", "media.example.com", "https:/other.example.com/a.png")]
    [InlineData("http:/media.example.com/a.png", "media.example.com", "http:/media.example.com/a.png")]
    public void A_lost_slash_before_the_media_host_is_put_back(string address, string host, string expected) =>
        Assert.Equal(expected, MettingManager.RepairSlash(address, host));

    /// <summary>
    /// Downloads can finish out of order. Here b is asked for last but arrives first, so the late a
    /// must not replace it. The switch to video likewise cancels c while it is still on its way.
    /// The 10 by 20 picture is fitted to 384 by 768.
    /// </summary>
    [Fact]
    public void Only_the_latest_picture_request_shows_and_none_after_a_switch_to_video()
    {
        Join(host: false, Item("n1", 1, 3), Item("v1", 2, 1));
        var first = new Texture(20, 10);
        var second = new Texture(10, 20);
        C.SetMediaDisplay("http://127.0.0.1:1/a.png", true, 0);
        C.SetMediaDisplay("http://127.0.0.1:1/b.png", true, 0);
        C.PictureArrived("http://127.0.0.1:1/b.png", second);
        C.PictureArrived("http://127.0.0.1:1/a.png", first);
        Assert.Same(second, C.mediaImageDisplay!.Texture);
        Assert.Same(second, C.mettingMediaLarge!.Material!.MainTexture);
        Assert.Equal(new Vector2(384, 768), C.mediaImageDisplay.RectTransform.SizeDelta);

        C.SetMediaDisplay("http://127.0.0.1:1/c.png", true, 0);
        C.SetMediaDisplay("http://127.0.0.1:1/v.mp4", false, 0);
        C.PictureArrived("http://127.0.0.1:1/c.png", first);
        Assert.Same(second, C.mediaImageDisplay.Texture);
        Assert.True(C.mediaVideoDisplay!.ActiveSelf);
    }

    [Fact]
    public void Clearing_shows_the_default_on_every_screen_and_the_lists_go_with_the_meeting()
    {
        Join(host: false, Item("n1", 1, 3));
        var small = _m.Stage.Create("small");
        var renderer = Platform.Rendering.MeshRenderer.CreatePrimitive(Platform.Rendering.PrimitiveKind.Quad, "s", small.Transform);
        renderer.Material = new Platform.Rendering.Material();
        MettingManager.SmallMettingScreen = renderer;
        C.ClearMediaImage();
        Assert.Same(C.defaultScreen, renderer.Material.MainTexture);
        Assert.Same(C.defaultScreen, C.mettingMediaLarge!.Material!.MainTexture);
        Assert.Same(C.defaultScreen, C.mediaImageDisplay!.Texture);
        // The small screen is a static reference to an object of this stage, so it is cleared
        // before later tests could meet it.
        MettingManager.SmallMettingScreen = null;

        C.LeaveRoom(false);
        Assert.Empty(MettingManager.CurrentMediaList);
    }

    /// <summary>
    /// A page of -1 is the signal that the meeting has ended: it shows the toast and asks, and the
    /// user leaves on the yes.
    /// </summary>
    [Fact]
    public void The_meeting_end_leaves_the_meeting()
    {
        Join(host: false);
        C.HandleMediaOperation(" ", -1, 0);
        Assert.Equal("当前会议已结束", _m.ToastText);
        ConfrimWindow.instance!.Answer(true);
        _m.Stage.Step(3);
        Assert.False(MettingManager.IsUserInMetting);
    }

    /// <summary>
    /// A file address must leave the player's address empty. There are three marks but two
    /// addresses, so position 2 has nothing to play and must still move the mark without failing.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:1/live0.mp4", 1)]
    [InlineData("file:///etc/passwd", 0)]
    public void The_live_view_opens_only_web_addresses_and_marks_any_position(string url, int opened)
    {
        Join(host: false);
        C.cameraPosUrls = [url, url];
        var marks = Enumerable.Range(0, 3).Select(i => _m.Stage.Create("mark" + i)).ToList();
        C.cameraPosSelect = marks;
        C.ChangeCameraPos(0);
        Assert.Equal(opened == 1 ? url : string.Empty, C.mettingVideo!.Url);
        C.ChangeCameraPos(2);
        Assert.Equal([false, false, true], marks.Select(m => m.ActiveSelf));
    }

    /// <summary>
    /// For a video the page argument is the position in seconds. A state of 5 that arrives before
    /// the list is held, and two seconds later it must be applied as about 7, with some slack for
    /// the steps in between.
    /// </summary>
    [Fact]
    public void A_state_before_the_list_is_kept_and_applied_with_its_time_run_on_and_a_later_state_is_only_a_report()
    {
        _m.JoinFully(MeetingStage.Meeting("m7", host: "user0002"));
        _m.MediaAction("m7", "v1", 5, 1);
        _m.Stage.Step();
        Assert.False(MettingManager.MediaSynced);
        _m.Stage.StepSeconds(2);

        MettingManager.CurrentMediaList = [Item("v1", 2, 1)];
        C.UpdateMediaList();
        var time = _m.Stage.Engine.Time;
        Assert.True(MettingManager.MediaSynced);
        Assert.Equal("http://127.0.0.1:1/courseware/v1/0.png", C.mediaVideo!.Url);
        Assert.InRange(C.Steering.Estimate(time.RealSinceStartup), 6.9, 7.2);

        // Once synced, a further newcomer state just corrects the estimated position, here to 20.
        // The action with -4 holds the video, so the estimate is still exactly 22 a second later.
        _m.MediaAction("m7", "v1", 20, 1);
        _m.Stage.Step();
        Assert.InRange(C.Steering.Estimate(time.RealSinceStartup), 20, 20.1);
        _m.MediaAction("m7", "v1", 22, -4);
        _m.Stage.Step();
        _m.Stage.StepSeconds(1);
        Assert.Equal(22, C.Steering.Estimate(time.RealSinceStartup));
    }

    /// <summary>
    /// Two clicks without a step between them count as a double click: the first selects, the
    /// second confirms. Keys turn pages only while the large view is open, so the first Right
    /// leaves page 0; PageDown and Right then reach 2, and Left goes back to 1. Escape closes the
    /// view and must not go on to end the meeting.
    /// </summary>
    [Fact]
    public void For_the_host_a_double_click_confirms_keys_turn_pages_in_the_open_view_and_escape_closes_it_first()
    {
        Join(host: true, Item("n1", 1, 3));
        var row = C.mediaList!.GetChild(1).SceneObject.GetComponent<Button>()!;
        row.OnClick.Invoke();
        Assert.Equal(string.Empty, C.CurrentSelectedMediaId);
        row.OnClick.Invoke();
        Assert.Equal("n1", C.CurrentSelectedMediaId);

        _m.Main.Press(Key.Right);
        Assert.Equal(0, C.currentMediaPage);
        C.OpenMediaDisplayPanel();
        _m.Main.Press(Key.PageDown);
        _m.Main.Press(Key.Right);
        Assert.Equal(2, C.currentMediaPage);
        _m.Main.Press(Key.Left);
        Assert.Equal(1, C.currentMediaPage);

        _m.Main.Press(Key.Escape);
        Assert.False(C.mediaDisplayPanel!.ActiveSelf);
        Assert.True(MettingManager.IsUserInMetting);
    }

    /// <summary>
    /// The photo travels as a media operation with -2 in place of a page. The host applies it when
    /// the question is answered with yes, so the server's reply must add no second handling line.
    /// </summary>
    [Fact]
    public void The_hosts_photo_question_sends_the_photo_action_and_a_received_one_starts_the_photo_on_a_member()
    {
        Join(host: true);
        C.OpenMediaDisplayPanel();
        C.StartTakePic();
        Assert.Equal(MettingManager.TakePicQuestion, ConfrimWindow.instance!.content!.Text);
        ConfrimWindow.instance.Answer(true);
        Assert.False(C.mediaDisplayPanel!.ActiveSelf); // the photo is of the room, not of the view
        Assert.Equal(1, _m.Logged("MediaOperate : m7   0    1   -2"));
        Assert.Equal("管理员开启了合照", _m.ToastText);
        // its reply is the host's own
        _m.MediaAction("m7", "1", -2, 0);
        _m.Stage.Step();
        Assert.Equal(1, _m.Logged("HandleMediaOperation :   -2   0") + _m.Logged("HandleMediaOperation : " + C.CurrentSelectedMediaId + "   -2   0"));

        // Leaves as host and joins a second meeting as a member, where the same message is no echo
        // and must be handled once. The photo then hides the parent of the large scene while the
        // controller's own object stays active.
        C.LeaveRoom(false);
        _m.Stage.StepSeconds(3.1);
        _m.JoinFully(MeetingStage.Meeting("m8", host: "user0002"));
        _m.MediaAction("m8", "1", -2, 0);
        _m.Stage.Step();
        Assert.Equal("管理员开启了合照", _m.ToastText);
        Assert.Equal(1, _m.Logged("HandleMediaOperation : 1   -2   0"));
        Assert.False(C.largeScene!.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.True(C.SceneObject.ActiveSelf);
    }
}
