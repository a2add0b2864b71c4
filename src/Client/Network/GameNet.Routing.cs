/*
 * Turns server records arriving on the bus into changes of client state, notices or follow-up
 * requests. Several handlers only mark a finished account step, such as a phone login or an
 * identity check; they request the user information again, and its reply runs through
 * OnGetUserInfo into OnPlayerInfoReceived, which decides how the login goes on. Sprite joins and
 * the online list are filtered by the local map, and several meeting records by the current
 * meeting. Records about the local user are recognised by the id, shortId and playerName that
 * CopyProfile fills, so nothing matches while these are empty.
 */
using NetAPI;
using NetAPI.NetMessage;
using TeloVarin.Client.Metting;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;
using Label = TeloVarin.Platform.UI.Label;

namespace TeloVarin.Client.Network;

// The routing table: one persistent bus subscription per record type that has an effect. Close empties
// the bus, so every (re)connect subscribes it again right after the client's Init.
public sealed partial class GameNet
{
    /// <summary>
    /// Keeps the default DateTime until the first reply and does not advance between replies.
    /// </summary>
    private DateTime serverTime;

    /// <summary>The server's time of its last system-information reply, as local time.</summary>
    public static DateTime ServerTime => instance?.serverTime ?? default;

    /// <summary>
    /// InitEvent drops the returned package, so its subscriptions are not taken off one by one;
    /// they last until Close empties the bus.
    /// </summary>
    public static NetEventBus.EventPkg AddEvent<T>(Action<T> handler) where T : INetMessage => NetEventBus.Subscribe(handler, false);

    /// <summary>Subscribes the whole table in its order.</summary>
    public void InitEvent()
    {
        AddEvent<SystemInfo>(OnSystemInfo);
        AddEvent<Sprite.Instance>(OnSpriteInstance);
        AddEvent<Sprite.Join>(OnSpriteJoin);
        AddEvent<Sprite.Leave>(OnSpriteLeave);
        AddEvent<Sprite.OnlineList>(OnOnlineList);
        AddEvent<HeartBeat>(OnHeartBeat);
        AddEvent<TeamCreate>(OnTeamCreate);
        AddEvent<TeamInfo>(OnTeamInfo);
        AddEvent<TeamJoin>(OnTeamJoin);
        AddEvent<TeamLeave>(OnTeamLeave);
        AddEvent<UserQuestCompleted>(OnQuestCompleted);
        AddEvent<UniTrustUrlResp>(OnUniTrustUrl);
        AddEvent<UniTrustResuit>(OnUniTrustResult);
        AddEvent<MediaResuit>(OnMediaResult);
        AddEvent<IDverify>(OnIdVerify);
        AddEvent<Login.LoginByPhone>(OnLoginByPhone);
        AddEvent<GetUserInfo>(OnGetUserInfo);
        AddEvent<NotifyList>(OnNotifyList);
        AddEvent<Meeting.TencentSig>(OnTencentSig);
        AddEvent<Meeting.Ended>(OnMeetingEndedNotice);
        AddEvent<Meeting.Join>(OnMeetingJoin);
        AddEvent<Meeting.Exit>(OnMeetingExit);
        // Second handler for this record: the first announces the end of whichever meeting is
        // named, this one acts only on the current meeting.
        AddEvent<Meeting.Ended>(OnMeetingEndedReset);
        AddEvent<Meeting.MeetingList>(OnMeetingList);
        AddEvent<Meeting.UserList>(OnMeetingUserList);
        AddEvent<Meeting.MediaList>(OnMediaList);
        AddEvent<Meeting.MediaActionSync>(OnMediaAction);
        AddEvent<Meeting.MicActionSync>(OnMicAction);
        AddEvent<SSMeetingInfo>(OnSeatNotice);
        // Its handler also settles the RefreshLedger entry made by SendTokenRefresh, so the token
        // request and this subscription belong together.
        AddEvent<Login.RefreshToken>(OnTokenRefreshed);
        AddEvent<NetError>(OnErrorRecord);
        AddEvent<NetRawData>(OnRawData);
        // Subscribed to no effect.
        AddEvent<Login.CodeReceive>(static _ => { });
        AddEvent<Meeting.Created>(static _ => { });
        AddEvent<UserQuestList>(static _ => { });
    }

