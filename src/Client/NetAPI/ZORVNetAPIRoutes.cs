/*
 * Turns the body of a received envelope into a typed record and publishes it, with the decoding
 * steps chosen by route number from one static dictionary. Dispatch on a ReplyRow parses the body,
 * builds the record, logs it and invokes it, and on two routes it also sets the client's Token.
 * The rows are built once and shared by all clients, so they keep no client state and their
 * delegates take the client as an argument. The same rows steer sending: CarriesToken decides
 * whether SendOnRoute attaches Token, and HasPersonalBody tells the send log about the body. A
 * route number without a row counts as neither.
 */
using System.Collections.Frozen;
using System.Numerics;
using Google.Protobuf;
using NetAPI.NetMessage;
using Proto = zorv.tund.com.protocol;

namespace NetAPI;

// The route table: one row per route number the client names, saying what its reply is called, whether its
// requests carry the token or personal data, and how a reply on it is decoded, logged and published.
public partial class ZORVNetAPI
{
    /// <summary>
    /// Each value is one bit, so a row can combine them with |, and a new flag has to take the next
    /// free power of two (4). Both flags describe the request sent on a route, although they sit in
    /// the row that also decodes the reply.
    /// </summary>
    [Flags]
    private enum RouteFlags
    {
        /// <summary>
        /// HasFlag(None) is true for any value, so a test has to name Token or PersonalBody, never
        /// None.
        /// </summary>
        None = 0,

        /// <summary>Requests on the route carry the client's token in their envelope.</summary>
        Token = 1,

        /// <summary>The request body holds personal data (phone, code, names, identity number), so the send log leaves it out.</summary>
        PersonalBody = 2,
    }

    /// <summary>
    /// Short form for the table rows. As a constant it has its value before any static field is
    /// initialised, so Routes can use it wherever it is declared. T | RouteFlags.PersonalBody, as
    /// in row 2005, gives 1 | 2 = 3 and passes both HasFlag tests, while row 2000 holds only 2 and
    /// so is sent without the token.
    /// </summary>
    private const RouteFlags T = RouteFlags.Token;
    /// <summary>
    /// Lets a row state that its requests carry no token and no personal body without the enum's
    /// name in front.
    /// </summary>
    private const RouteFlags None = RouteFlags.None;

