/*
 * Shows the meetings on offer and takes the player into the chosen one. Setting CurrentList
 * rebuilds the rows, UpdateSelect remembers the chosen index, and EnterMetting asks for
 * confirmation. From there the handshake runs: StartMettingService asks for a signature,
 * ConnectMetting sends the join request once it has come, and a routine polls until
 * MettingJoinReqReturn has flagged the answer. HandOver then passes the meeting to MettingManager,
 * while a time-out in either wait ends in UndoHandshake. The joining field marks a running
 * handshake, and the routines and flags beside it have to be cleared along with it.
 */
using System.Collections;
using TeloVarin.Client.Network;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Routines;
using TeloVarin.Platform.UI;
using zorv.tund.com.protocol;

namespace TeloVarin.Client.Metting;

/// <summary>The meeting list and the join handshake.</summary>
public sealed class MettingListPanel : Behaviour
{
    public const string MenuName = "MettingList";
    public const string RateLimitText = "操作过于频繁，请稍后重试";
    public const string TimeOutText = "服务器响应超时,\n请稍后重试";
    public const float EntryPauseSeconds = 3f;
    public const float SignatureSeconds = 10f;
    public const float AcknowledgementSeconds = 5.0f;

    public static MettingListPanel? instance;

    /// <summary>One row: a button with the children "theme", "time" (texts) and "select" (the mark).</summary>
    public SceneObject? mettingButton;
    public SceneObject? noMettingDisplay;
    public Transform? buttonParent;
    public Label? title;
    public Label? host;
    public Label? scene;
    public Label? time;
    public Label? userCount;
    public RawImage? sceneDisplay;
    public List<Texture?> sceneImages = new();

    /// <summary>
    /// Static, so a list that arrives while no panel exists is kept, though no rows are built for
    /// it then.
    /// </summary>
    private static List<MeetingInfo> currentList = new();

