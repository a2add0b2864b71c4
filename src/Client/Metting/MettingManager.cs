/*
 * Carries one meeting from preparation to leave: StartMettingService stores the ids, InitUIPanel
 * shows the hall or the small room, ConnectToMetting enters the shared audio room and hooks the
 * events, and LeaveRoom undoes it. While IsUserInMetting is set, Update hides the main scene's
 * objects and keeps the courseware video in step. The meeting's id, host and media state are
 * static, so they do not depend on one controller instance, while the room, the armed seat set-up
 * and the list of hidden objects belong to the instance. A join that fails before room entry is
 * rolled back by ResetPreparation instead.
 */
using TeloVarin.Client.Network;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Client.UI;
using TeloVarin.Client.Utils;
using TeloVarin.Platform.AudioRoom;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;
using TeloVarin.Platform.Video;
using zorv.tund.com.protocol;

namespace TeloVarin.Client.Metting;

/// <summary>The meeting controller: the meeting attended, the audio room and the courseware.</summary>
public sealed partial class MettingManager : Behaviour, IAudioRoomListener
{
    public const string DefaultSceneName = "HistoricSite_N";
    public const float FailureLeaveSeconds = 5f;

    public static MettingManager? instance;

    /// <summary>The audio-room service's application id (the audioRoomAppId setting).</summary>
    public uint appId;

    public List<SceneObject> hostOnly = new();
    public SceneObject? panelRoot;
    public Label? mettingTitle;
    public Label? hostName;
    public SceneObject? largeScene;
    public SceneObject? smallScene;
    public SceneObject? l_MettingEx;
    public SceneObject? l_MettingScreenEx;
    public SceneObject? mettingSettingPanel;

    /// <summary>Main-scene objects that stay hidden while a meeting runs.</summary>
    public List<SceneObject> disableUIInMetting = new();

    public VideoPlayer? mediaVideo;
    public VideoPlayer? mettingVideo;
    public Label? loadingText;

    /// <summary>Live-view addresses of the large hall, one per camera position.</summary>
    public List<string> cameraPosUrls = new();

    /// <summary>
    /// Never null: the property turns null into an empty string, and the exit requests send this
    /// value.
    /// </summary>
    private static string currentMettingID = string.Empty;

    /// <summary>
    /// Set by ConnectToMetting and cleared by ReleaseRoom; in between, this object is registered as
    /// the room's listener.
    /// </summary>
    private IAudioRoom? mRoomCloud;
    /// <summary>
    /// Mirrors whether RunSeatSetUpOnce is subscribed to OnSceneLoadFinish; change both together,
    /// as InitUIPanel and DisarmSeatSetUp do.
    /// </summary>
    private bool seatSetUpArmed;
    private string currentSelectedMediaId = string.Empty;
    private readonly List<string> userIdList = new();
    /// <summary>
    /// Holds just the objects Update itself switched off, so that leaving does not show something
    /// that was already hidden before the meeting.
    /// </summary>
    private readonly HashSet<SceneObject> hiddenByMeeting = new();

    /// <summary>Raised by a participant row's mute button.</summary>
    public event Action<string, bool>? DoMuteAudio;

    /// <summary>A participant row's mute button.</summary>
    public void MuteAudio(string userId, bool mute) => DoMuteAudio?.Invoke(userId, mute);

    protected override void Awake()
    {
        instance = this;
        CanOpenMic = true;
    }

    protected override void OnDestroy()
    {
        // A newer controller may have taken over the static reference in its Awake; only the
        // current holder clears it.
        if (instance == this)
            instance = null;
    }

    public static bool IsUserInMetting { get; set; }

    public static string CurrentMettingId
    {
        get => currentMettingID;
        set => currentMettingID = value ?? string.Empty;
    }

    public static int CurrentMettingType { get; set; }

    public static string MettingHostId { get; set; } = string.Empty;

    public static bool IsMettingHost { get; set; }

    public static string UserSig { get; set; } = string.Empty;

    public static bool CanOpenMic { get; set; } = true;

    public static bool MediaSynced { get; set; }

