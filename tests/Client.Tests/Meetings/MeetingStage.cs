using System.Reflection;
using NetAPI;
using NetAPI.NetMessage;
using TeloVarin.Client.Metting;
using TeloVarin.Client.Network;
using TeloVarin.Client.Tests.Frame;
using TeloVarin.Client.Tests.Network;
using TeloVarin.Platform.Runtime;
using TeloVarin.Client.UI;
using TeloVarin.Platform.AudioRoom;
using TeloVarin.TestKit;
using MeetingInfo = zorv.tund.com.protocol.MeetingInfo;

namespace TeloVarin.Client.Tests.Meetings;

/// <summary>
/// The main scene on a fake clock with a signed-in user; the server's answers are records published
/// on the bus, as the network client hands them over, and the audio room is the loopback one.
/// </summary>
public sealed class MeetingStage : IDisposable
{
    public const string UserId = "user0001";
    public const string Name = "张三";

    private readonly MainSceneStage _main;
    private readonly IDisposable _drain;

    public MeetingStage(ServerPorts? ports = null)
    {
        // The main-thread queue is process-wide: start empty, and drain it every frame whoever hosts it.
        FrameLoop.Drain();
        NetEventBus.CleanAllsubscribe();
        _main = new MainSceneStage(ports: ports ?? new ServerPorts(LoopbackServer.ClosedPort(), LoopbackServer.ClosedPort(), 0));
        _drain = Stage.Engine.Hooks.Add(FramePhase.AfterUpdate, FrameLoop.Drain);
        ResetStatics();
        Hub.id = UserId;
        Hub.shortId = "0001";
        Hub.playerName = Name;
        // the hub sets the client's log switch from its own on every connect
        Hub.debug = true;
        GameNet.NetAPI!.debugMsg = true;
        AudioRoomHost.Of(Stage.Engine).Factory = engine =>
        {
            var room = LoopbackAudioRoom.OnEngine(engine);
            room.EntryCheck = _ => EntryResult;
            Room = room;
            return room;
        };
    }

    public TestStage Stage => _main.Stage;

    public MainSceneStage Main => _main;

    public GameNet Hub => GameNet.instance!;

    public MettingListPanel List => MettingListPanel.instance!;

    public MettingManager Controller => MettingManager.instance!;

    public string ToastText => _main.Toast.textContent!.Text;

    public bool BusyShown => _main.Toast.loadingObject!.ActiveSelf;

    /// <summary>What the loopback room answers an entry with (0 or more is success).</summary>
    public int EntryResult { get; set; }

    public LoopbackAudioRoom? Room { get; private set; }

    public static MeetingInfo Meeting(string id, int typ = 1, string host = "user0002", string name = "研讨") =>
        new() { Id = id, Name = name, Typ = typ, Code = "c-" + id, ManagerUid = host, ManagerName = "主持", StartTime = "09:00", EndTime = "10:00" };

    public void ShowList(params MeetingInfo[] meetings) => MettingListPanel.CurrentList = [.. meetings];

    /// <summary>Presses entry and answers the question.</summary>
    public void Enter(bool yes = true)
    {
        List.EnterMetting();
        Stage.Step();
        ConfrimWindow.instance!.Answer(yes);
        Stage.Step();
    }

    public void Signature() => Publish(new Meeting.TencentSig { Sig = "secret-signature" });

    public void MicAction(string meeting, string uid, bool open) => Publish(new Meeting.MicActionSync { MeetingId = meeting, Uid = uid, Open = open });

    public void MediaAction(string meeting, string mediaId, int actionId, int state) =>
        Publish(new Meeting.MediaActionSync { MeetingId = meeting, MediaId = mediaId, ActionId = actionId, State = state });

    public void JoinNotice(string uid, string name, string meeting) => Publish(new Meeting.Join { Uid = uid, Name = name, MeetingId = meeting });

    /// <summary>Confirms, gets the signature and the own join notice, and steps until the room answered.</summary>
    public void JoinFully(MeetingInfo meeting)
    {
        ShowList(meeting);
        Enter();
        Signature();
        Stage.Step();
        JoinNotice(UserId, Name, meeting.Id);
        Stage.Step(3);
    }

    /// <summary>How many times a request of this wrapper was written to the log as sent.</summary>
    public int Sent(string method) => Stage.Logs.Count(l => l.Text.Contains("[Method-" + method + "]", StringComparison.Ordinal));

    public int Logged(string text) => Stage.Logs.Count(l => l.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>Handlers on a static event, or only those of <paramref name="target"/>.</summary>
    public static int Subscribers(Type owner, string eventName, object? target = null)
    {
        var field = owner.GetField(eventName, BindingFlags.Static | BindingFlags.NonPublic);
        var handlers = (field?.GetValue(null) as Delegate)?.GetInvocationList() ?? [];
        return handlers.Count(h => target is null || ReferenceEquals(h.Target, target));
    }

    private static void Publish(INetMessage record) =>
        typeof(NetEventBus).GetMethod(nameof(NetEventBus.Publish))!.MakeGenericMethod(record.GetType()).Invoke(null, [record]);

    private static void ResetStatics()
    {
        MettingManager.IsUserInMetting = false;
        MettingManager.CurrentMettingId = string.Empty;
        MettingManager.MettingHostId = string.Empty;
        MettingManager.IsMettingHost = false;
        MettingManager.UserSig = string.Empty;
        MettingManager.CanOpenMic = true;
        MettingListPanel.CurrentList = new();
        MettingListPanel.CurrentUserList = new();
        DataManager.GetInstance().ResetLocalAVFlag();
    }

    public void Dispose()
    {
        ResetStatics();
        GameNet.NetAPI?.Close();
        _drain.Dispose();
        _main.Dispose();
        FrameLoop.Drain();
    }
}