    private readonly List<SceneObject> rows = new();
    /// <summary>
    /// -1 until a row is selected. An emptied list leaves the old index standing, so code that uses
    /// it checks the range first.
    /// </summary>
    private int selectMettingIndex = -1;
    /// <summary>
    /// Kept after the hand-over, because the chair seating reads it through MettingHostUid; a
    /// time-out clears it.
    /// </summary>
    private string managerUid = string.Empty;
    private int roomTyp;
    private Routine? waitingSig;
    private Routine? waitingJoin;
    private bool mettingReqReturned;
    private bool joinRequested;
    /// <summary>
    /// True while entering is allowed, false during the pause after a press.
    /// </summary>
    private bool enterCountDown = true;
    /// <summary>
    /// A copy of the meeting being joined; null means that no handshake is running.
    /// </summary>
    private MeetingInfo? joining;
    private bool meetingSceneArmed;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Another panel may have taken the static slot since, and its reference must survive.
        if (instance == this)
            instance = null;
        // The events are static and would go on calling this panel after its destruction.
        UnsubscribeHandshake();
        SceneLoadManager.OnSceneLoadFinish -= DisableSpriteSending;
    }

    public static List<MeetingInfo> CurrentList
    {
        get => currentList;
        set
        {
            currentList = value ?? new List<MeetingInfo>();
            instance?.ReloadMettingList();
        }
    }

    /// <summary>
    /// While this is empty, MeetingMembers takes everybody for a member.
    /// </summary>
    public static List<MeetingUsersResp.Types.UserInfo> CurrentUserList { get; set; } = new();

    public static int SelectMettingIndex => instance?.selectMettingIndex ?? -1;

    public static string MettingHostUid => instance?.managerUid ?? string.Empty;

    public static int RoomType => instance?.roomTyp ?? 0;

    /// <summary>The rows now shown, in list order.</summary>
    public IReadOnlyList<SceneObject> Rows => rows;

    /// <summary>A handshake runs from the confirmation until the hand-over or a time-out.</summary>
    public bool HandshakeRunning => joining is not null;

    public static string GetSceneName(int type) => type switch
    {
        0 => "千人会场",
        1 or 2 => "神秘会场",
        _ => "未知",
    };

    public Texture? GetSceneImage(int type)
    {
        // Type 0 takes the first picture and any other type the second. A list that is too short
        // gives null, and UpdateSelect then hides the display.
        int index = type == 0 ? 0 : 1;
        return index < sceneImages.Count ? sceneImages[index] : null;
    }

    public void SendReloadRequest() => GameNet.NetAPI?.SendMeetingListRequest();

    public void ReloadMettingList()
    {
        foreach (var row in rows)
            if (row.IsAlive())
                DestroyImmediate(row);
        rows.Clear();
        if (currentList.Count == 0)
        {
            noMettingDisplay?.SetActive(true);
            return;
        }

        noMettingDisplay?.SetActive(false);
        if (mettingButton is null)
            return;
        for (var i = 0; i < currentList.Count; i++)
        {
            var meeting = currentList[i];
            var row = Instantiate(mettingButton, buttonParent);
            row.Name = mettingButton.Name + " " + i;
            row.SetActive(true);
            SetText(row, "theme", "主题：" + meeting.Name);
            SetText(row, "time", "开始时间：" + meeting.StartTime);
            // The loop variable is shared by all the listeners. Without this copy, three rows
            // would each pass 3 when clicked, and UpdateSelect would reject it.
            int index = i;
            row.GetComponent<Button>()?.OnClick.AddListener(() => UpdateSelect(index));
            rows.Add(row);
        }
        // Comes after the loop, because the mark is set on the finished rows. A reload therefore
        // moves the selection back to the first meeting.
        UpdateSelect(0);
    }

    public void UpdateSelect(int index)
    {
        if (index < 0 || index >= currentList.Count)
            return;
        var m = currentList[index];
        if (title is not null)
            title.Text = "主题：" + m.Name;
        if (host is not null)
            host.Text = "主讲人：" + m.ManagerName;
        if (scene is not null)
            scene.Text = "场景：" + GetSceneName(m.Typ);
        // The list carries no head count, so dashes stand here until OnMettingUserCountReceived
        // fills it in.
        if (userCount is not null)
            userCount.Text = "会议人数：-/-";
        if (time is not null)
            time.Text = "开始时间：" + m.StartTime + "\n结束时间：" + m.EndTime;
        if (sceneDisplay is not null)
        {
            sceneDisplay.Texture = GetSceneImage(m.Typ);
            sceneDisplay.SceneObject.SetActive(sceneDisplay.Texture is not null);
        }
        for (var i = 0; i < rows.Count; i++)
            rows[i].Transform.Find("select")?.SceneObject.SetActive(i == index);
        selectMettingIndex = index;
    }

    public void EnterMetting()
    {
        // Nothing to enter: ask nothing.
        if (selectMettingIndex < 0 || selectMettingIndex >= currentList.Count)
            return;
        // Two separate brakes: the pause of three seconds after a press, and a handshake that may
        // last longer than that.
        if (!enterCountDown || HandshakeRunning)
        {
            MessageShow.ShowText(RateLimitText, MessageIcon.Info);
            return;
        }

        enterCountDown = false;
        ConfrimWindow.OpenConfrimWindow("确认进入当前会议？");
        // Removing before adding keeps a single subscription, so one answer does not start the
        // service twice.
        ConfrimWindow.OnConfrimWindowOperated -= StartMettingService;
        ConfrimWindow.OnConfrimWindowOperated += StartMettingService;
        Invoke(nameof(EnableEnterMetting), EntryPauseSeconds);
    }

    public void EnableEnterMetting() => enterCountDown = true;

    public void StartMettingService(bool confrim)
    {
        Log.Info("StartMettingService : " + confrim);
        ConfrimWindow.OnConfrimWindowOperated -= StartMettingService;
        if (!confrim)
        {
            UIManager.instance?.OpenMenuDisableControl(MenuName);
            return;
        }
        // Checked again, since the list may have shrunk or a handshake may have begun while the
        // window was open.
        if (selectMettingIndex < 0 || selectMettingIndex >= currentList.Count || HandshakeRunning)
            return;

        // The meeting is taken now: a list that comes in during the handshake changes nothing of it.
        var m = joining = currentList[selectMettingIndex].Clone();
        ShowBusy();
        MettingManager.CurrentMettingId = m.Id;
        MettingManager.CurrentMettingType = m.Typ;
        managerUid = m.ManagerUid;
        GameNet.NetAPI?.SendTencentSigRequest();
        GameNet.QuestComplete("metting", 2);

        var controller = MettingManager.instance;
        // Camera positions are set up for type 0 alone, starting with the first stream address.
        if (m.Typ == 0 && controller is not null)
        {
            controller.cameraPosUrls = [.. m.StreamPullUrl];
            controller.ChangeCameraPos(0);
        }

        MettingManager.MettingHostId = m.ManagerUid;
        string localId = GameNet.instance?.id ?? string.Empty;
        // Without an own id the player does not count as host, even if the meeting names no
        // manager.
        bool isHost = localId.Length > 0 && string.Equals(m.ManagerUid, localId, StringComparison.Ordinal);
        controller?.InitUIPanel(m.Typ, isHost);
        MettingManager.IsMettingHost = isHost;

        // Clears what an earlier attempt left; a flag still set would let the next wait succeed
        // without an answer.
        mettingReqReturned = false;
        joinRequested = false;
        NetworkPlayerManager.instance?.AllPlayerUpdate(false);
        UnsubscribeHandshake();
        GameNet.OnTencentSigReceived += ConnectMetting;
        GameNet.OnJoinMettingReturn += MettingJoinReqReturn;

        roomTyp = m.Typ;
        MessageShow.ShowText("等待服务器响应", MessageIcon.Info);
        ShowBusy();
        // Covers the wait for the signature; ConnectMetting stops it when the signature comes.
        waitingSig = StartRoutine(OnSigTimeOut());
    }

    public void ConnectMetting()
    {
        // A signature that arrives with no handshake running is ignored.
        if (joining is not { } m)
            return;
        // Left running, the signature time-out would undo a join that is already under way.
        if (waitingSig is not null)
            StopRoutine(waitingSig);
        waitingSig = null;
        GameNet.NetAPI?.SendMeetingJoinRequest(m.Code, m.Id);
        joinRequested = true;
        waitingJoin = StartRoutine(ConnectMettingEnumerator());
    }

    /// <summary>
    /// Just sets a flag; the hand-over itself happens in the polling routine, on its next pass.
    /// </summary>
    public void MettingJoinReqReturn()
    {
        // Only an answer to the request that went out counts.
        if (!joinRequested)
            return;
        Log.Info("MettingJoinReqReturn");
        mettingReqReturned = true;
        GameNet.OnJoinMettingReturn -= MettingJoinReqReturn;
    }

    /// <summary>
    /// Works once: it removes itself at the first finished scene load, so later scenes keep their
    /// pose sending.
    /// </summary>
    public void DisableSpriteSending(SceneMap? map)
    {
        SceneLoadManager.OnSceneLoadFinish -= DisableSpriteSending;
        meetingSceneArmed = false;
        GameNet.SendingData = false;
    }

    /// <summary>Drops the pose switch-off still waiting for the meeting scene (the meeting is being left).</summary>
    public void DisarmMeetingScene()
    {
        SceneLoadManager.OnSceneLoadFinish -= DisableSpriteSending;
        meetingSceneArmed = false;
    }

    /// <summary>The pose switch-off waits for the next finished scene load.</summary>
    public bool MeetingSceneArmed => meetingSceneArmed;

    public void ExitMetting()
    {
        ConfrimWindow.OpenConfrimWindow("确认离开当前会议？");
        ConfrimWindow.OnConfrimWindowOperated -= ExitMettingConfrim;
        ConfrimWindow.OnConfrimWindowOperated += ExitMettingConfrim;
    }

    /// <summary>
    /// Shares its handler with ExitMetting, so a refusal keeps the player in the room here too.
    /// </summary>
    public void ExitMettingOnEnd()
    {
        ConfrimWindow.OpenConfrimWindow("当前会议已结束\n请退出会议");
        ConfrimWindow.OnConfrimWindowOperated -= ExitMettingConfrim;
        ConfrimWindow.OnConfrimWindowOperated += ExitMettingConfrim;
    }

    public void ExitMettingConfrim(bool confrim)
    {
        ConfrimWindow.OnConfrimWindowOperated -= ExitMettingConfrim;
        if (!confrim)
            return;
        MettingManager.instance?.LeaveRoom(true);
        // The leave button sits on the meeting panel itself: after a no it stays, or the user could not leave.
        MettingManager.instance?.mettingSettingPanel?.SetActive(false);
    }

    /// <summary>
    /// Leaves without asking, by passing the handler a yes.
    /// </summary>
    public void ExitMettingOnFail()
    {
        // Left already (by the user or an ended meeting): nothing more to leave.
        if (!MettingManager.IsUserInMetting)
            return;
        ExitMettingConfrim(true);
    }

    /// <summary>
    /// The limit is fixed text: a count of 5 shows as 5/32.
    /// </summary>
    public void OnMettingUserCountReceived(int count)
    {
        if (userCount is not null)
            userCount.Text = string.Format("会议人数：{0}/32", count);
    }

    private IEnumerator OnSigTimeOut()
    {
        yield return new WaitSeconds(SignatureSeconds);
        // Cleared before UndoHandshake, which would otherwise stop the very routine it is being
        // called from.
        waitingSig = null;
        MessageShow.Loading?.SetActive(false);
        UndoHandshake();
    }

    private IEnumerator ConnectMettingEnumerator()
    {
        // From here a second signature cannot send another join request.
        GameNet.OnTencentSigReceived -= ConnectMetting;
        float budget = AcknowledgementSeconds;
        while (true)
        {
            // Tested before the budget, so an answer that comes in the frame where the time runs
            // out still counts. At 0.1 s a frame the budget lasts about fifty passes.
            if (mettingReqReturned)
            {
                HandOver();
                yield break;
            }

            budget -= Engine.Time.Delta;
            if (budget < 0)
            {
                // Cleared for the same reason as in OnSigTimeOut: the undo must not stop its own
                // caller.
                waitingJoin = null;
                Log.Info("进入会议响应超时，已结束会议服务");
                UndoHandshake();
                yield break;
            }
            yield return WaitEndOfFrame.Instance;
        }
    }

    private void HandOver()
    {
        // Taken before the field is cleared. It is not null here, because a running wait implies a
        // handshake and UndoHandshake stops that wait before clearing it.
        var m = joining!;
        waitingJoin = null;
        joining = null;
        joinRequested = false;
        // Pose sending goes off when the next scene has loaded, not now; DisarmMeetingScene
        // cancels this if the player leaves earlier.
        SceneLoadManager.OnSceneLoadFinish -= DisableSpriteSending;
        SceneLoadManager.OnSceneLoadFinish += DisableSpriteSending;
        meetingSceneArmed = true;
        var controller = MettingManager.instance;
        if (controller is not null)
        {
            controller.SetMettingInfo(m.Name, m.ManagerName);
            controller.StartMettingService(GameNet.instance?.id ?? string.Empty, m.Id);
            controller.ConnectToMetting();
            controller.panelRoot?.SetActive(true);
            controller.ClearMediaImage();
        }
        Log.Info("进入会议：" + m.Code + "   " + m.Id);
        GameNet.GetMettingUserList(m.Id);
        GameNet.GetMediaList(m.Id);
    }

    /// <summary>Either time-out: back to idle with nothing of the handshake left behind.</summary>
    private void UndoHandshake()
    {
        MessageShow.ShowText(TimeOutText, MessageIcon.Error);
        UnsubscribeHandshake();
        // Whichever wait called this has cleared its own field already, so just the other one can
        // still be stopped here.
        if (waitingSig is not null)
            StopRoutine(waitingSig);
        if (waitingJoin is not null)
            StopRoutine(waitingJoin);
        waitingSig = waitingJoin = null;
        var controller = MettingManager.instance;
        if (controller?.RoomCloud is { } room)
            room.ExitRoom();
        controller?.ResetPreparation();
        // Reverses the switch-off made in StartMettingService.
        NetworkPlayerManager.instance?.AllPlayerUpdate(true);
        // Without this, MettingHostUid would go on naming the host of a meeting that was not
        // entered.
        managerUid = string.Empty;
        joining = null;
        joinRequested = false;
        mettingReqReturned = false;
    }

    /// <summary>
    /// Removing a handler that is not subscribed does nothing, so this may be called at any stage
    /// of the handshake.
    /// </summary>
    private void UnsubscribeHandshake()
    {
        GameNet.OnTencentSigReceived -= ConnectMetting;
        GameNet.OnJoinMettingReturn -= MettingJoinReqReturn;
    }

    private static void ShowBusy() => MessageShow.Loading?.SetActive(true);

    /// <summary>
    /// A row without this child, or with no label on it, is left as it is.
    /// </summary>
    private static void SetText(SceneObject row, string child, string text)
    {
        if (row.Transform.Find(child)?.SceneObject.GetComponent<Label>() is { } label)
            label.Text = text;
    }
}