    /// <summary>
    /// ToFrozenDictionary with a key selector throws on a repeated number, and that throw would
    /// come out of the static initialisation, so the whole class would be unusable, not just the
    /// one route. Row 2998 turns an empty quaternion or position list into Identity or Zero, while
    /// row 1001 indexes elements 0 to 3 and 0 to 2 directly and needs them present. The log
    /// delegates of rows 2000, 2001, 2007 and 50000 leave out the code, the tokens and the
    /// signature; keep it so when editing them.
    /// </summary>
    private static readonly FrozenDictionary<int, RouteRow> Routes = new RouteRow[]
    {
        Reply(100, "HeartBeat", None, Proto.HeartBeat.Parser, r => new NetMessage.HeartBeat { time = r.Time },
            (api, r, _) => api.NetLog(string.Format("已刷新接收心跳包[{0}]", r.Time))),
        Reply(101, "SystemInfoResp", None, Proto.SystemInfo.Parser,
            r => new NetMessage.SystemInfo { Time = r.Time, Version = r.Version, IsForce = r.IsForce, ABList = r.Sources, ApkDownloadUrl = r.ApkDownloadUrl },
            (api, r, _) => api.LogReply("解析systemInfo:", () => Fields("time", r.Time, "version", r.Version, "is_force", r.IsForce,
                "apk_download_url", r.ApkDownloadUrl) + Items(r.Sources, s => $"time={s.Time} source_url={s.SourceUrl}"))),
        Reply(1001, "SyncSprite", None, Proto.SpriteLocResp.Parser,
            r => new Sprite.Instance
            {
                playerID = r.Uid,
                currentMapID = r.CurrentMapid,
                oldMapID = r.OldMapid,
                aciton = r.Action,
                playerForward = r.Forward,
                playerRotation = new Quaternion(r.Quaternion[0], r.Quaternion[1], r.Quaternion[2], r.Quaternion[3]),
                playerPosition = new Vector3(r.Vec3[0], r.Vec3[1], r.Vec3[2]),
            },
            (api, r, record) => api.NetLog(new PoseLine(r.Map, record))),
        Reply(2000, "VerifyCodeResp", RouteFlags.PersonalBody, Proto.VerifyCodeResp.Parser,
            r => new Login.CodeReceive { code = r.Code, status = r.Status, message = r.Msg },
            (api, r, _) => api.LogReply("解析verifyCodeResp:", () => Fields("status", r.Status, "msg", r.Msg))),
        Reply(2001, "LoginByPhoneResp", RouteFlags.PersonalBody, Proto.LoginByPhoneResp.Parser,
            r => new Login.LoginByPhone { token = r.Token, refreshToken = r.RefreshToken },
            (api, _, _) => api.NetLog("loginByPhoneResp:"),
            adopt: new TokenAdoption<Proto.LoginByPhoneResp>(r => r.Token, AfterPublishing: false)),
        Named(2002, "OAuth2LoginResp"),
        Reply(2004, "GetUserInfoResp", T, Proto.UserInfoResp.Parser, r => UserInfo(r, withStars: true),
            (api, _, record) => LogUserInfo(api, "userInfoResp:", record)),
        Reply(2005, "UpdateUserInfoResp", T | RouteFlags.PersonalBody, Proto.UserInfoResp.Parser, r => UserInfo(r, withStars: false),
            (api, _, record) => LogUserInfo(api, "userUpdateInfoResp:", record)),
        Reply(2006, "GetIDVerifyWebResp", T | RouteFlags.PersonalBody, Proto.UserIDverifyResultResp.Parser,
            r => new IDverify { Ok = r.Ok, Message = r.Msg },
            (api, r, _) => api.LogReply("userIDverifyResultResp:", () => Fields("ok", r.Ok, "msg", r.Msg))),
        Reply(2007, "RefreshTokenResp", T, Proto.RefreshTokenResp.Parser,
            r => new Login.RefreshToken { token = r.Token, refreshToken = string.Empty },
            (api, _, _) => api.NetLog("RefreshTokenResp:"),
            adopt: new TokenAdoption<Proto.RefreshTokenResp>(r => r.Token, AfterPublishing: true)),
        Reply(2008, "UniTrustResp", T | RouteFlags.PersonalBody, Proto.UniTrustResp.Parser, r => new UniTrustUrlResp { Url = r.Url },
            (api, r, _) => api.LogReply("uniTrustResp:", () => Fields("url", r.Url))),
        Reply(2009, "UniTrustNotifyResp", None, Proto.UniTrustNotifyResp.Parser, r => new UniTrustResuit { Uid = r.Uid, Did = r.Did },
            (api, r, _) => api.LogReply("uniTrustNotifyResp:", () => Fields("uid", r.Uid))),
        Reply(2997, "GetOnlineUserResp", None, Proto.OnlineUserResp.Parser, r => new Sprite.OnlineList { Users = r.Users },
            (api, r, _) => api.LogReply("onlineUserResp:", () => Items(r.Users, u => $"uid={u.Uid} name={u.Name} fid={u.Fid} map_id={u.MapId}"))),
        Reply(2998, "SyncUserJoin", T, Proto.UserLoginResp.Parser,
            r => new Sprite.Join
            {
                playerID = r.Uid,
                playerNickName = r.Name,
                playerAvatar = r.Fid,
                playerLocation = r.MapId,
                playerRotation = r.Quaternion.Count == 0
                    ? Quaternion.Identity
                    : new Quaternion(r.Quaternion[0], r.Quaternion[1], r.Quaternion[2], r.Quaternion[3]),
                playerPosition = r.Vec3.Count == 0 ? Vector3.Zero : new Vector3(r.Vec3[0], r.Vec3[1], r.Vec3[2]),
            },
            (api, _, record) => api.LogReply("解析userLoginResp:", () => Fields("map_id", record.playerLocation, "uid", record.playerID,
                "fid", record.playerAvatar, "name", record.playerNickName, "vec3", record.playerPosition, "quaternion", record.playerRotation))),
        Reply(2999, "SyncUserExit", T, Proto.UserLogoutResp.Parser, r => new Sprite.Leave { playerID = r.UserId },
            (api, r, _) => api.LogReply("解析userLogoutResp:", () => Fields("user_id", r.UserId))),
        Reply(3000, "TeamCreateResp", T, Proto.TeamCreateResp.Parser, r => new TeamCreate { UserCount = r.UserCount, TeamCode = r.TeamCode },
            (api, r, _) => api.LogReply("teamCreateResp:", () => Fields("user_count", r.UserCount, "team_code", r.TeamCode))),
        Reply(3001, "TeamInfoResp", T, Proto.TeamInfoResp.Parser, r => new TeamInfo { UserCount = r.UserCount, TeamCode = r.TeamCode },
            (api, r, _) => api.LogReply("teamInfoResp:", () => Fields("user_count", r.UserCount, "team_code", r.TeamCode))),
        Reply(3002, "TeamJoinResp", T, Proto.TeamJoinResp.Parser, r => new TeamJoin { UserCount = r.UserCount, TeamCode = r.TeamCode },
            (api, r, _) => api.LogReply("teamJoinResp:", () => Fields("user_count", r.UserCount, "team_code", r.TeamCode))),
        Reply(3003, "TeamLeaveResp", T, Proto.TeamLeaveResp.Parser, r => new TeamLeave { Success = r.Success },
            (api, r, _) => api.LogReply("teamLeaveResp:", () => Fields("success", r.Success))),
        Reply(4000, "MediaResp", None, Proto.Media.Parser, r => new MediaResuit { MediaID = r.Fid, MediaURL = r.Url },
            (api, r, _) => api.LogReply("media:", () => Fields("fid", r.Fid, "url", r.Url))),
        Reply(50000, "TencentSigResp", T, Proto.TencentSigResp.Parser,
            r => new Meeting.TencentSig { Sig = r.Sig, Uid = r.Uid, ExpireTime = r.ExpireTime },
            (api, r, _) => api.LogReply("tencentSigResp:", () => Fields("uid", r.Uid, "expire_time", r.ExpireTime))),
        Reply(50001, "SyncMeetingCreate", None, Proto.MeetingCreated.Parser,
            r =>
            {
                // A protobuf message field that was not on the wire reads as null. Throwing here
                // stops Dispatch before the log delegate runs, which is why that delegate can read
                // r.Info.Id without a check of its own. Row 80011 guards its user the same way.
                var info = r.Info ?? throw new InvalidDataException("MeetingCreated carries no info");
                return new Meeting.Created
                {
                    Name = info.Name,
                    Id = info.Id,
                    Code = info.Code,
                    Typ = info.Typ,
                    Content = info.Content,
                    ManagerUid = info.ManagerUid,
                    StartTime = info.StartTime,
                    EndTime = info.EndTime,
                };
            },
            (api, r, _) => api.LogReply("meetingCreated:", () => Fields("id", r.Info.Id, "name", r.Info.Name, "typ", r.Info.Typ,
                "manager_uid", r.Info.ManagerUid, "start_time", r.Info.StartTime, "end_time", r.Info.EndTime))),
        Reply(50002, "SyncMeetingEnd", None, Proto.MeetingEnd.Parser, r => new Meeting.Ended { MeetingId = r.MeetingId },
            (api, r, _) => api.LogReply("meetingEnd:", () => Fields("meeting_id", r.MeetingId))),
        Reply(50010, "MeetingListResp", T, Proto.MeetingListResp.Parser, r => new Meeting.MeetingList { Meetings = r.List },
            (api, r, _) => api.LogReply("meetingListResp:", () => Items(r.List, m => $"id={m.Id} name={m.Name} typ={m.Typ} manager_uid={m.ManagerUid}"))),
        Reply(50011, "MeetingJoinResp", T, Proto.MeetingJoinResp.Parser,
            r => new Meeting.Join { Uid = r.Uid, Name = r.Name, MeetingId = r.MeetingId, MicOpen = r.MicOpen, IsManager = r.IsManager },
            (api, r, _) => api.LogReply("meetingJoinResp:", () => Fields("uid", r.Uid, "meeting_id", r.MeetingId,
                "mic_open", r.MicOpen, "is_manager", r.IsManager))),
        Reply(50012, "MeetingLeaveResp", T, Proto.MeetingExitReq.Parser, r => new Meeting.Exit { MeetingId = r.MeetingId },
            (api, r, _) => api.LogReply("meetingExitReq:", () => Fields("meeting_id", r.MeetingId))),
        Reply(50013, "MeetingUserResp", T, Proto.MeetingUsersResp.Parser, r => new Meeting.UserList { Users = r.Users },
            (api, r, _) => api.LogReply("meetingUsersResp:", () => Items(r.Users, u => $"uid={u.Uid} fid={u.Fid}"))),
        Reply(50014, "MeetingMediaListResp", T, Proto.MeetingMediasResp.Parser, r => new Meeting.MediaList { mediaList = r.List },
            (api, r, _) => api.LogReply("meetingMediasResp:", () => Items(r.List, m => $"id={m.Id} name={m.Name} type={m.Type} files={m.Files.Count}"))),
        Reply(50015, "SyncMeetingMediaAction", T, Proto.MeetingMediaActionResp.Parser,
            r => new Meeting.MediaActionSync { MeetingId = r.MeetingId, ActionId = r.ActionId, MediaId = r.MediaId, State = r.State },
            (api, r, _) => api.LogReply("meetingMediaActionResp:", () => Fields("meeting_id", r.MeetingId, "action_id", r.ActionId,
                "media_id", r.MediaId, "state", r.State))),
        Reply(50016, "SyncMeetingMediaState", T, Proto.MeetingMediaStateResp.Parser,
            r => new Meeting.MediaStateSync { MeetingId = r.MeetingId, MediaId = r.MediaId, State = r.State },
            (api, r, _) => api.LogReply("meetingMediaStateResp:", () => Fields("meeting_id", r.MeetingId, "media_id", r.MediaId, "state", r.State))),
        Reply(50017, "SyncMeetingUserMicAction", T, Proto.MeetingUserMicActionResp.Parser,
            r => new Meeting.MicActionSync { MeetingId = r.MeetingId, Open = r.Open, State = r.State, Uid = r.Uid },
            (api, r, _) => api.LogReply("meetingUserMicActionResp:", () => Fields("meeting_id", r.MeetingId, "open", r.Open, "state", r.State,
                "uid", r.Uid))),
        Reply(60010, "GetUserQuestStateResp", T, Proto.UserQuestState.Parser, r => new UserQuestList { QuestList = r.States },
            (api, r, _) => api.LogReply("userQuestState:", () => Items(r.States, q => $"quest_id={q.QuestId} completed={q.Completed}"))),
        Reply(60011, "UserQuestCompleteResp", T, Proto.UserQuestCompleteResp.Parser,
            r => new UserQuestCompleted { Completed = r.Completed, QuestId = r.QuestId, Typ = r.Typ },
            (api, r, _) => api.LogReply("userQuestCompleteResp:", () => Fields("completed", r.Completed, "quest_id", r.QuestId, "typ", r.Typ))),
        Reply(70010, "GetUserBagItemResp", T, Proto.UserBagResp.Parser, r => new UserItemList { ItemList = r.Items },
            (api, r, _) => api.LogReply("userBagResp:", () => Items(r.Items, i => $"fid={i.Fid} count={i.Count}"))),
        Reply(70011, "UserItemActionResp", T, Proto.UserItemActionResp.Parser, r => new UserItemActionResult { ItemID = r.Id, ItemCount = r.Count },
            (api, r, _) => api.LogReply("userItemActionResp:", () => Fields("id", r.Id, "count", r.Count))),
        Reply(80010, "StreamServerPushURLNotify", None, Proto.StreamServerPushURLNotify.Parser, r => new SSURLNotify { PushUrlList = r.PushUrl },
            (api, r, _) => api.LogReply("streamServerPushURLNotify:", () => Items(r.PushUrl, u => u))),
        Reply(80011, "StreamServerUserJoin", None, Proto.StreamServerUserJoin.Parser,
            r => new SSUserJoin { MeetingId = r.MeetingId, user = r.User ?? throw new InvalidDataException("StreamServerUserJoin carries no user") },
            (api, r, record) => api.LogReply("streamServerUserJoin:", () => Fields("meeting_id", r.MeetingId, "uid", record.user!.Uid))),
        Reply(80012, "StreamServerUserExit", None, Proto.StreamServerUserExit.Parser, r => new SSUserExit { UID = r.Uid },
            (api, r, _) => api.LogReply("streamServerUserExit:", () => Fields("uid", r.Uid))),
        Reply(80013, "StreamServerMeetingInfo", None, Proto.StreamServerMeetingInfo.Parser,
            r => new SSMeetingInfo { MeetingId = r.MeetingId, MeetingMediaList = r.MeetingMedia, seatList = r.UserSeat, pushUrlList = r.PushUrl },
            (api, r, _) => api.LogReply("streamServerMeetingInfo:", () => Fields("meeting_id", r.MeetingId, "meeting_media", r.MeetingMedia.Count,
                "user_seat", r.UserSeat.Count, "push_url", r.PushUrl.Count))),
        Reply(89999, "StreamServerOffline", None, Proto.StreamServerOffline.Parser, r => new SSMeetingOffline { MeetingId = r.MeetingId },
            (api, r, _) => api.LogReply("streamServerOffline:", () => Fields("meeting_id", r.MeetingId))),
        Reply(90000, "NotifyListResp", T, Proto.NotifyList.Parser, r => new NetMessage.NotifyList { notifyList = r.List },
            (api, r, _) => api.LogReply("notifyList:", () => Items(r.List, n => $"title={n.Title} time={n.Time} typ={n.Typ}"))),
    }.ToFrozenDictionary(row => row.Route);

