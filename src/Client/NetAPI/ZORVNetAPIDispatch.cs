using System.Numerics;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Collections;
using NetAPI.NetMessage;
using Proto = zorv.tund.com.protocol;

namespace NetAPI;

// Reply dispatch: decodes an envelope's body by its route into the route's record. Log lines leave
// out tokens, the verification code, the audio-room signature, registered (legal) names and the
// digital identity identifier (profile mid, trust notice did); meeting members are named by their
// registered name, so their lines show user ids instead.
public partial class ZORVNetAPI
{
    /// <summary>The same dispatch as <see cref="AnalysisDataBody"/>.</summary>
    public void AnalysisDataPackage(Proto.DataPackage envelope, RouteType route) => AnalysisDataBody(envelope, route);

    public void AnalysisDataBody(Proto.DataPackage envelope, RouteType route)
    {
        try
        {
            Dispatch(envelope.Body, route);
        }
        catch (Exception ex)
        {
            Invoke(new NetError
            {
                ex = new Exception(string.Format("尝试AnalysisDataBody的过程中发生错误 ,Route:{0}[{1}]", ReplyName(route), (int)route)),
                errMsg = null,
            });
            ThrowError(ex);
        }
    }

    private void Dispatch(ByteString body, RouteType route)
    {
        switch ((int)route)
        {
            case 100:
            {
                var reply = Proto.HeartBeat.Parser.ParseFrom(body);
                NetLog(string.Format("已刷新接收心跳包[{0}]", reply.Time));
                Invoke(new NetMessage.HeartBeat { time = reply.Time });
                break;
            }
            case 101:
            {
                var reply = Proto.SystemInfo.Parser.ParseFrom(body);
                LogReply("解析systemInfo:", () => Fields("time", reply.Time, "version", reply.Version, "is_force", reply.IsForce,
                    "apk_download_url", reply.ApkDownloadUrl) + Items(reply.Sources, s => $"time={s.Time} source_url={s.SourceUrl}"));
                Invoke(new NetMessage.SystemInfo
                {
                    Time = reply.Time,
                    Version = reply.Version,
                    IsForce = reply.IsForce,
                    ABList = reply.Sources,
                    ApkDownloadUrl = reply.ApkDownloadUrl,
                });
                break;
            }
            case 1001:
            {
                var reply = Proto.SpriteLocResp.Parser.ParseFrom(body);
                var record = new Sprite.Instance
                {
                    playerID = reply.Uid,
                    currentMapID = reply.CurrentMapid,
                    oldMapID = reply.OldMapid,
                    aciton = reply.Action,
                    playerForward = reply.Forward,
                    playerRotation = new Quaternion(reply.Quaternion[0], reply.Quaternion[1], reply.Quaternion[2], reply.Quaternion[3]),
                    playerPosition = new Vector3(reply.Vec3[0], reply.Vec3[1], reply.Vec3[2]),
                };
                NetLog(new PoseLine(reply.Map, record));
                Invoke(record);
                break;
            }
            case 2000:
            {
                var reply = Proto.VerifyCodeResp.Parser.ParseFrom(body);
                LogReply("解析verifyCodeResp:", () => Fields("status", reply.Status, "msg", reply.Msg));
                Invoke(new Login.CodeReceive { code = reply.Code, status = reply.Status, message = reply.Msg });
                break;
            }
            case 2001:
            {
                var reply = Proto.LoginByPhoneResp.Parser.ParseFrom(body);
                NetLog("loginByPhoneResp:");
                Token = reply.Token;
                Invoke(new Login.LoginByPhone { token = reply.Token, refreshToken = reply.RefreshToken });
                break;
            }
            case 2004:
            case 2005:
            {
                var reply = Proto.UserInfoResp.Parser.ParseFrom(body);
                var withStars = (int)route == 2004;
                var record = new GetUserInfo
                {
                    Fid = reply.Fid,
                    Gender = reply.Gender,
                    Id = reply.Id,
                    IdVerified = reply.IdVerified,
                    Mid = reply.Mid,
                    Name = reply.Name,
                    NickName = reply.NickName,
                    Points = reply.Points,
                    ActiveStar = withStars ? reply.ActiveStar : string.Empty,
                    CollecionStar = withStars ? reply.CollecionStar : string.Empty,
                    ServerRegion = reply.ServerRegion,
                    Title = reply.Title,
                };
                LogReply(withStars ? "userInfoResp:" : "userUpdateInfoResp:", () => Fields("id", record.Id, "fid", record.Fid,
                    "gender", record.Gender, "id_verified", record.IdVerified, "nick_name", record.NickName,
                    "points", record.Points, "active_star", record.ActiveStar, "collecion_star", record.CollecionStar,
                    "server_region", record.ServerRegion, "title", record.Title));
                Invoke(record);
                break;
            }
            case 2006:
            {
                var reply = Proto.UserIDverifyResultResp.Parser.ParseFrom(body);
                LogReply("userIDverifyResultResp:", () => Fields("ok", reply.Ok, "msg", reply.Msg));
                Invoke(new IDverify { Ok = reply.Ok, Message = reply.Msg });
                break;
            }
            case 2007:
            {
                var reply = Proto.RefreshTokenResp.Parser.ParseFrom(body);
                NetLog("RefreshTokenResp:");
                try
                {
                    Invoke(new Login.RefreshToken { token = reply.Token, refreshToken = string.Empty });
                }
                finally
                {
                    // Adopted after publishing, even when a subscriber failed.
                    Token = reply.Token;
                }

                break;
            }
            case 2008:
            {
                var reply = Proto.UniTrustResp.Parser.ParseFrom(body);
                LogReply("uniTrustResp:", () => Fields("url", reply.Url));
                Invoke(new UniTrustUrlResp { Url = reply.Url });
                break;
            }
            case 2009:
            {
                var reply = Proto.UniTrustNotifyResp.Parser.ParseFrom(body);
                LogReply("uniTrustNotifyResp:", () => Fields("uid", reply.Uid));
                Invoke(new UniTrustResuit { Uid = reply.Uid, Did = reply.Did });
                break;
            }
            case 2997:
            {
                var reply = Proto.OnlineUserResp.Parser.ParseFrom(body);
                LogReply("onlineUserResp:", () => Items(reply.Users, u => $"uid={u.Uid} name={u.Name} fid={u.Fid} map_id={u.MapId}"));
                Invoke(new Sprite.OnlineList { Users = reply.Users });
                break;
            }
            case 2998:
            {
                var reply = Proto.UserLoginResp.Parser.ParseFrom(body);
                var record = new Sprite.Join
                {
                    playerID = reply.Uid,
                    playerNickName = reply.Name,
                    playerAvatar = reply.Fid,
                    playerLocation = reply.MapId,
                    playerRotation = reply.Quaternion.Count == 0
                        ? Quaternion.Identity
                        : new Quaternion(reply.Quaternion[0], reply.Quaternion[1], reply.Quaternion[2], reply.Quaternion[3]),
                    playerPosition = reply.Vec3.Count == 0 ? Vector3.Zero : new Vector3(reply.Vec3[0], reply.Vec3[1], reply.Vec3[2]),
                };
                LogReply("解析userLoginResp:", () => Fields("map_id", record.playerLocation, "uid", record.playerID, "fid", record.playerAvatar,
                    "name", record.playerNickName, "vec3", record.playerPosition, "quaternion", record.playerRotation));
                Invoke(record);
                break;
            }
            case 2999:
            {
                var reply = Proto.UserLogoutResp.Parser.ParseFrom(body);
                LogReply("解析userLogoutResp:", () => Fields("user_id", reply.UserId));
                Invoke(new Sprite.Leave { playerID = reply.UserId });
                break;
            }
            case 3000:
            {
                var reply = Proto.TeamCreateResp.Parser.ParseFrom(body);
                LogReply("teamCreateResp:", () => Fields("user_count", reply.UserCount, "team_code", reply.TeamCode));
                Invoke(new TeamCreate { UserCount = reply.UserCount, TeamCode = reply.TeamCode });
                break;
            }
            case 3001:
            {
                var reply = Proto.TeamInfoResp.Parser.ParseFrom(body);
                LogReply("teamInfoResp:", () => Fields("user_count", reply.UserCount, "team_code", reply.TeamCode));
                Invoke(new TeamInfo { UserCount = reply.UserCount, TeamCode = reply.TeamCode });
                break;
            }
            case 3002:
            {
                var reply = Proto.TeamJoinResp.Parser.ParseFrom(body);
                LogReply("teamJoinResp:", () => Fields("user_count", reply.UserCount, "team_code", reply.TeamCode));
                Invoke(new TeamJoin { UserCount = reply.UserCount, TeamCode = reply.TeamCode });
                break;
            }
            case 3003:
            {
                var reply = Proto.TeamLeaveResp.Parser.ParseFrom(body);
                LogReply("teamLeaveResp:", () => Fields("success", reply.Success));
                Invoke(new TeamLeave { Success = reply.Success });
                break;
            }
            case 4000:
            {
                var reply = Proto.Media.Parser.ParseFrom(body);
                LogReply("media:", () => Fields("fid", reply.Fid, "url", reply.Url));
                Invoke(new MediaResuit { MediaID = reply.Fid, MediaURL = reply.Url });
                break;
            }
            case 50000:
            {
                var reply = Proto.TencentSigResp.Parser.ParseFrom(body);
                LogReply("tencentSigResp:", () => Fields("uid", reply.Uid, "expire_time", reply.ExpireTime));
                Invoke(new Meeting.TencentSig { Sig = reply.Sig, Uid = reply.Uid, ExpireTime = reply.ExpireTime });
                break;
            }
            case 50001:
            {
                var reply = Proto.MeetingCreated.Parser.ParseFrom(body);
                var info = reply.Info ?? throw new InvalidDataException("MeetingCreated carries no info");
                LogReply("meetingCreated:", () => Fields("id", info.Id, "name", info.Name, "typ", info.Typ, "manager_uid", info.ManagerUid,
                    "start_time", info.StartTime, "end_time", info.EndTime));
                Invoke(new Meeting.Created
                {
                    Name = info.Name,
                    Id = info.Id,
                    Code = info.Code,
                    Typ = info.Typ,
                    Content = info.Content,
                    ManagerUid = info.ManagerUid,
                    StartTime = info.StartTime,
                    EndTime = info.EndTime,
                });
                break;
            }
            case 50002:
            {
                var reply = Proto.MeetingEnd.Parser.ParseFrom(body);
                LogReply("meetingEnd:", () => Fields("meeting_id", reply.MeetingId));
                Invoke(new Meeting.Ended { MeetingId = reply.MeetingId });
                break;
            }
            case 50010:
            {
                var reply = Proto.MeetingListResp.Parser.ParseFrom(body);
                LogReply("meetingListResp:", () => Items(reply.List, m => $"id={m.Id} name={m.Name} typ={m.Typ} manager_uid={m.ManagerUid}"));
                Invoke(new Meeting.MeetingList { Meetings = reply.List });
                break;
            }
            case 50011:
            {
                var reply = Proto.MeetingJoinResp.Parser.ParseFrom(body);
                LogReply("meetingJoinResp:", () => Fields("uid", reply.Uid, "meeting_id", reply.MeetingId,
                    "mic_open", reply.MicOpen, "is_manager", reply.IsManager));
                Invoke(new Meeting.Join
                {
                    Uid = reply.Uid,
                    Name = reply.Name,
                    MeetingId = reply.MeetingId,
                    MicOpen = reply.MicOpen,
                    IsManager = reply.IsManager,
                });
                break;
            }
            case 50012:
            {
                var reply = Proto.MeetingExitReq.Parser.ParseFrom(body);
                LogReply("meetingExitReq:", () => Fields("meeting_id", reply.MeetingId));
                Invoke(new Meeting.Exit { MeetingId = reply.MeetingId });
                break;
            }
            case 50013:
            {
                var reply = Proto.MeetingUsersResp.Parser.ParseFrom(body);
                LogReply("meetingUsersResp:", () => Items(reply.Users, u => $"uid={u.Uid} fid={u.Fid}"));
                Invoke(new Meeting.UserList { Users = reply.Users });
                break;
            }
            case 50014:
            {
                var reply = Proto.MeetingMediasResp.Parser.ParseFrom(body);
                LogReply("meetingMediasResp:", () => Items(reply.List, m => $"id={m.Id} name={m.Name} type={m.Type} files={m.Files.Count}"));
                Invoke(new Meeting.MediaList { mediaList = reply.List });
                break;
            }
            case 50015:
            {
                var reply = Proto.MeetingMediaActionResp.Parser.ParseFrom(body);
                LogReply("meetingMediaActionResp:", () => Fields("meeting_id", reply.MeetingId, "action_id", reply.ActionId,
                    "media_id", reply.MediaId, "state", reply.State));
                Invoke(new Meeting.MediaActionSync
                {
                    MeetingId = reply.MeetingId,
                    ActionId = reply.ActionId,
                    MediaId = reply.MediaId,
                    State = reply.State,
                });
                break;
            }
            case 50016:
            {
                var reply = Proto.MeetingMediaStateResp.Parser.ParseFrom(body);
                LogReply("meetingMediaStateResp:", () => Fields("meeting_id", reply.MeetingId, "media_id", reply.MediaId, "state", reply.State));
                Invoke(new Meeting.MediaStateSync { MeetingId = reply.MeetingId, MediaId = reply.MediaId, State = reply.State });
                break;
            }
            case 50017:
            {
                var reply = Proto.MeetingUserMicActionResp.Parser.ParseFrom(body);
                LogReply("meetingUserMicActionResp:", () => Fields("meeting_id", reply.MeetingId, "open", reply.Open, "state", reply.State,
                    "uid", reply.Uid));
                Invoke(new Meeting.MicActionSync { MeetingId = reply.MeetingId, Open = reply.Open, State = reply.State, Uid = reply.Uid });
                break;
            }
            case 60010:
            {
                var reply = Proto.UserQuestState.Parser.ParseFrom(body);
                LogReply("userQuestState:", () => Items(reply.States, q => $"quest_id={q.QuestId} completed={q.Completed}"));
                Invoke(new UserQuestList { QuestList = reply.States });
                break;
            }
            case 60011:
            {
                var reply = Proto.UserQuestCompleteResp.Parser.ParseFrom(body);
                LogReply("userQuestCompleteResp:", () => Fields("completed", reply.Completed, "quest_id", reply.QuestId, "typ", reply.Typ));
                Invoke(new UserQuestCompleted { Completed = reply.Completed, QuestId = reply.QuestId, Typ = reply.Typ });
                break;
            }
            case 70010:
            {
                var reply = Proto.UserBagResp.Parser.ParseFrom(body);
                LogReply("userBagResp:", () => Items(reply.Items, i => $"fid={i.Fid} count={i.Count}"));
                Invoke(new UserItemList { ItemList = reply.Items });
                break;
            }
            case 70011:
            {
                var reply = Proto.UserItemActionResp.Parser.ParseFrom(body);
                LogReply("userItemActionResp:", () => Fields("id", reply.Id, "count", reply.Count));
                Invoke(new UserItemActionResult { ItemID = reply.Id, ItemCount = reply.Count });
                break;
            }
            case 80010:
            {
                var reply = Proto.StreamServerPushURLNotify.Parser.ParseFrom(body);
                LogReply("streamServerPushURLNotify:", () => Items(reply.PushUrl, u => u));
                Invoke(new SSURLNotify { PushUrlList = reply.PushUrl });
                break;
            }
            case 80011:
            {
                var reply = Proto.StreamServerUserJoin.Parser.ParseFrom(body);
                var user = reply.User ?? throw new InvalidDataException("StreamServerUserJoin carries no user");
                LogReply("streamServerUserJoin:", () => Fields("meeting_id", reply.MeetingId, "uid", user.Uid));
                Invoke(new SSUserJoin { MeetingId = reply.MeetingId, user = user });
                break;
            }
            case 80012:
            {
                var reply = Proto.StreamServerUserExit.Parser.ParseFrom(body);
                LogReply("streamServerUserExit:", () => Fields("uid", reply.Uid));
                Invoke(new SSUserExit { UID = reply.Uid });
                break;
            }
            case 80013:
            {
                var reply = Proto.StreamServerMeetingInfo.Parser.ParseFrom(body);
                LogReply("streamServerMeetingInfo:", () => Fields("meeting_id", reply.MeetingId, "meeting_media", reply.MeetingMedia.Count,
                    "user_seat", reply.UserSeat.Count, "push_url", reply.PushUrl.Count));
                Invoke(new SSMeetingInfo
                {
                    MeetingId = reply.MeetingId,
                    MeetingMediaList = reply.MeetingMedia,
                    seatList = reply.UserSeat,
                    pushUrlList = reply.PushUrl,
                });
                break;
            }
            case 89999:
            {
                var reply = Proto.StreamServerOffline.Parser.ParseFrom(body);
                LogReply("streamServerOffline:", () => Fields("meeting_id", reply.MeetingId));
                Invoke(new SSMeetingOffline { MeetingId = reply.MeetingId });
                break;
            }
            case 90000:
            {
                var reply = Proto.NotifyList.Parser.ParseFrom(body);
                LogReply("notifyList:", () => Items(reply.List, n => $"title={n.Title} time={n.Time} typ={n.Typ}"));
                Invoke(new NetMessage.NotifyList { notifyList = reply.List });
                break;
            }
        }
    }