    private void OnSystemInfo(SystemInfo record) => serverTime = UnixTimeStampToDateTime(record.Time);

    private static void OnSpriteInstance(Sprite.Instance record)
    {
        Log.Info("NetAPI.NetMessage.Sprite.Instance : " + record.playerID);
        NetworkPlayerManager.SetNetworkPlayerData(record);
    }

    /// <summary>
    /// A join on another map is logged and then dropped, so the scene gets only players whose
    /// playerLocation equals the local MapId.
    /// </summary>
    private static void OnSpriteJoin(Sprite.Join record)
    {
        Log.Info("NetAPI.NetMessage.Sprite.Join : " + record.playerID);
        var mapId = SceneLoadManager.MapId;
        if (record.playerLocation != mapId)
            return;
        Log.Info(string.Format("{0} 已加入房间   playerLocation : {1}    localMapId = {2}", record.playerID, record.playerLocation, mapId));
        NetworkPlayerManager.AddNetworkPlayer(record.playerID, record.playerAvatar, record.playerNickName);
    }

    private static void OnSpriteLeave(Sprite.Leave record)
    {
        NetworkPlayerManager.RemoveNetworkPlayer(record.playerID);
        Log.Info(record.playerID + " 已离开房间");
    }

    /// <summary>
    /// The list spans maps: with local MapId 3 and users on maps 3, 5 and 3, two players are added.
    /// Users missing from the list are not removed here; that happens in OnSpriteLeave.
    /// </summary>
    private static void OnOnlineList(Sprite.OnlineList record)
    {
        Log.Info("在线用户数量 : " + record.Users.Count);
        var mapId = SceneLoadManager.MapId;
        foreach (var user in record.Users)
        {
            Log.Info(string.Format("在线用户 {0}   mapId : {1}", user.Uid, user.MapId));
            if (user.MapId == mapId)
                NetworkPlayerManager.AddNetworkPlayer(user.Uid, user.Fid, user.Name);
            MettingManager.instance?.ReloadMettingUserInScene(record);
        }
    }

    private void OnHeartBeat(HeartBeat record)
    {
        OnHeartbeatReply();
        Log.Info("NetAPI：收到心跳包");
        // A heartbeat reply proves the connection answers, so the login button becomes usable
        // again. IsAlive is checked as well as null because the reply can come after the login
        // screen's objects are gone.
        if (LoginPanel.instance?.loginButton is { } button && button.IsAlive())
        {
            button.Interactable = true;
            // The button may sit on a hidden panel (the automatic login's): its caption changes all the same.
            if (button.GetComponentInChildren<Label>(includeInactive: true) is { } caption)
                caption.Text = "登 录";
        }
    }

    private static void OnTeamCreate(TeamCreate record)
    {
        ApplyTeam(record.TeamCode, record.UserCount, "已创建队伍");
        Log.Info(string.Format("队伍信息：创建队伍  Code:{0}   UserCount:{1}", record.TeamCode, record.UserCount));
    }

    /// <summary>
    /// Answers a plain query, so unlike ApplyTeam it shows no toast. A TeamCode of -1 means no
    /// team: the panel is left alone and only the membership flag is cleared.
    /// </summary>
    private static void OnTeamInfo(TeamInfo record)
    {
        if (record.TeamCode != -1)
            TeamPlay.instance?.SetTeamInfos(record.TeamCode, record.UserCount);
        TeamPlay.IsPlayerInTeam = record.TeamCode != -1;
    }

    private static void OnTeamJoin(TeamJoin record) => ApplyTeam(record.TeamCode, record.UserCount, "已加入队伍");

    /// <summary>
    /// Shared by create and join. With teamCode -1 the user ends up outside a team and sees no
    /// toast; with, say, code 4821 and 3 users the panel gets both numbers, the flag is set and the
    /// toast appears.
    /// </summary>
    private static void ApplyTeam(int teamCode, int userCount, string toast)
    {
        if (teamCode == -1)
        {
            TeamPlay.IsPlayerInTeam = false;
            return;
        }

        TeamPlay.instance?.SetTeamInfos(teamCode, userCount);
        TeamPlay.IsPlayerInTeam = true;
        MessageShow.ShowText(toast, MessageIcon.Info);
    }