    /// <summary>The name a reply on this route goes by in failure messages.</summary>
    public static string ReplyName(RouteType route) =>
        Routes.TryGetValue((int)route, out var row) ? row.ReplyName : ((int)route).ToString();

    /// <summary>Whether requests on the route carry the token.</summary>
    private static bool CarriesToken(RouteType route) => Routes.TryGetValue((int)route, out var row) && row.Flags.HasFlag(RouteFlags.Token);

    /// <summary>Whether a request body on the route holds personal data (left out of the send log).</summary>
    internal static bool HasPersonalBody(RouteType route) =>
        Routes.TryGetValue((int)route, out var row) && row.Flags.HasFlag(RouteFlags.PersonalBody);

    /// <summary>
    /// Makes a row that has a name and flags but no decoder, as for route 2002. ReplyName still
    /// finds it, and its Dispatch is the empty one of RouteRow, so a reply on it is neither parsed
    /// nor published. With the default flags its requests go out without the token.
    /// </summary>
    private static RouteRow Named(int route, string replyName, RouteFlags flags = RouteFlags.None) => new(route, replyName, flags);

    /// <summary>
    /// Exists so that the compiler can infer the type arguments: TReply comes from the parser and
    /// TRecord from what the record delegate returns, so no row has to spell them out as a
    /// constructor call would. The log delegate gets the client, the decoded reply and the finished
    /// record, in that order. Leave adopt out unless the reply brings a new token.
    /// </summary>
    private static RouteRow Reply<TReply, TRecord>(int route, string replyName, RouteFlags flags, MessageParser<TReply> parser,
        Func<TReply, TRecord> record, Action<ZORVNetAPI, TReply, TRecord> log, TokenAdoption<TReply>? adopt = null)
        where TReply : IMessage<TReply>
        where TRecord : INetMessage =>
        new ReplyRow<TReply, TRecord>(route, replyName, flags, parser, record, log, adopt);

