/*
 * Checks how the client builds a meeting's courseware list and how it fetches courseware pictures.
 * The list tests start a request, publish replies on the bus and step the stage by hand, then read
 * the static list and count on MettingManager. The picture tests go over real HTTP to a small
 * loopback server, so they wait in real time while still stepping frames. The static state is
 * reset before and after each test, because it outlives the test object.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using NetAPI;
using TeloVarin.Client.Metting;
using TeloVarin.Client.Network;
using TeloVarin.Client.Tests.Network;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Imaging;
using Meeting = NetAPI.NetMessage.Meeting;
using MeetingMediaInfo = zorv.tund.com.protocol.MeetingMediaInfo;

namespace TeloVarin.Client.Tests.Session;

[Collection(NetStaticsCollection.Name)]
public sealed class CoursewareTests : IDisposable
{
    private readonly SessionRig _rig = new(LoopbackServer.ClosedPort());

    public CoursewareTests()
    {
        _rig.Stage.Step();
        MettingManager.CurrentMediaList = new();
        // No real count is negative, so the 0 asserted for an empty first reply can only come from
        // the list code.
        MettingManager.StaticMediaCount = -1;
    }

    public void Dispose()
    {
        MettingManager.CurrentMediaList = new();
        _rig.Dispose();
    }

    private static Meeting.MediaList List(params (string Id, int Type)[] entries) =>
        new() { mediaList = entries.Select(e => new MeetingMediaInfo { Id = e.Id, Name = e.Id, Type = e.Type }).ToArray() };

    [Fact]
    public void The_list_joins_the_two_replies_with_the_first_kind_counted_at_its_head()
    {
        GameNet.GetMediaList("m1");
        _rig.Stage.Step();
        // The first reply is empty and sets the count to 0. The steps before the second reply let
        // the list routine take up the first one before the next arrives.
        NetEventBus.Publish(List());
        _rig.Stage.Step(2);
        NetEventBus.Publish(List(("b", 2), ("c", 2)));
        _rig.Stage.Step(3);

        Assert.Equal(0, MettingManager.StaticMediaCount);
        Assert.Equal(["b", "c"], MettingManager.CurrentMediaList.Select(m => m.Id));
    }

    [Fact]
    public void Without_a_reply_the_list_ends_after_10_s_with_what_it_has()
    {
        GameNet.GetMediaList("m1");
        _rig.Stage.Step();
        NetEventBus.Publish(List(("a", 1)));
        // StepRecording takes a point on the stage clock, not a duration, hence the added Seconds.
        // 9.5 s is just inside the 10 s wait, and one second more passes it.
        _rig.StepRecording(_rig.Stage.Seconds + 9.5);
        Assert.Empty(MettingManager.CurrentMediaList);

        _rig.StepRecording(_rig.Stage.Seconds + 1);
        Assert.Equal(["a"], MettingManager.CurrentMediaList.Select(m => m.Id));
        Assert.Equal(1, MettingManager.StaticMediaCount);
    }

    [Fact]
    public void A_new_list_request_replaces_the_running_one()
    {
        GameNet.GetMediaList("m1");
        _rig.Stage.Step();
        GameNet.GetMediaList("m2");
        _rig.Stage.Step();
        NetEventBus.Publish(List(("a", 1)));
        _rig.Stage.Step(2);
        NetEventBus.Publish(List(("b", 2)));
        _rig.Stage.Step(3);

        Assert.Equal(["a", "b"], MettingManager.CurrentMediaList.Select(m => m.Id));
        Assert.Equal(1, _rig.CountLogs("list.mediaList[1]:"));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/page.png")]
    [InlineData("")]
    public void Pictures_only_come_from_web_addresses(string url)
    {
        Assert.Null(GameNet.LoadMeidaTexture(url));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public async Task A_picture_is_raised_only_when_it_decodes(bool picture, bool raised)
    {
        // Both bodies are served with status 200 under a .png address, so only the decoding can
        // tell them apart.
        var body = picture ? PngEncoder.Encode(new Texture(3, 2), keepAlpha: true) : Encoding.UTF8.GetBytes("<html>not here</html>");
        using var server = new OneAnswerServer(body);
        var loaded = new List<Texture>();
        Action<Texture> onLoaded = loaded.Add;
        GameNet.OnMediaImageLoaded += onLoaded;
        try
        {
            var request = GameNet.LoadMeidaTexture(server.Url)!;
            Assert.Equal(GameNet.MaxMediaPictureBytes, request.MaxBodyBytes);
            // An undecodable body raises no event, so a finished request with an error must end
            // the wait as well.
            await SessionRig.WaitRealAsync(() =>
            {
                _rig.Stage.Step();
                return loaded.Count > 0 || request.IsDone && request.Error.Length > 0;
            }, "the picture");
            // Extra frames give a late or repeated event time to show up in the count.
            _rig.Stage.Step(5);
        }
        finally
        {
            GameNet.OnMediaImageLoaded -= onLoaded;
        }

        Assert.Equal(raised ? 1 : 0, loaded.Count);
        if (raised)
            Assert.Equal((3, 2), (loaded[0].Width, loaded[0].Height));
    }

    /// <summary>Answers every GET with one body.</summary>
    private sealed class OneAnswerServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

        public OneAnswerServer(byte[] body)
        {
            _listener.Start();
            _ = Task.Run(async () =>
            {
                // Serves one connection at a time until Stop makes the pending accept throw, which
                // ends the task. Nothing awaits that task, so the exception does not reach the
                // test.
                while (true)
                {
                    using var client = await _listener.AcceptTcpClientAsync();
                    var stream = client.GetStream();
                    var head = new byte[4096];
                    _ = await stream.ReadAsync(head);
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
                    await stream.WriteAsync(body);
                }
            });
        }

        /// <summary>
        /// The listener asks for port 0, so the system picks a free one. The real number is known
        /// only after Start, which the constructor has already called.
        /// </summary>
        public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/page.png";

        public void Dispose() => _listener.Stop();
    }
}
