using System.Collections;
using NetAPI;
using TeloVarin.Client.Metting;
using TeloVarin.Client.Player;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Routines;

namespace TeloVarin.Client.Network;

// Connection supervision: the first connect, the 5 s check with its reconnect, the heartbeat watchdog
// with its rebuild, and the return to the login screen.
public sealed partial class GameNet
{
    public const float CheckPeriod = 5f;
    public const int FailedChecksBeforeLogin = 6;
    public const float WatchdogStart = 20f;
    public const float WatchdogAfterReply = 15f;
    public const float IndicatorThreshold = 8f;

    /// <summary>How long the quit waits for the presence exit to be written.</summary>
    public static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(1);

    public float hbCountDown = WatchdogStart;
    public int connectRetryCount;
    private Routine? retryConnect;

    // Every connect attempt gets a number; a completion acts only while its attempt is the latest.
    private int connectAttempt;

    private ZORVNetAPI.ServerList Server => testV ? ZORVNetAPI.ServerList.APITestServer : ZORVNetAPI.ServerList.APIServer;

    /// <summary>The first connect.</summary>
    public void ConnectionInit()
    {
        Log.Info("ConnectionInit");
        networkDisplay?.SetActive(false);
        netAPI = new ZORVNetAPI();
        Context.Connect(netAPI);
        SetUpClient();
        Connect(OnFirstConnect);
        // Close keeps the client's error handlers, so this is the only place it is added.
        netAPI.OnNetError += NetError;
        InitEvent();
        StartRoutine(SendLocalData());
    }

    private void OnFirstConnect()
    {
        netAPI.Token = SavedToken;
        SendTokenRefresh();
        Log.Info("ConnectAPI : API 已连接");
        SendSystemInfoRequest();
    }

    /// <summary>Wakes every 5 s: a heartbeat when connected, a reconnect when not, the login screen after six failures in a row.</summary>
    public IEnumerator ConnectionCheck()
    {
        var period = new WaitSeconds(CheckPeriod);
        while (true)
        {
            yield return period;
            Log.Info("ConnectionCheck");
            if (netAPI.isAPIConnected)
            {
                connectRetryCount = 0;
                Log.Info("发送心跳包 ：" + id);
                delayEstimate.Sent(Engine.Time.RealSinceStartup);
                netAPI.SendHeartBeat(id, () => MainThreadQueue.executeInUpdate(() => Log.Info("心跳包请求已发送")));
                continue;
            }

            Log.Info("API未连接");
            connectRetryCount++;
            if (connectRetryCount >= FailedChecksBeforeLogin)
            {
                connectRetryCount = 0;
                MessageShow.ShowText("无法重连到服务器", MessageIcon.Info);
                ReturnToLogin();
            }
            else
            {
                Reconnect();
            }
        }
    }

    private void Reconnect()
    {
        Log.Info("API未连接，尝试重新连接至api");
        netAPI.Close();
        refreshes.Clear();
        SetClientFlags();
        if (userLogin)
            netAPI.Token = SavedToken;
        netAPI.Init();
        InitEvent();
        // The pose switch stays as it was: the login screen, a meeting, a seat or a scene load keep it off.
        Connect(OnReconnected);
    }

    private void OnReconnected()
    {
        RejoinPresence();
        if (!string.IsNullOrWhiteSpace(netAPI.Token))
            SendTokenRefresh();
        else
            ShowManualLogin();
    }

    /// <summary>The watchdog: every heartbeat reply sets it to 15 s; below 8 s the indicator shows; at 0 the client is rebuilt.</summary>
    private void WatchHeartbeat(float delta)
    {
        hbCountDown -= delta;
        networkDisplay?.SetActive(hbCountDown < IndicatorThreshold);
        if (hbCountDown >= 0)
            return;

        networkDisplay?.SetActive(true);
        hbCountDown = WatchdogStart;
        Log.Info("心跳包超时，尝试重新连接至api");
        netAPI.Close();
        refreshes.Clear();
        SetClientFlags();
        netAPI.Token = SavedToken;
        netAPI.Init();
        InitEvent();
        Connect(OnRebuilt);
    }