    private static void OnTeamLeave(TeamLeave record)
    {
        // A refused leave changes nothing, so the user still counts as a team member.
        if (!record.Success)
            return;
        MessageShow.ShowText("已离开队伍", MessageIcon.Info);
        TeamPlay.IsPlayerInTeam = false;
    }

    private void OnQuestCompleted(UserQuestCompleted record)
    {
        Log.Info(string.Format("交互点 {0} {1} , {2}", record.QuestId, record.Completed ? "完成" : "未完成", record.Typ));
        // Sent whether or not the quest was completed; the reply brings the current points into
        // the profile and its page.
        netAPI.SendGetUserInfoRequest();
    }

    private static void OnUniTrustUrl(UniTrustUrlResp record) => BrowserLoader.OpenBrowserPanel("开通用户标识", record.Url);

    /// <summary>
    /// The record itself is not read: the identity arrives as Mid in the user information, after
    /// which GetUserMid shows it instead of the registration form.
    /// </summary>
    private void OnUniTrustResult(UniTrustResuit record)
    {
        Log.Info("开通用户标识");
        netAPI.SendGetUserInfoRequest();
    }

    private static void OnMediaResult(MediaResuit record) => ObjectDisplay.ins?.SetVideoButton(record.MediaURL, record.MediaID);

    private void OnIdVerify(IDverify record)
    {
        Log.Info("message : " + record.Message);
        if (!record.Ok)
        {
            MessageShow.ShowText("实名认证失败，请确认信息是否有误。", MessageIcon.Error);
            return;
        }

        MessageShow.ShowText("实名认证完成", MessageIcon.Complete);
        Log.Info("实名认证完成");
        // The reply carries the new IdVerified value; while the login screen is not yet Online, a
        // true value there leads on to ContinueVerified.
        netAPI.SendGetUserInfoRequest();
    }

    /// <summary>
    /// Does not sign the user in by itself: userLogin is set only once the user information shows a
    /// verified account with a known avatar.
    /// </summary>
    private void OnLoginByPhone(Login.LoginByPhone record)
    {
        Log.Info("手机号登陆结果回调");
        netAPI.SendGetUserInfoRequest();
    }

    private void OnGetUserInfo(GetUserInfo record)
    {
        Log.Info("GetUserInfo : " + record.NickName);
        OnPlayerInfoReceived(record);
    }

    private static void OnNotifyList(NotifyList record)
    {
        AnnouncementPanel.instance?.LoadNotifyList(record);
        // Ends the wait that GetNotification began by showing the loading indicator.
        HideBusy();
        UIManager.instance?.OpenMenuDisableControl("Announcement");
    }

    private static void OnTencentSig(Meeting.TencentSig record)
    {
        // Stored before the event is raised, so that listeners can already read the signature.
        MettingManager.UserSig = record.Sig;
        OnTencentSigReceived?.Invoke();
    }

    private static void OnMeetingEndedNotice(Meeting.Ended record) =>
        MessageShow.ShowText("会议 " + record.MeetingId + " 已结束", MessageIcon.Info);

    private void OnMeetingJoin(Meeting.Join record)
    {
        Log.Info(record.Uid + "已加入   会议名称：" + record.MeetingId);
        // The two checks are independent. The first reports the user's own join to whoever waits
        // for it; the second announces a member to a user already in that meeting. IsUserInMetting
        // is read after the event, so a listener that sets it makes the own join show the toast
        // too.
        if (IsOwnJoin(record))
            OnJoinMettingReturn?.Invoke();
        if (MettingManager.IsUserInMetting && record.MeetingId == MettingManager.CurrentMettingId)
        {
            MessageShow.ShowText(record.Name + "\n已加入", MessageIcon.Info);
            OnMettingUserJoined?.Invoke();
        }
    }

    /// <summary>The server's chairs of the meeting's members; another meeting's are not ours.</summary>
    private static void OnSeatNotice(SSMeetingInfo record)
    {
        if (!MettingManager.IsUserInMetting || record.MeetingId != MettingManager.CurrentMettingId)
            return;
        MettingManager.instance?.ApplySeats([.. record.seatList.Select(s => (s.Uid, s.Seat))]);
    }

