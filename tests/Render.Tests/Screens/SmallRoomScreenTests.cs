using System.Collections.Concurrent;
using System.Numerics;
using TeloVarin.Client;
using TeloVarin.Client.Metting;
using TeloVarin.Client.Network;
using TeloVarin.Client.Player;
using TeloVarin.Client.UI;
using TeloVarin.DevServer;
using TeloVarin.DevServer.Configuration;
using TeloVarin.DevServer.Simulation;
using TeloVarin.Platform.Avatars;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Imaging;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.UI;
using TeloVarin.TestKit.Desktop;
using zorv.tund.com.protocol;

namespace TeloVarin.Render.Tests.Screens;

/// <summary>
/// The small meeting room over the development server: members on their chairs with the host's page on the
/// room's screen, and the group photo. Raw-frame visitors are the other people in the room.
/// </summary>
[Collection(ScreenCollection.Name)]
public class SmallRoomScreenTests
{
    private const string Meeting = "room", Code = "2468";

    private static MeetingConfig Room(string hostId) => new()
    {
        Id = Meeting, Name = "纪念座谈", Typ = 1, Code = Code, ManagerUid = hostId, ManagerName = "主持人",
        Courseware = [new() { Id = "pages", Name = "纪念图集", Type = 1, Files = ["page1.png", "page2.png"] }],
    };