    /// <summary>
    /// Shared by rows 2004 and 2005, which decode the same message and publish the same record
    /// type. Row 2005 passes withStars as false, so its record has ActiveStar and CollecionStar
    /// empty whatever the reply held. A subscriber that keeps the stars from a 2004 reply must not
    /// overwrite them with those of a 2005 reply, and the record itself does not tell which route
    /// it came from.
    /// </summary>
    private static GetUserInfo UserInfo(Proto.UserInfoResp reply, bool withStars) => new()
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

    /// <summary>
    /// Logs from the record and not from the reply, so on route 2005 the two star fields show as
    /// empty, just as they are published. Mid and Name are in the record but are not written to the
    /// log. The fields are handed over as a lambda, which leaves the building of the text to
    /// LogReply.
    /// </summary>
    private static void LogUserInfo(ZORVNetAPI api, string label, GetUserInfo record) =>
        api.LogReply(label, () => Fields("id", record.Id, "fid", record.Fid, "gender", record.Gender, "id_verified", record.IdVerified,
            "nick_name", record.NickName, "points", record.Points, "active_star", record.ActiveStar, "collecion_star", record.CollecionStar,
            "server_region", record.ServerRegion, "title", record.Title));

    /// <summary>A route the client names; one without a reply of its own is not dispatched.</summary>
    private class RouteRow(int route, string replyName, RouteFlags flags)
    {
        /// <summary>
        /// The key under which ToFrozenDictionary files the row; it has to equal the numeric value
        /// of the RouteType for the lookups by (int)route to find it.
        /// </summary>
        public int Route { get; } = route;

