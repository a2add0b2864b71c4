#pragma warning disable CS0067 // countUIevent is raised by nobody: the counters refresh through OnUpdateCount
using System.Globalization;
using System.Numerics;
using System.Text;
using NetAPI;
using NetAPI.Framing;
using NetAPI.NetMessage;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;
using Proto = zorv.tund.com.protocol;

namespace TeloVarin.Client.Network;

/// <summary>
/// Developer harness for the network client on the test port: its own client, a scripted login, the
/// meeting keys F1 to F4, a test pose every second and the client's counters.
/// </summary>
public sealed class NetTest : Behaviour
{
    public delegate void CountUI();

    // Replies that carry a code, a token, a signature or personal data: their bodies are never dumped.
    private static readonly HashSet<uint> PersonalReplyRoutes = [2000, 2001, 2004, 2005, 2007, 2008, 2009, 50000];

    /// <summary>Set by the scene before the object wakes.</summary>
    public ClientContext Context = null!;

    public bool debug;
    public bool debugColor;
    public bool debugThreadPool;
    public Label? sendedCount;
    public Label? receivedCount;
    public Label? debugCount;
    public Label? beginReceiveCount;
    public Label? errorCount;

    /// <summary>The meeting the function keys use; the scripted login fills it.</summary>
    public string MID = string.Empty;

    /// <summary>The test account's phone; the dev server returns its code on the test port.</summary>
    public string testPhone = string.Empty;

    public ZORVNetAPI? netAPI;
    public Timer? timer;

    public event CountUI? countUIevent;

    // A tick holds it while it sends; stopping takes it, so no tick runs once the timer is gone.
    private readonly object _tickLock = new();
    private bool _timerStopped;
    private bool _closed;

    [ThreadStatic]
    private static bool _inTick;

    public static NetEventBus.EventPkg AddEvent<T>(Action<T> handler) where T : INetMessage => NetEventBus.Subscribe(handler, false);

    protected override void Awake() => MainThreadQueue.initMainThreadQueue(false);

    protected override void Start()
    {
        countUIevent += NetTest_countUIevent;
        netAPI = new ZORVNetAPI
        {
            receiveTimeout = 1000,
            debugMsg = debug,
            debugMsgColor = debugColor,
            debugThreadPoor = debugThreadPool,
        };
        netAPI.Init();
        AddEvent<NetError>(OnNetError);
        // A lost connection is reported through the client's own error event, not the bus.
        netAPI.OnNetError += _ => StopTimer();
        netAPI.OnUpdateCount += () => MainThreadQueue.executeInUpdate(NetTest_countUIevent);
        Context.Connect(netAPI);
        netAPI.ConnectAPI(ZORVNetAPI.ServerList.APITestServer, null);
        Invoke(nameof(a), 1);
    }

    /// <summary>The scripted login: code, login, user information, meeting list.</summary>
    public void a()
    {
        AddEvent<NetRawData>(LogRawData);
        var api = netAPI!;
        api.SendVerifyCodeRequest(testPhone, (Login.CodeReceive reply) =>
        {
            Log.Info("NetTest：验证码已收到");
            api.SendLoginRequest(testPhone, reply.code, (Login.LoginByPhone _) =>
            {
                Log.Info("NetTest：登录成功");
                api.SendGetUserInfoRequest();
                api.SendMeetingListRequest((Meeting.MeetingList list) =>
                {
                    if (list.Meetings.FirstOrDefault(static m => m.Typ == 0) is { } first)
                        MainThreadQueue.executeInUpdate(() => MID = first.Id);
                });
            });
        });
    }

    public void sendPlayerInstane()
    {
        lock (_tickLock)
        {
            if (timer is not null)
                return;
            _timerStopped = false;
            timer = new Timer(_ => SendPose(), null, 1000, 1000);
        }
    }

    public void ReceivePlayerInstane() => AddEvent<NetAPI.NetMessage.Sprite.Instance>(static _ => { });

    public void NetTest_countUIevent()
    {
        if (netAPI is not { } api)
            return;
        SetText(sendedCount, "sendedCount", Interlocked.Read(ref api.SendedCount));
        SetText(receivedCount, "receivedCount", Interlocked.Read(ref api.ReceivedCount));
        SetText(debugCount, "debugCount", Interlocked.Read(ref api.DebugCount));
        SetText(errorCount, "errorCount", api.ErrorCount);
    }