    public static List<MeetingMediaInfo> CurrentMediaList { get; set; } = new();

    public static int StaticMediaCount { get; set; }

    /// <summary>The room instance held from room entry until it is destroyed.</summary>
    public IAudioRoom? RoomCloud => mRoomCloud;

    /// <summary>The seat set-up waits for the next finished scene load.</summary>
    public bool SeatSetUpArmed => seatSetUpArmed;

    /// <summary>
    /// Prepares a meeting without entering the room: asks for the microphone if it is not yet
    /// granted and stores the user and room ids. Without preferences nothing is stored.
    /// </summary>
    public void StartMettingService(string userID, string roomID)
    {
        GameNet.SendingData = false;
        if (!AndroidPermissionManager.IsMicAuthorized())
            AndroidPermissionManager.GetMicPermission();
        else
            Log.Info(AndroidPermissionManager.RecordAudio + " granted");
        Log.Info("audio room version: " + RoomVersion());
        var preferences = DataManager.GetInstance().Preferences;
        if (preferences is not null)
        {
            preferences.SetString(DataManager.UserIdKey, GenUserId(userID));
            preferences.SetString(DataManager.StrRoomIdKey, roomID);
        }
        Log.Info("音视频服务已启动");
    }

    /// <summary>Registered name + "#" + short id; the argument is not used. Only the "#" part is logged.</summary>
    public string GenUserId(string id)
    {
        // With name "Li" and id "a1b27f3a" the result is "Li#7f3a". The rows rely on this form to
        // split off the name and to find the member's avatar and the host mark. Without a hub only
        // "#" is left.
        var hub = GameNet.instance;
        string suffix = "#" + ShortId(hub?.id ?? string.Empty);
        Log.Info("final : " + suffix);
        return (hub?.playerName ?? string.Empty) + suffix;
    }

    /// <summary>The last four characters of a user id, the whole id when it is shorter.</summary>
    public static string ShortId(string userId) => userId.Length > 4 ? userId[^4..] : userId;

    /// <summary>An audio-room user id as it may be logged: its "#" part only.</summary>
    public static string Loggable(string audioRoomUserId)
    {
        // The last "#" is taken, so a name that contains one stays out of the log: "A#B#7f3a"
        // gives "#7f3a". An id without a mark is shortened first, "12345678" to "#5678".
        int mark = audioRoomUserId.LastIndexOf('#');
        return mark < 0 ? "#" + ShortId(audioRoomUserId) : audioRoomUserId[mark..];
    }

    /// <summary>
    /// Enters the room with the stored ids and role, then applies the local audio and video state,
    /// hooks the events and shows the panel. UserSig, appId and the stored ids must be set
    /// beforehand.
    /// </summary>
    public void ConnectToMetting()
    {
        MessageShow.ShowText("正在进入会议", MessageIcon.Info);
        if (loadingText is not null)
            loadingText.Text = string.Empty;

        var store = DataManager.GetInstance();
        mRoomCloud = AudioRoomHost.Of(Engine).GetShared();
        // Removing before adding keeps a single registration when the shared room is entered
        // again.
        mRoomCloud.RemoveListener(this);
        mRoomCloud.AddListener(this);
        Log.Info("audio room version: " + mRoomCloud.Version);
        string userId = store.GetUserID();
        mRoomCloud.EnterRoom(new RoomEntry(appId, 0, store.GetStrRoomId(), userId, UserSig, store.roleType), store.appScene);
        // Needs mRoomCloud, which it otherwise returns on, and brings the room in line with the
        // capture and mute flags kept in DataManager.
        SetLocalAVStatus();
        mRoomCloud.SetVideoEncoder(store.videoEncParam);
        mRoomCloud.SetNetworkQos(store.qosParams);
        Log.Info($"enter room {Loggable(userId)}: scene {store.appScene}, role {store.roleType}, " +
                 $"qos {store.qosParams.Preference}, control {store.qosParams.Control}");

        // A second entry in one run must not leave a second subscription.
        DoMuteAudio -= OnMuteRemoteAudio;
        DoMuteAudio += OnMuteRemoteAudio;
        store.DoRoleChange -= OnRoleChanged;
        store.DoRoleChange += OnRoleChanged;
        // From here on Update does its work each frame.
        IsUserInMetting = true;
        currentSelectedMediaId = string.Empty;
        ForgetCourseware();
        WatchPlayers();
        if (!AndroidPermissionManager.IsMicAuthorized())
            AndroidPermissionManager.GetMicPermission();
        panelRoot?.SetActive(true);
        // The last meeting's leave hid the leave row.
        mettingSettingPanel?.SetActive(true);
        GameNet.OnMettingUserJoined -= HostSyncMedia;
        GameNet.OnMettingUserJoined += HostSyncMedia;
    }