    [Fact]
    public void A_seated_member_sees_the_page_the_host_shows_on_the_rooms_screen()
    {
        using var venue = new MeetingVenue();
        var host = venue.Arrive(1, "主持人");
        Assert.True(venue.Server.CreateMeeting(Room(host.UserId)));
        venue.JoinMeeting(host, Meeting, Code);
        venue.EnterSmallHall(host, new Vector3(0, 0, -5f));
        // three members before the client take chairs 1 to 3; the client's chair 4 faces the screen's middle
        var members = new[] { venue.Arrive(3, "甲"), venue.Arrive(4, "乙"), venue.Arrive(1, "丙") };
        foreach (var member in members)
        {
            venue.JoinMeeting(member, Meeting, Code);
            venue.EnterSmallHall(member, new Vector3(0, 0, -5f));
        }

        venue.SignIn("13912345001", "李小红", 2);
        venue.ClientJoins(Meeting);
        venue.WaitUntil(() => MettingManager.CurrentMediaList.Count == 1, "the courseware list");
        venue.WaitUntil(() => members.Append(host).All(v => NetworkPlayerManager.NetworkPlayers.ContainsKey(v.UserId)), "everybody in the room");
        // the joining toasts have gone
        venue.Frames(150);
        var screen = MettingManager.SmallMettingScreen!;
        var eye = Camera.Main!;
        var before = venue.Screen.Capture("small-room-before-the-page");
        // the page as the server serves it: its coloured parts (title band, text lines, page number) are what the screen must show
        var page = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(BuiltContent.CoursewareFolder, "page1.png")));
        var ink = PageSamples.Where(p => Distance(Expected(page, p), Paper(page)) > 0.5f).ToList();
        Assert.True(ink.Count > 50);
        Assert.True(Matching(before, screen, eye, page, ink) < ink.Count / 10, $"the page before it was shown: {before.Path}");

        // The host's page turn comes through the server; the member downloads the page and shows it.
        venue.Send(host, MeetingVenue.MediaActionRoute, new MeetingMediaActionReq { MeetingId = Meeting, MediaId = "pages", ActionId = 0, State = 0 });
        venue.WaitUntil(() => MettingManager.instance!.ShownPicture is not null, "the page downloaded");
        venue.Frames(10);
        var shot = venue.Screen.Capture("small-room-seated-page-on-screen");

        Assert.Equal(string.Empty, MettingManager.instance!.loadingText!.Text);
        Assert.True(Matching(shot, screen, eye, page, ink) > ink.Count * 7 / 10, $"the page's coloured parts on the screen: {shot.Path}");
        var paper = PageSamples.Except(ink).ToList();
        Assert.True(Matching(shot, screen, eye, page, paper) > paper.Count * 8 / 10, $"the page's paper on the screen: {shot.Path}");

        // The client sits on the chair the server gave it (chair 4): at its sit point, turned as it is, posed seated.
        var seat = MettingManager.instance.chairs!.sitPoints[4];
        var player = PlayerController.instance!.Transform;
        Assert.True(Vector3.Distance(player.Position, seat.Position) < 0.05f, $"the client at {player.Position}, its chair at {seat.Position}");
        Assert.True(Vector3.Dot(player.Forward, seat.Forward) > 0.99f);
        Assert.True(AvatarController.CurrentAvatar!.avatarAnimator!.GetBool("Sit"));
        foreach (var (member, chair) in members.Select((m, i) => (m, i + 1)))
            Assert.Equal(MettingManager.instance.chairs.sitPoints[chair].Position, NetworkPlayerManager.NetworkPlayers[member.UserId].Transform.Position);
        Assert.Equal(MettingManager.instance.chairs.sitPoints[0].Position, NetworkPlayerManager.NetworkPlayers[host.UserId].Transform.Position);

        // Seen from in front of the row: the lap is where a sitter's is, nothing of the figure where a stander's chest is.
        CameraController.instance!.Enabled = false;
        eye.Transform.Position = seat.Position + new Vector3(1.2f, 1.1f, 2.4f);
        eye.Transform.LookAt(seat.Position + new Vector3(0, 0.7f, 0));
        venue.Frames(3);
        var side = venue.Screen.Capture("small-room-seated-member-from-the-front");
        var uniform = Shirt(2);
        Assert.True(Near(side, eye.WorldToScreenPoint(seat.Position + new Vector3(0, 0.5f, 0.25f)), c => Like(c, uniform)) > 10, $"no lap over the seat: {side.Path}");
        Assert.True(Near(side, eye.WorldToScreenPoint(seat.Position + new Vector3(0, 1.4f, 0)), c => Like(c, uniform)) == 0, $"a standing chest: {side.Path}");
        venue.Stage.AssertNoExceptions();
    }

    [Fact]
    public void The_hosts_group_photo_puts_the_members_on_their_stand_points_and_leaves_an_outsider_out()
    {
        using var venue = new MeetingVenue();
        var me = venue.SignIn("13912345002", "张晓明", 2);
        Assert.True(venue.Server.CreateMeeting(Room(me)));
        var members = new[] { venue.Arrive(3, "甲"), venue.Arrive(4, "乙") };
        foreach (var member in members)
        {
            venue.JoinMeeting(member, Meeting, Code);
            venue.EnterSmallHall(member, new Vector3(0, 0, -5f));
        }

        // in the room, not in the meeting
        var outsider = venue.Arrive(1, "路人");
        venue.EnterSmallHall(outsider, new Vector3(0, 0, -5f));
        var actions = new ConcurrentQueue<MeetingMediaActionResp>();
        members[0].FrameReceived += (route, body) =>
        {
            if (route == MeetingVenue.MediaActionRoute)
                actions.Enqueue(MeetingMediaActionResp.Parser.ParseFrom(body));
        };

        venue.ClientJoins(Meeting);
        venue.WaitUntil(() => members.Append(outsider).All(v => NetworkPlayerManager.NetworkPlayers.ContainsKey(v.UserId)), "everybody in the room");
        venue.Frames(5);
        var stranger = NetworkPlayerManager.NetworkPlayers[outsider.UserId];
        Assert.False(stranger.SceneObject.ActiveInHierarchy);

        MettingManager.instance!.StartTakePic();
        Assert.Equal("合照功能会将所有参会人移至合照区，是否继续合照？", ConfrimWindow.instance!.content!.Text);
        ConfrimWindow.instance.Answer(true);
        // a member's client gets it as the wire has it: media "1", action −2, state 0
        venue.WaitUntil(() => actions.Any(a => (a.MediaId, a.ActionId, a.State) == ("1", -2, 0)), "the photo action at a member");
        venue.Frames(150);
        var shot = venue.Screen.Capture("small-room-group-photo");

        // Each member on its stand point in the order of the client's list, the host after them.
        var stands = MettingManager.instance.picPos!.standPoints;
        var order = NetworkPlayerManager.NetworkPlayers.Values.Where(p => p.id != outsider.UserId).ToList();
        Assert.Equal(members.Length, order.Count);
        for (var k = 0; k < order.Count; k++)
            Assert.Equal((stands[k].Position, stands[k].Rotation), (order[k].Transform.Position, order[k].Transform.Rotation));
        var own = stands[order.Count];
        Assert.True(Vector3.Distance(PlayerController.instance!.Transform.Position, own.Position) < 0.05f, $"the host at {PlayerController.instance.Transform.Position}, its point at {own.Position}");

        // The photo view from the photo camera, with the group photo's own controls.
        var eye = Camera.Main!;
        var photos = ScreenshotManager.instance!;
        Assert.True(Vector3.Distance(eye.Transform.Position, MettingManager.instance.picPos.cameraPos!.Position) < 0.1f, $"the camera at {eye.Transform.Position}");
        Assert.True(photos.otherControlPanel!.ActiveInHierarchy);
        Assert.False(photos.controlPanel!.ActiveInHierarchy);
        Assert.Equal("管理员开启了合照", MessageShow.instance!.textContent!.Text);
        Assert.False(stranger.SceneObject.ActiveInHierarchy);

        // The same view with nobody in it: each member's and the host's figure is drawn at its stand point,
        // and the points after the host's stay empty: the outsider took none of them.
        foreach (var player in NetworkPlayerManager.NetworkPlayers.Values)
            player.SceneObject.SetActive(false);
        AvatarController.CurrentAvatar!.SceneObject.SetActive(false);
        venue.Frames(2);
        var empty = venue.Screen.Capture("small-room-group-photo-nobody");
        int Drawn(Vector3 feet, int radius = 6) => Changed(shot, empty, eye.WorldToScreenPoint(feet + new Vector3(0, 1.25f, 0)), radius);
        for (var k = 0; k < order.Count; k++)
            Assert.True(Drawn(stands[k].Position) > 20, $"member {k} not drawn at its stand point: {shot.Path}");
        Assert.True(Drawn(own.Position) > 20, $"the host not drawn at its stand point: {shot.Path}");
        Assert.True(Near(shot, eye.WorldToScreenPoint(own.Position + new Vector3(0, 1.25f, 0)), IsGreen) > 20, $"the host's uniform: {shot.Path}");
        foreach (var free in stands.Skip(order.Count + 1).Take(3))
            Assert.True(Drawn(free.Position) == 0, $"somebody at the free stand point {free.Name}: {shot.Path}");
        venue.Stage.AssertNoExceptions();
    }

    // Points of the page (from its left and top, 0..1) on its right part, clear of the meeting panels drawn over the room.
    private static readonly Vector2[] PageSamples =
        [.. from u in Enumerable.Range(0, 20) from v in Enumerable.Range(0, 49) select new Vector2(0.6f + (u * 0.02f), 0.02f + (v * 0.02f))];

    private static Color Expected(Texture page, Vector2 uv) => page.GetPixel((int)(uv.X * (page.Width - 1)), (int)(uv.Y * (page.Height - 1)));

    private static Color Paper(Texture page) => page.GetPixel(page.Width / 2, page.Height - 2);

    /// <summary>Sampled points of the page drawn on the screen's face in the page's own colour.</summary>
    private static int Matching(Screenshot shot, MeshRenderer screen, Camera eye, Texture page, IEnumerable<Vector2> points) =>
        points.Count(p => Distance(shot.At(Face(screen, eye, p)), Expected(page, p)) < 0.25f);

    /// <summary>Where a point of the screen's face is drawn; the face looks into the room (toward −z).</summary>
    private static Vector3 Face(MeshRenderer screen, Camera eye, Vector2 uv)
    {
        var b = screen.WorldBounds;
        return eye.WorldToScreenPoint(new Vector3(b.Min.X + (uv.X * (b.Max.X - b.Min.X)), b.Max.Y - (uv.Y * (b.Max.Y - b.Min.Y)), b.Min.Z));
    }

    /// <summary>Pixels around a screen point that pass the test.</summary>
    private static int Near(Screenshot shot, Vector3 at, Func<Color, bool> test, int radius = 6) =>
        shot.Count(new Rect(at.X - radius, at.Y - radius, 2 * radius, 2 * radius), test);

    /// <summary>Pixels around a screen point that differ between two frames.</summary>
    private static int Changed(Screenshot a, Screenshot b, Vector3 at, int radius)
    {
        var changed = 0;
        for (var y = (int)at.Y - radius; y < (int)at.Y + radius; y++)
            for (var x = (int)at.X - radius; x < (int)at.X + radius; x++)
                if (Distance(a.At(x, y), b.At(x, y)) > 0.1f)
                    changed++;
        return changed;
    }

    private static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    private static bool IsGreen(Color c) => c.G > c.R + 0.02f && c.G > c.B + 0.08f;

    private static Color Shirt(int wireAvatar) => AvatarCatalog.Templates[wireAvatar - 1].Shirt;

    private static bool Like(Color c, Color cloth) =>
        MathF.Abs(c.R - cloth.R) < 0.09f && MathF.Abs(c.G - cloth.G) < 0.09f && MathF.Abs(c.B - cloth.B) < 0.1f;
}