    protected override void Update()
    {
        if (netAPI is not { } api)
            return;
        if (api.isSpriteConnected)
            SetText(beginReceiveCount, "beginReceiveCount", Interlocked.Read(ref api.BeginReceivCount));

        var input = InputSystem.Of(Engine);
        if (input.GetKeyDown(Key.F1))
            api.SendGetUserInfoRequest();
        if (input.GetKeyDown(Key.F2))
        {
            var mid = MID;
            api.SendMeetingJoinRequest(string.Empty, mid, () => Log.Info("已发送加入千人会议请求，Mid:" + mid));
        }

        if (input.GetKeyDown(Key.F3))
        {
            var mid = MID;
            api.SendMeetingExitRequest(mid, () => Log.Info("已发送退出千人会议请求，Mid:" + mid));
        }

        if (input.GetKeyDown(Key.F4))
            api.SendGetSystemInfoRequest(static (SystemInfo info) => Log.Info(PackageList(info)));
    }

    protected override void OnDestroy() => Shutdown();

    // The host's quit does not destroy the scene; the harness closes the same way then.
    protected override void OnApplicationQuit() => Shutdown();

    private void Shutdown()
    {
        if (_closed)
            return;
        _closed = true;
        StopTimer();
        netAPI?.Close();
        Log.Info("网络模块已退出");
    }

    public static string PackageList(SystemInfo info)
    {
        var text = new StringBuilder("资源包清单：");
        foreach (var package in info.ABList)
            text.AppendFormat(CultureInfo.InvariantCulture, "\nTime(Unix)[{0}] SourceUrl[{1}]", package.Time, package.SourceUrl);
        return text.ToString();
    }

    /// <summary>The raw-frame line: the token's bytes, and the bodies of personal replies, shown as "**".</summary>
    public static string RawDataLine(byte[] frame)
    {
        var shown = HexText.Of(frame);
        if (frame.Length >= FrameHeader.Size)
        {
            var header = FrameHeader.Read(frame);
            try
            {
                var envelope = Proto.DataPackage.Parser.ParseFrom(frame.AsSpan(FrameHeader.Size));
                shown = new SendLog(null, frame, envelope.Version, envelope.Token, envelope.Body.Length, PersonalReplyRoutes.Contains(header.Route)).Bytes();
            }
            catch (Google.Protobuf.InvalidProtocolBufferException)
            {
                // An error body or a broken envelope: the header alone.
                shown = HexText.Of(frame.AsSpan(0, FrameHeader.Size)) + "-**";
            }
        }

        return string.Format(CultureInfo.InvariantCulture, "接收到新的长度为[{0}]的原始数据包：{1}", frame.Length, shown);
    }

    private static void LogRawData(NetRawData record) => Log.Info(RawDataLine(record.rawData));

    private static void SetText(Label? label, string name, long value)
    {
        if (label is not null)
            label.Text = name + value.ToString(CultureInfo.InvariantCulture);
    }

    // Any lost connection ends the poses, not only the one the client words "TCP连接断开".
    private void OnNetError(NetError error) => StopTimer();

    private void SendPose()
    {
        lock (_tickLock)
        {
            if (_timerStopped)
                return;
            _inTick = true;
            try
            {
                // The client reports a connection the server ended by no error: the tick finds it.
                if (netAPI is { isAPIConnected: true } api)
                    api.SendSprite("114", 0, 0, 0, 0.1f, Quaternion.Identity, Vector3.Zero);
                else
                    StopTimer();
            }
            finally
            {
                _inTick = false;
            }
        }
    }

    private void StopTimer()
    {
        Timer? stopping;
        lock (_tickLock)
        {
            _timerStopped = true;
            stopping = timer;
            timer = null;
        }

        // A tick that failed its own send cannot wait for itself.
        if (stopping is null || _inTick)
        {
            stopping?.Dispose();
            return;
        }
        using var done = new ManualResetEvent(false);
        // Waits for a tick that already runs, so nothing is sent through a closed client.
        if (stopping.Dispose(done))
            done.WaitOne(TimeSpan.FromSeconds(5));
    }
}