    /// <summary>The name a reply on this route goes by in failure messages.</summary>
    public static string ReplyName(RouteType route) => (int)route switch
    {
        100 => "HeartBeat",
        101 => "SystemInfoResp",
        1001 => "SyncSprite",
        2000 => "VerifyCodeResp",
        2001 => "LoginByPhoneResp",
        2002 => "OAuth2LoginResp",
        2004 => "GetUserInfoResp",
        2005 => "UpdateUserInfoResp",
        2006 => "GetIDVerifyWebResp",
        2007 => "RefreshTokenResp",
        2008 => "UniTrustResp",
        2009 => "UniTrustNotifyResp",
        2997 => "GetOnlineUserResp",
        2998 => "SyncUserJoin",
        2999 => "SyncUserExit",
        3000 => "TeamCreateResp",
        3001 => "TeamInfoResp",
        3002 => "TeamJoinResp",
        3003 => "TeamLeaveResp",
        4000 => "MediaResp",
        50000 => "TencentSigResp",
        50001 => "SyncMeetingCreate",
        50002 => "SyncMeetingEnd",
        50010 => "MeetingListResp",
        50011 => "MeetingJoinResp",
        50012 => "MeetingLeaveResp",
        50013 => "MeetingUserResp",
        50014 => "MeetingMediaListResp",
        50015 => "SyncMeetingMediaAction",
        50016 => "SyncMeetingMediaState",
        50017 => "SyncMeetingUserMicAction",
        60010 => "GetUserQuestStateResp",
        60011 => "UserQuestCompleteResp",
        70010 => "GetUserBagItemResp",
        70011 => "UserItemActionResp",
        80010 => "StreamServerPushURLNotify",
        80011 => "StreamServerUserJoin",
        80012 => "StreamServerUserExit",
        80013 => "StreamServerMeetingInfo",
        89999 => "StreamServerOffline",
        90000 => "NotifyListResp",
        _ => ((int)route).ToString(),
    };

    // The pose route is the busiest, so its line is one small object rendered only when printed.
    private sealed class PoseLine(int map, Sprite.Instance pose)
    {
        public override string ToString() => "解析spriteLocResp:" + Fields("uid", pose.playerID, "map", map, "old_mapid", pose.oldMapID,
            "current_mapid", pose.currentMapID, "action", pose.aciton, "forward", pose.playerForward, "vec3", pose.playerPosition,
            "quaternion", pose.playerRotation);
    }

    private void LogReply(string label, Func<string> fields) => NetLog(new DeferredText(() => label + fields()));

    private static string Fields(params object?[] namesAndValues)
    {
        var text = new StringBuilder();
        for (var i = 0; i + 1 < namesAndValues.Length; i += 2)
            text.Append("\n  ").Append(namesAndValues[i]).Append(": ").Append(namesAndValues[i + 1]);
        return text.ToString();
    }

    private static string Items<T>(RepeatedField<T> items, Func<T, string> line)
    {
        var text = new StringBuilder();
        text.Append("\n  count: ").Append(items.Count);
        foreach (var item in items)
            text.Append("\n  - ").Append(line(item));
        return text.ToString();
    }
}
