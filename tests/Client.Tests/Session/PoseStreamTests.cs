/*
 * Checks what the client really sends over a socket: the pace and content of its poses, its map
 * ids, a media action and the presence exit on quitting. Connected joins a SessionRig to a
 * loopback server, and a background task queues the frames that the scripted peer reads. Tests
 * drive the stage clock with StepRecording, then call ReceivedAsync to decode the frames of one
 * route. Pose times come from the stage's log lines, while pose contents come from the wire.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using NetAPI;
using TeloVarin.Client.Metting;
using TeloVarin.Client.Network;
using TeloVarin.Client.Player;
using TeloVarin.Client.Tests.Network;
using zorv.tund.com.protocol;

namespace TeloVarin.Client.Tests.Session;

[Collection(NetStaticsCollection.Name)]
public sealed class PoseStreamTests
{
    /// <summary>The hub connected to a scripted peer that collects everything it is sent.</summary>
    private sealed class Connected : IAsyncDisposable
    {
        private readonly LoopbackServer _server = new();
        private readonly CancellationTokenSource _stop = new();
        private Task _reading = Task.CompletedTask;

        public SessionRig Rig { get; private set; } = null!;

        public ScriptedPeer Peer { get; private set; } = null!;

        /// <summary>
        /// The reading task adds frames while the test enumerates them. The concurrent queue allows
        /// this, since its enumeration works on a snapshot.
        /// </summary>
        public ConcurrentQueue<ReceivedFrame> Frames { get; } = new();

        /// <summary>
        /// The order matters: the server must have its port before the rig is made, and the first
        /// step precedes the accept. Once the socket is up, frames are stepped until the token is
        /// set, which marks the connect as completed. Only then does the reading task start.
        /// </summary>
        public static async Task<Connected> StartAsync()
        {
            var c = new Connected();
            c.Rig = new SessionRig(c._server.Port);
            c.Rig.Stage.Step();
            c.Peer = await c._server.AcceptAsync();
            await SessionRig.WaitRealAsync(() => c.Rig.Api.isAPIConnected, "the connect");
            await c.Rig.StepInRealTimeUntilAsync(() => c.Rig.Api.Token is not null, "the connect's completion");
            c._reading = Task.Run(async () =>
            {
                while (!c._stop.IsCancellationRequested)
                    c.Frames.Enqueue(await c.Peer.ReadFrameAsync());
            });
            return c;
        }

        /// <summary>Every frame of the route the client sent before now: the peer has them once a request sent now arrives.</summary>
        public async Task<T[]> ReceivedAsync<T>(ZORVNetAPI.RouteType route) where T : Google.Protobuf.IMessage<T>, new()
        {
            Assert.NotNull(Rig.Api.SendGetOnlineUser());
            // The marker travels on the same ordered connection as the earlier frames, so its
            // arrival means they have been queued too.
            await SessionRig.WaitRealAsync(() => Frames.Any(f => f.Route == (uint)ZORVNetAPI.RouteType.GetOnlineUser), "the marker request");
            var parser = new Google.Protobuf.MessageParser<T>(() => new T());
            // Two layers are unpacked: the frame's body is a DataPackage, and that package's Body
            // holds the message.
            return Frames.Where(f => f.Route == (uint)route).Select(f => parser.ParseFrom(DataPackage.Parser.ParseFrom(f.Body).Body)).ToArray();
        }

        public async ValueTask DisposeAsync()
        {
            // The flag is only looked at between frames, so a read in progress ends by disposing
            // the peer. WhenAny limits the wait to one second and does not rethrow the reader's
            // failure.
            _stop.Cancel();
            Rig.Dispose();
            Peer.Dispose();
            await Task.WhenAny(_reading, Task.Delay(1000));
            _server.Dispose();
        }
    }

    /// <summary>
    /// Rounding to two decimals lets the frame times be compared exactly with literals such as
    /// 2.02.
    /// </summary>
    private static double[] PoseTimes(List<(double At, string Line)> timeline) =>
        timeline.Where(e => e.Line.StartsWith("SendPlayerData : ", StringComparison.Ordinal)).Select(e => Math.Round(e.At, 2)).ToArray();

    [Fact]
    public async Task Zero_poses_every_2_s_then_the_real_pose_every_0_2_s_once_sending_is_on()
    {
        await using var c = await Connected.StartAsync();
        var idle = c.Rig.StepRecording(6.5);
        // Poses in the first second are left out, because whether one is sent there depends on how
        // fast the connect was.
        Assert.Equal(new[] { 2.02, 4.02, 6.02 }, PoseTimes(idle).Where(t => t > 1));
        var map = SceneLoadManager.MapId;
        Assert.Equal("SendPlayerData : -1   SceneLoadManager.MapId : " + map, c.Rig.Stage.Logs.First(l => l.Text.StartsWith("SendPlayerData")).Text);

        // On with neither player nor avatar: the zero pose, at the fast pace.
        GameNet.SendingData = true;
        // The 2 s wait begun at 6.02 still runs out at 8.02, and only then does the 0.2 s pace
        // show, with 8.22 and 8.42.
        var fast = PoseTimes(c.Rig.StepRecording(8.5));
        Assert.Equal(new[] { 8.02, 8.22, 8.42 }, fast);

        var player = c.Rig.Stage.Create("Player");
        player.Transform.Position = new Vector3(1, 2, 3);
        player.AddComponent<PlayerController>();
        var avatars = c.Rig.Stage.Create("Avatars");
        // A quarter turn about Y gives a quaternion whose Y part is sin(45°), about 0.7071, which
        // is checked below.
        avatars.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var controller = avatars.AddComponent<AvatarController>();
        var template = c.Rig.Stage.Create("Avatar1");
        template.SetActive(false);
        controller.avatars.Add(template.AddComponent<AvatarDescriptor>());
        AvatarController.LoadAvatar(0);
        // Running on to 9.5 s adds the poses at 8.62, 8.82, 9.02, 9.22 and 9.42, the five live
        // ones counted below.
        c.Rig.StepRecording(9.5);

        var poses = await c.ReceivedAsync<SpriteLocReq>(ZORVNetAPI.RouteType.SendSprite);
        // Three idle, three fast zero poses and five live ones; the very first goes out only after a fast connect.
        Assert.InRange(poses.Length, 3 + 3 + 5, 1 + 3 + 3 + 5);
        // Six zero poses are certain, and an early seventh would only shift the rest, so this
        // slice holds zero poses either way.
        Assert.All(poses[..6], p => Assert.Equal([0f, 0f, 0f], p.Vec3));
        Assert.All(poses[..6], p => Assert.Equal([0f, 0f, 0f, 1f], p.Quaternion));
        var live = poses[^1];
        Assert.Equal([1f, 2f, 3f], live.Vec3);
        Assert.Equal(0.7071f, live.Quaternion[1], 3);
        Assert.All(poses, p => Assert.Equal((map, map), (p.OldMapid, p.CurrentMapid)));
    }

    [Fact]
    public async Task A_map_change_shows_once_as_previous_and_current_map()
    {
        await using var c = await Connected.StartAsync();
        var map = SceneLoadManager.MapId;
        c.Rig.StepRecording(2.5);
        // The change at 2.5 s falls between the poses at 2.02 and 4.02. The one at 4.02 therefore
        // carries the old and new map, and the one at 6.02 carries map 3 twice.
        SetMapId(c.Rig, 3);
        c.Rig.StepRecording(6.5);

        // Whether the very first pose went out depends on how fast the connect was; the rest does not.
        var maps = (await c.ReceivedAsync<SpriteLocReq>(ZORVNetAPI.RouteType.SendSprite)).Select(p => (p.OldMapid, p.CurrentMapid)).ToArray();
        Assert.Equal(new[] { (map, 3), (3, 3) }, maps[^2..]);
        Assert.All(maps[..^2], m => Assert.Equal((map, map), m));
    }

    [Fact]
    public async Task A_media_action_carries_its_state_as_action_id_and_its_action_as_state()
    {
        await using var c = await Connected.StartAsync();
        MettingManager.CurrentMettingId = "m1";
        try
        {
            // The first argument, 0, arrives as State and the last, -2, as ActionId. The meeting
            // id is taken from the static CurrentMettingId set above.
            Assert.True(GameNet.MediaOperate(0, "1", -2));
        }
        finally
        {
            MettingManager.CurrentMettingId = string.Empty;
        }

        var action = Assert.Single(await c.ReceivedAsync<MeetingMediaActionReq>(ZORVNetAPI.RouteType.MeetingMediaActionReq));
        Assert.Equal(("m1", "1", -2, 0), (action.MeetingId, action.MediaId, action.ActionId, action.State));
    }

    [Fact]
    public async Task The_quit_has_written_the_presence_exit_when_it_returns()
    {
        await using var c = await Connected.StartAsync();
        c.Rig.Stage.Engine.NotifyQuit();
        Assert.Equal(1, c.Rig.CountLogs("网络模块已退出"));
        // No frame is stepped after the quit, so the exit cannot depend on a later update. The
        // wait only gives the peer time to read it.
        await SessionRig.WaitRealAsync(() => c.Frames.Any(f => f.Route == (uint)ZORVNetAPI.RouteType.UserExit), "the presence exit");
    }

    /// <summary>
    /// Writes the private field by its name in a string, so renaming that field breaks the tests at
    /// run time and not at compile time.
    /// </summary>
    internal static void SetMapId(SessionRig rig, int mapId)
    {
        var loader = rig.Stage.Add<SceneLoadManager>();
        typeof(SceneLoadManager).GetField("currentSceneMapId", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(loader, mapId);
    }
}
