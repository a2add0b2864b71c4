using System.Numerics;
using Google.Protobuf;
using NetAPI;
using TeloVarin.Client;
using TeloVarin.Client.Metting;
using TeloVarin.Client.Network;
using TeloVarin.Client.Scenes;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Client.UI;
using TeloVarin.DevServer;
using TeloVarin.DevServer.Configuration;
using TeloVarin.DevServer.Simulation;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Runtime;
using TeloVarin.TestKit;
using zorv.tund.com.protocol;

namespace TeloVarin.Render.Tests;

/// <summary>
/// The whole client drawn in its window, signed in over a development server on free ports, with the built
/// packages already in its folder (no start-up download); raw-frame visitors play the other people.
/// </summary>
public sealed class MeetingVenue : IDisposable
{
    public const uint JoinRoute = 50011, MediaActionRoute = 50015;

    private const string IdCard = "110105199003071239";
    private readonly List<SimulatedUser> _visitors = [];
    private readonly string _serverData = Directory.CreateTempSubdirectory("render-meeting-server").FullName;
    private readonly IDisposable _calm;

    public MeetingVenue()
    {
        Server = DevServerHost.StartAsync(BuiltContent.Apply(new DevServerOptions
        {
            TcpPort = 0, TestTcpPort = null, HttpPort = 0, VoicePort = null, KeepAccounts = false, Output = Console, DataFolder = _serverData,
        })).GetAwaiter().GetResult();
        Screen = new ClientScreen(1280, 720, ServerConfig.BuildVersion, new(Server.TcpPort, Server.TcpPort, Server.HttpPort));
        var packages = Screen.Context.DataDirectories.PackagesDirectory;
        Directory.CreateDirectory(packages);
        foreach (var file in Directory.GetFiles(BuiltContent.PackagesFolder))
            File.Copy(file, Path.Combine(packages, Path.GetFileName(file)));
        // The bus is process-wide: hubs of earlier screens in this process must not answer this client's records.
        NetEventBus.CleanAllsubscribe();
        Screen.Show(MainScene.BuildIndex);
        // The fake clock outruns the server's real replies: no watchdog rebuild may empty the bus meanwhile.
        _calm = Stage.Engine.Hooks.Add(FramePhase.AfterUpdate, () =>
        {
            if (GameNet.instance is { } hub)
                hub.hbCountDown = GameNet.WatchdogAfterReply;
        });
    }

    public DevServerHost Server { get; }

    public ConsoleCapture Console { get; } = new();

    public ClientScreen Screen { get; }

    public TestStage Stage => Screen.Window.Stage;

    public static int SmallHallMap => SceneConstants.SceneNames.ToList().IndexOf(SceneConstants.SmallHall);

    public void WaitUntil(Func<bool> condition, string what) => Stage.StepUntilWorkDone(condition, what);