    private static void OnMeetingExit(Meeting.Exit record) => Log.Info(record.MeetingId + "\n已退出");

    private static void OnMeetingEndedReset(Meeting.Ended record)
    {
        if (record.MeetingId == MettingManager.CurrentMettingId)
            MettingManager.instance?.HandleMediaOperation(" ", -1, 0);
    }

    private static void OnMeetingList(Meeting.MeetingList record) => MettingListPanel.CurrentList = [.. record.Meetings];

    private static void OnMeetingUserList(Meeting.UserList record)
    {
        // Set before the panel and the manager are called, and kept even when neither exists.
        MettingListPanel.CurrentUserList = [.. record.Users];
        MettingListPanel.instance?.OnMettingUserCountReceived(record.Users.Count);
        MettingManager.instance?.ReloadCurrentUserAvatar();
    }

    private void OnMediaList(Meeting.MediaList record)
    {
        mediaReturned = true;
        mediaReturnList = record;
        // Only logs. An empty list logs nothing here but still counts as returned.
        for (var i = 0; i < record.mediaList.Count; i++)
            Log.Info("收到会议课件列表  " + DescribeMedia(record.mediaList, i));
    }

    private void OnMicAction(Meeting.MicActionSync record)
    {
        // The null name means a record without a uid matches nobody, so it cannot change the local
        // microphone.
        if (record.MeetingId != MettingManager.CurrentMettingId || !IsLocalUser(record.Uid, null))
            return;
        MettingManager.CanOpenMic = record.Open;
        // Withdrawn permission switches off a microphone that is capturing. Granted permission
        // only sets CanOpenMic and the icon; it does not start capture.
        if (DataManager.GetInstance().captureAudio && !record.Open)
            MettingManager.instance?.OnToggleMic(false);
        MettingManager.instance?.UpdateUserMicStateIcon(record.Uid, record.Open);
    }

    private static void OnRawData(NetRawData record) =>
        Log.Info(string.Format("接收到新的长度为[{0}]的原始数据包", record.rawData.Length));

    /// <summary>
    /// The local user by the exact id where the record carries one (the user id, or the audio-room id
    /// name + "#" + short id); by the registered name only when it carries none. A contained suffix or
    /// a display name may belong to someone else.
    /// </summary>
    private bool IsLocalUser(string uid, string? name)
    {
        // For id "100234567" and playerName "Li", shortId is "4567", so both "100234567" and
        // "Li#4567" match. Once a uid is present the name is not consulted, even if the uid
        // differs.
        if (!string.IsNullOrEmpty(uid))
            return !string.IsNullOrEmpty(id) && (uid == id || uid == playerName + "#" + shortId);
        return name is not null && !string.IsNullOrEmpty(playerName) && name == playerName;
    }

    /// <summary>
    /// The local user's join of the meeting being joined: by the exact user id, by the registered name
    /// only when the notice carries no id.
    /// </summary>
    private bool IsOwnJoin(Meeting.Join record)
    {
        // The empty check matters when no meeting is current: two empty ids would otherwise
        // compare as equal.
        if (record.MeetingId != MettingManager.CurrentMettingId || string.IsNullOrEmpty(record.MeetingId))
            return false;
        if (!string.IsNullOrEmpty(record.Uid))
            return !string.IsNullOrEmpty(id) && record.Uid == id;
        // Reached only without a uid; an empty playerName must not match a notice whose name is
        // empty too.
        return !string.IsNullOrEmpty(playerName) && record.Name == playerName;
    }

    private static string DescribeMedia(IReadOnlyList<zorv.tund.com.protocol.MeetingMediaInfo> list, int i) =>
        string.Format("list.mediaList[{0}]:  Id : {1}     Name : {2}   Type : {3}    Files:{4}", i, list[i].Id, list[i].Name, list[i].Type, list[i].Files.Count);

    /// <summary>Seconds since 1970-01-01 00:00 UTC as local date-time.</summary>
    public static DateTime UnixTimeStampToDateTime(double seconds) =>
        DateTime.UnixEpoch.AddSeconds(seconds).ToLocalTime();
}
