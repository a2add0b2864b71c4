using NetAPI;
using TeloVarin.Platform.Device;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Routines;
using TeloVarin.Client.UI;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Network;

/// <summary>
/// The session hub of the main scene: owns the session's network client, keeps it connected, routes the
/// server's records to the rest of the client, streams the local pose and offers the request wrappers.
/// Reached through <see cref="instance"/> and its static members; everything runs on the frame loop.
/// </summary>
public sealed partial class GameNet : Behaviour
{
    public static GameNet? instance;

    /// <summary>Set by the scene before the object wakes.</summary>
    public ClientContext Context = null!;

    /// <summary>Test switch: the test server's port; the log files read it too.</summary>
    public bool testV;

    /// <summary>Copied into the client's log switches at every set-up.</summary>
    public bool debug;

    /// <summary>The network indicator, shown while heartbeat replies are overdue.</summary>
    public SceneObject? networkDisplay;

    public List<Label> applicationVersionInfo = new();

    private ZORVNetAPI netAPI = null!;
    private bool sendingData;

    /// <summary>The session's client; the same object through every reconnect.</summary>
    public static ZORVNetAPI? NetAPI => instance?.netAPI;

    /// <summary>Pose switch: on, the real pose five times a second; off, the zero pose every 2 s.</summary>
    public static bool SendingData
    {
        get => instance?.sendingData ?? false;
        set
        {
            if (instance is null)
                return;
            instance.sendingData = value;
            Log.Info("sendingData : " + (value ? "True" : "False"));
        }
    }

    protected override void Awake()
    {
        instance = this;
        MainThreadQueue.initMainThreadQueue(false);
    }

    protected override void Start()
    {
        SetAppVersionInfo();
        Context.DeviceServices.Screen.SleepTimeout = SleepTimeout.NeverSleep;
        ConnectionInit();
        if (retryConnect is not null)
            StopRoutine(retryConnect);
        retryConnect = StartRoutine(ConnectionCheck());
    }

    protected override void Update() => WatchHeartbeat(Engine.Time.Delta);

    protected override void OnApplicationQuit()
    {
        QuitSession();
        Log.Info("网络模块已退出");
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
        // The main scene is gone (quit, or back to the start-up scene, which brings its own client).
        netAPI?.Close();
    }

    public void SetAppVersionInfo()
    {
        foreach (var text in applicationVersionInfo)
        {
            if (text.IsAlive())
                text.Text = "当前版本：" + Context.AppVersion;
        }
    }
}