    /// <summary>Drawn frames of 0.02 s each.</summary>
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Stage.Clock.AdvanceSeconds(0.02);
            Screen.Window.Step();
        }
    }

    /// <summary>Signs the client in as a first login does: code, real name, avatar choice; returns the user id.</summary>
    public string SignIn(string phone, string name, int avatar)
    {
        WaitUntil(() => GameNet.NetAPI?.isAPIConnected == true, "the session's connection");
        Stage.Step(2);
        Assert.True(GameNet.SendVerifyCode(phone));
        var code = "";
        WaitUntil(() => Console.TryCodeFor(phone, out code), "the verification code");
        Assert.True(GameNet.LoginAccount(phone, code));
        // the name is typed once the screen asks for it, not before the profile has come back
        WaitUntil(() => LoginPanel.instance!.iDVerifyPanel is { ActiveSelf: true }, "the real-name question");
        Assert.True(GameNet.IdVerify(phone, name, IdCard));
        var chooser = AvatarSelect.instance!;
        WaitUntil(() => chooser.avatarPanel!.ActiveSelf, "the avatar chooser");
        chooser.SelectAvatar(avatar);
        chooser.confirmButton!.OnClick.Invoke();
        WaitUntil(() => GameNet.UserLogIn, "the completed login");
        LoginPanel.instance!.panel!.SetActive(false);
        return GameNet.instance!.id;
    }

    /// <summary>A raw-frame visitor, signed in with its avatar (1-based) and nick name.</summary>
    public SimulatedUser Arrive(int avatar, string nickName)
    {
        var visitor = new SimulatedUser(60_000_000 + _visitors.Count + 1);
        _visitors.Add(visitor);
        Wait(visitor.ConnectAsync(Server.TcpPort), "a visitor's connection");
        Wait(visitor.SignInAsync(CodeAsync, avatar, nickName), "a visitor's sign-in");
        return visitor;
    }

    public void Send(SimulatedUser visitor, uint route, IMessage message) =>
        Wait(visitor.SendWithTokenAsync(route, message), "a visitor's request on route " + route);

    /// <summary>The visitor joins the meeting; returns once the server has taken the join in.</summary>
    public void JoinMeeting(SimulatedUser visitor, string meetingId, string code)
    {
        Send(visitor, JoinRoute, new MeetingJoinReq { MeetingId = meetingId, Code = code });
        WaitUntil(() => Server.MeetingMembers(meetingId).Contains(visitor.UserId), "the visitor in the meeting");
    }

    /// <summary>The visitor stands in the small room at a point, turned by yaw degrees.</summary>
    public void EnterSmallHall(SimulatedUser visitor, Vector3 at, float yaw = 0)
    {
        Wait(visitor.JoinAsync(SmallHallMap, at, Turned(yaw)), "a visitor's presence join");
        Wait(visitor.RoundTripAsync(), "a visitor's round trip");
    }

    private static Quaternion Turned(float yaw) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);

    /// <summary>The client joins the meeting through the list, the question and the handshake, and waits for its seat set-up in the room.</summary>
    public void ClientJoins(string meetingId)
    {
        Assert.NotNull(GameNet.NetAPI!.SendMeetingListRequest());
        WaitUntil(() => MettingListPanel.CurrentList.Any(m => m.Id == meetingId), "the meeting in the list");
        var panel = MettingListPanel.instance!;
        panel.UpdateSelect(MettingListPanel.CurrentList.FindIndex(m => m.Id == meetingId));
        panel.EnterMetting();
        ConfrimWindow.instance!.Answer(true);
        WaitUntil(() => MettingManager.IsUserInMetting && MettingManager.instance!.RoomCloud is not null, "the client in the meeting");
        WaitUntil(() => SceneLoadManager.LoadedSceneMap == SceneConstants.SmallHall && !SceneLoadManager.instance!.IsLoading
            && MettingManager.instance!.chairs is { Active: true }, "the seats of the small room");
    }

    private async Task<string> CodeAsync(string phone)
    {
        for (var i = 0; ; i++)
        {
            if (Console.TryCodeFor(phone, out var code) || i > 2000)
                return code;
            await Task.Delay(10);
        }
    }

    private static void Wait(Task task, string what) => Assert.True(task.Wait(TestStage.DefaultPatience), "still waiting for " + what);

    public void Dispose()
    {
        foreach (var visitor in _visitors)
            visitor.DisposeAsync().AsTask().Wait(TestStage.DefaultPatience);
        _calm.Dispose();
        Stage.Engine.MakeCurrent();
        // The meeting's statics are process-wide: the next screen starts outside any meeting.
        if (MettingManager.IsUserInMetting)
            MettingManager.instance?.LeaveRoom(false);
        MettingListPanel.CurrentList = new();
        MettingListPanel.CurrentUserList = new();
        GameNet.NetAPI?.Close();
        var scenes = Stage.Engine.Scenes;
        foreach (var root in scenes.LoadedScenes.Append(scenes.KeptScene).SelectMany(s => s.RootObjects).ToArray())
            EngineObject.DestroyImmediate(root);
        NetworkPlayerManager.NetworkPlayers.Clear();
        Screen.Dispose();
        Server.StopAsync().GetAwaiter().GetResult();
        NetEventBus.CleanAllsubscribe();
        Directory.Delete(_serverData, recursive: true);
    }
}