        /// <summary>
        /// Only read for messages through the static ReplyName method; it plays no part in choosing
        /// the decoder.
        /// </summary>
        public string ReplyName { get; } = replyName;

        /// <summary>
        /// Read when a request is sent, by CarriesToken and HasPersonalBody; Dispatch does not look
        /// at it.
        /// </summary>
        public RouteFlags Flags { get; } = flags;

        /// <summary>
        /// Does nothing by design of the base row, so a caller can dispatch any row it finds
        /// without first asking whether the route has a reply decoder. ReplyRow overrides it.
        /// </summary>
        public virtual void Dispatch(ZORVNetAPI api, ByteString body)
        {
        }
    }

    /// <summary>A reply whose token becomes the client's, before its record is published or after.</summary>
    private sealed record TokenAdoption<TReply>(Func<TReply, string> Token, bool AfterPublishing);

    /// <summary>A dispatched route: decode, build the record, log it, hand it on.</summary>
    private sealed class ReplyRow<TReply, TRecord>(int route, string replyName, RouteFlags flags, MessageParser<TReply> parser,
        Func<TReply, TRecord> record, Action<ZORVNetAPI, TReply, TRecord> log, TokenAdoption<TReply>? adopt)
        : RouteRow(route, replyName, flags)
        where TReply : IMessage<TReply>
        where TRecord : INetMessage
    {
        /// <summary>
        /// The order of the steps matters: each one can throw, nothing is caught here, and a throw
        /// skips all that follow. A reply that can't be parsed or turned into a record is therefore
        /// neither logged nor published, and its token is not adopted. The caller gets the
        /// exception.
        /// </summary>
        public override void Dispatch(ZORVNetAPI api, ByteString body)
        {
            // Malformed bytes throw InvalidProtocolBufferException. An empty body is valid
            // protobuf and gives a message with default values: on route 3003 it publishes a
            // TeamLeave with Success false, whereas on route 50001 the absent Info makes the next
            // delegate throw.
            var reply = parser.ParseFrom(body);
            // Has to come before the log delegate, so that the reply's secret fields are
            // registered by the time anything from this reply is logged.
            SecretFields.Register(reply);
            // Built once and then used for both the log and the publishing, so the two can't
            // disagree.
            var built = record(reply);
            // Runs before Invoke, so the reply is in the log even when a subscriber throws, and it
            // precedes whatever the subscribers log themselves.
            log(api, reply, built);
            // Null for all rows but 2001 and 2007, whose replies carry a token for the client.
            if (adopt is null)
            {
                api.Invoke(built);
                return;
            }

            // Row 2001 takes this branch and row 2007 the one below. The choice decides which
            // token a request sent from inside a subscriber carries, because SendOnRoute reads
            // Token at the moment of sending.
            if (!adopt.AfterPublishing)
            {
                // Set first, so a subscriber that answers the login by sending, say,
                // SendGetUserInfoRequest already sends it with the new token. It also stays set if
                // Invoke throws.
                api.Token = adopt.Token(reply);
                api.Invoke(built);
                return;
            }

            // While Invoke runs, Token still holds the former value, so requests sent from within
            // a subscriber go out with that one. The finally block sets the new token and then
            // lets a subscriber's exception travel on to the caller. A failure in parsing,
            // building or logging happens before this try and leaves Token unchanged.
            try
            {
                api.Invoke(built);
            }
            finally
            {
                // Adopted after publishing, even when a subscriber failed.
                api.Token = adopt.Token(reply);
            }
        }
    }
}