    public void SetLocalAVStatus()
    {
        if (mRoomCloud is not { } room)
            return;
        var store = DataManager.GetInstance();
        // An audience member sends neither picture nor sound, whatever the capture flags say. The
        // mute flags are applied in both cases, so they already hold when capture starts later.
        bool speaks = store.roleType != RoomRole.Audience;
        if (store.captureVideo && speaks)
            room.StartLocalPreview(frontCamera: true);
        else
            room.StopLocalPreview();
        room.MuteLocalVideo(store.muteLocalVideo);
        if (store.captureAudio && speaks)
            room.StartLocalAudio(AudioQuality.Default);
        else
            room.StopLocalAudio();
        room.MuteLocalAudio(store.muteLocalAudio);
    }

    public void OnRoleChanged()
    {
        // Capture is adjusted to the new role first, then the room is told; both read the same
        // roleType, which must be changed before the event is raised.
        SetLocalAVStatus();
        mRoomCloud?.SwitchRole(DataManager.GetInstance().roleType);
    }

    public void SetMettingInfo(string title, string host)
    {
        if (mettingTitle is not null)
            mettingTitle.Text = "会议名：" + title;
        if (hostName is not null)
            hostName.Text = "主讲人：" + host;
    }

    /// <summary>
    /// Type 0 is the large hall; other types are the small room, whose seats can be set up only
    /// once its scene has loaded.
    /// </summary>
    public void InitUIPanel(int mettingTyp, bool isHost)
    {
        foreach (var obj in hostOnly)
            obj.SetActive(isHost);
        bool large = mettingTyp == 0;
        largeScene?.SetActive(large);
        smallScene?.SetActive(!large);
        l_MettingScreenEx?.SetActive(large);
        l_MettingEx?.SetActive(large);
        // Disarming first leaves at most one subscription when the panel is prepared twice, and
        // drops a small room's pending set-up when a large hall follows.
        DisarmSeatSetUp();
        if (!large)
        {
            SceneLoadManager.OnSceneLoadFinish += RunSeatSetUpOnce;
            seatSetUpArmed = true;
        }
    }

    /// <summary>Undoes a confirmation whose join never completed: what it showed, what it armed, whom it named.</summary>
    public void ResetPreparation()
    {
        foreach (var obj in hostOnly)
            obj.SetActive(false);
        largeScene?.SetActive(false);
        smallScene?.SetActive(false);
        l_MettingScreenEx?.SetActive(false);
        l_MettingEx?.SetActive(false);
        StopAndClose(mettingVideo);
        DisarmSeatSetUp();
        CurrentMettingId = string.Empty;
        MettingHostId = string.Empty;
        IsMettingHost = false;
    }

    public static void CloseHostOnly()
    {
        if (instance is null)
            return;
        foreach (var obj in instance.hostOnly)
            obj.SetActive(false);
    }