    private void OnRebuilt()
    {
        SendTokenRefresh();
        Log.Info("尝试重新连接至Sprite");
        RejoinPresence();
        // At the login screen its handlers must stay: a login may be under way.
        if (userLogin)
            ConnectSprite();
    }

    private readonly DelayEstimate delayEstimate = new();

    private readonly RefreshLedger refreshes = new();

    /// <summary>The token refreshes still awaiting their answer.</summary>
    public RefreshLedger Refreshes => refreshes;

    /// <summary>Asks for a new token by the one held, remembering which token the request carried.</summary>
    public void SendTokenRefresh()
    {
        refreshes.Sent(netAPI.Token);
        netAPI.SendRefreshTokenRequest();
    }

    /// <summary>The one-way delay to the server in seconds, from the heartbeats; 0 until one came back.</summary>
    public static double OneWayDelay => instance?.delayEstimate.OneWay ?? 0;

    /// <summary>The heartbeat reply: the watchdog starts again from 15 s and the indicator hides.</summary>
    private void OnHeartbeatReply()
    {
        delayEstimate.Replied(Engine.Time.RealSinceStartup);
        hbCountDown = WatchdogAfterReply;
        networkDisplay?.SetActive(false);
    }

    /// <summary>Ends the signed-in state and shows the login screen; the connection stays and its check starts over.</summary>
    public void ReturnToLogin()
    {
        sendingData = false;
        PlayerController.CanMove = false;
        // The saved phone and token stay: the next connection that answers logs in by them.
        LoginPanel.instance?.LogOutKeepingRecord();
        StopAndClose(ObjectDisplay.ins?.videoPlayer);
        StopAndClose(MettingManager.instance?.mediaVideo);
        MettingManager.instance?.LeaveRoom(false);
        userLogin = false;
        if (retryConnect is not null)
            StopRoutine(retryConnect);
        retryConnect = StartRoutine(ConnectionCheck());
    }

    /// <summary>Others see this user again after a rebuild, where a user is signed in and in a content scene.</summary>
    private void RejoinPresence()
    {
        if (!userLogin || !SceneLoadManager.HasContentScene)
            return;
        var (position, rotation, _) = CurrentPose();
        netAPI.SendUserJoinInfo(SceneLoadManager.MapId, rotation, position);
    }

    /// <summary>The login screen's manual form in place of its automatic-login panel.</summary>
    private static void ShowManualLogin()
    {
        var login = LoginPanel.instance;
        login?.manualPanel?.SetActive(true);
        login?.autoPanel?.SetActive(false);
    }

    private static void StopAndClose(Platform.Video.VideoPlayer? player)
    {
        if (!player.IsAlive())
            return;
        player.Stop();
        player.Close();
    }

    private void SetClientFlags()
    {
        netAPI.debugMsg = debug;
        netAPI.debugMsgColor = debug;
        netAPI.debugThreadPoor = true;
    }

    private void SetUpClient()
    {
        SetClientFlags();
        netAPI.Init();
    }

    private void Connect(Action completion)
    {
        var attempt = ++connectAttempt;
        netAPI.ConnectAPI(Server, _ => MainThreadQueue.executeInUpdate(() =>
        {
            if (attempt == connectAttempt && ReferenceEquals(instance, this))
                completion();
        }));
    }

    /// <summary>The presence exit, waited for at most <see cref="ExitWait"/> so the server sees it before the process ends.</summary>
    private void QuitSession()
    {
        var handle = netAPI?.SendUserExitInfo();
        if (handle is null)
            return;
        try
        {
            handle.Completion.Wait(ExitWait);
        }
        catch (AggregateException)
        {
            // The write failed; the client has reported it.
        }
    }

    private static string SavedToken => Utils.SavedGame.SavedToken;
}