    /// <summary>
    /// Leaves the meeting and restores the main scene; changeScene also loads the default scene.
    /// The order matters: the microphone is closed and the room exited while mRoomCloud is still
    /// held, and ReleaseRoom comes last.
    /// </summary>
    public void LeaveRoom(bool changeScene)
    {
        OnToggleMic(false);
        GameNet.OnMettingUserJoined -= HostSyncMedia;
        DoMuteAudio -= OnMuteRemoteAudio;
        DataManager.GetInstance().DoRoleChange -= OnRoleChanged;
        GameNet.NetAPI?.SendMeetingExitRequest(currentMettingID);
        StopAndClose(mediaVideo);
        StopAndClose(mettingVideo);
        l_MettingEx?.SetActive(false);
        // Done before the scene change below, so that loading the default scene does not set off
        // the small room's seat set-up.
        DisarmSeatSetUp();
        MettingListPanel.instance?.DisarmMeetingScene();
        // A failure leave still waiting belongs to this meeting, not to one joined after it.
        MettingListPanel.instance?.CancelInvoke(nameof(MettingListPanel.ExitMettingOnFail));
        mRoomCloud?.ExitRoom();
        ClearRows();
        chairs?.OnSceneExit();
        ForgetCourseware();
        DataManager.GetInstance().ResetLocalAVFlag();
        // Cleared before the hidden objects are shown again, otherwise the next Update would hide
        // them once more.
        IsUserInMetting = false;
        if (changeScene)
            SceneLoadManager.LoadTargetScene(DefaultSceneName, -1);
        UIManager.instance?.CloseGameMenu();
        panelRoot?.SetActive(false);
        ShowWhatTheMeetingHid();
        Player.AvatarController.CurrentAvatar?.avatarAnimator?.SetBool("Sit", false);
        ReleaseRoom();
    }

    protected override void Update()
    {
        if (!IsUserInMetting)
            return;
        foreach (var obj in disableUIInMetting)
        {
            // Checked every frame, because other code may show such an object during the meeting.
            // Objects that are already inactive are passed over and so are not recorded as hidden
            // by the meeting.
            if (!obj.ActiveSelf)
                continue;
            obj.SetActive(false);
            hiddenByMeeting.Add(obj);
        }

        KeepVideoInStep();
        StepHostKeys();
    }

    /// <summary>
    /// The short form of leaving: the server and the room are told and the room is released, but
    /// rows, panels and scene are left to the shutdown.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        GameNet.SendingData = true;
        GameNet.NetAPI?.SendMeetingExitRequest(currentMettingID);
        mRoomCloud?.ExitRoom();
        ReleaseRoom();
        DataManager.GetInstance().ResetLocalAVFlag();
        IsUserInMetting = false;
    }

    public void ReloadMettingUserInScene(NetAPI.NetMessage.Sprite.OnlineList list)
    {
    }

    /// <summary>
    /// Takes this listener off before the shared room is destroyed, then drops the reference, so a
    /// second call returns at once.
    /// </summary>
    private void ReleaseRoom()
    {
        if (mRoomCloud is not { } room)
            return;
        room.RemoveListener(this);
        AudioRoomHost.Of(Engine).DestroyShared();
        mRoomCloud = null;
    }

    private void ShowWhatTheMeetingHid()
    {
        foreach (var obj in hiddenByMeeting)
            if (obj.IsAlive())
                obj.SetActive(true);
        hiddenByMeeting.Clear();
    }

    private void RunSeatSetUpOnce(SceneMap? map)
    {
        // Disarmed before the set-up runs, so later scene loads do not repeat it.
        DisarmSeatSetUp();
        InitChairsAndPic(map);
    }

    private void DisarmSeatSetUp()
    {
        // Removing a handler that is not subscribed does nothing, so this may be called at any
        // time.
        SceneLoadManager.OnSceneLoadFinish -= RunSeatSetUpOnce;
        seatSetUpArmed = false;
    }

    /// <summary>
    /// Accepts null or an already destroyed player and then does nothing, so callers need not
    /// check.
    /// </summary>
    private static void StopAndClose(VideoPlayer? player)
    {
        if (!player.IsAlive())
            return;
        player.Stop();
        player.Close();
    }

    private string RoomVersion()
    {
        // HasShared is asked first, so that merely logging the version does not fetch a room
        // before ConnectToMetting does.
        var host = AudioRoomHost.Of(Engine);
        return host.HasShared ? host.GetShared().Version : "(no room yet)";
    }
}
