/*
 * Fixes the numbers and callback shapes that the network client and its callers agree on; nothing
 * here opens a connection or keeps changing state. Callers cast the enums to integers, as GameNet
 * does when it compares a server error code with tokenInvalid. Where a request and its reply share
 * a route number, the number alone cannot tell them apart, so the direction of the message must
 * decide which body to read. A sender has to recognise NullRequest before any Protobuf encoding
 * starts.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace NetAPI;

public partial class ZORVNetAPI
{
    /// <summary>Route numbers; a request and its reply share one number.</summary>
    public enum RouteType
    {
        HeartBeat = 100,
        /// <summary>
        /// Equal values make these two names one constant: a switch cannot have a case for each,
        /// and ToString on 101 may print either, so a logged name does not prove the direction.
        /// </summary>
        GetSystemInfo = 101,
        SystemInfoResp = 101,
        SendSprite = 1001,
        SyncSprite = 1001,
        GetVerifyCode = 2000,
        VerifyCodeResp = 2000,
        LoginByPhone = 2001,
        LoginByPhoneResp = 2001,
        OAuth2Login = 2002,
        OAuth2LoginResp = 2002,
        GetUserInfo = 2004,
        GetUserInfoResp = 2004,
        UpdateUserInfo = 2005,
        UpdateUserInfoResp = 2005,
        GetIDVerifyWeb = 2006,
        GetIDVerifyWebResp = 2006,
        RefreshToken = 2007,
        RefreshTokenResp = 2007,
        UniTrustReq = 2008,
        UniTrustResp = 2008,
        /// <summary>
        /// Has no request name beside it, unlike 2008, so there is no route here to pair it with.
        /// </summary>
        UniTrustNotifyResp = 2009,
        GetOnlineUser = 2997,
        GetOnlineUserResp = 2997,
        UserJoin = 2998,
        SyncUserJoin = 2998,
        UserExit = 2999,
        SyncUserExit = 2999,
        TeamCreate = 3000,
        TeamCreateResp = 3000,
        GetTeamInfo = 3001,
        TeamInfoResp = 3001,
        TeamJoin = 3002,
        TeamJoinResp = 3002,
        TeamLeave = 3003,
        TeamLeaveResp = 3003,
        MediaReq = 4000,
        MediaResp = 4000,
        TencentSigReq = 50000,
        TencentSigResp = 50000,
        SyncMeetingCreate = 50001,
        SyncMeetingEnd = 50002,
        MeetingReq = 50010,
        MeetingListResp = 50010,
        MeetingJoinReq = 50011,
        MeetingJoinResp = 50011,
        MeetingExitReq = 50012,
        MeetingLeaveResp = 50012,
        MeetingUserReq = 50013,
        MeetingUserResp = 50013,
        /// <summary>
        /// GameNet asks for the list twice, kind 1 then kind 2, and waits on a single reply flag,
        /// so the second request must not go out before the first wait ends.
        /// </summary>
        MeetingMediaListReq = 50014,
        MeetingMediaListResp = 50014,
        MeetingMediaActionReq = 50015,
        SyncMeetingMediaAction = 50015,
        MeetingMediaStateReq = 50016,
        SyncMeetingMediaState = 50016,
        MeetingUserMicActionReq = 50017,
        SyncMeetingUserMicAction = 50017,
        GetUserQuestState = 60010,
        GetUserQuestStateResp = 60010,
        UserQuestComplete = 60011,
        UserQuestCompleteResp = 60011,
        GetUserBagItem = 70010,
        GetUserBagItemResp = 70010,
        UserItemAction = 70011,
        UserItemActionResp = 70011,
        StreamServerOnline = 80010,
        StreamServerPushURLNotify = 80010,
        StreamServerUserJoin = 80011,
        StreamServerUserExit = 80012,
        StreamServerMeetingInfo = 80013,
        StreamServerOffline = 89999,
        GetNotifyList = 90000,
        NotifyListResp = 90000,
    }

    /// <summary>Server ports; the host is the configured server address except for <see cref="LocalTest"/>.</summary>
    public enum ServerList
    {
        APIServer = 30002,
        SpriteServer = 30001,
        APITestServer = 30011,
        SpriteTestServer = 30010,
        LocalTest = 27077,
    }

    /// <summary>Error codes the server puts into its error frames; the client does not act on them.</summary>
    public enum ErrCode
    {
        RequestDataError = 400,
        /// <summary>
        /// GameNet drops the saved token and asks for a new login on this code, unless its own
        /// token is already empty or the refused one has since been replaced.
        /// </summary>
        tokenInvalid = 401,
        ServerInterfaceError = 500,
        VersionMismatch = 510,
    }

    /// <summary>
    /// GameNet.NetError fits this shape and only queues the exception, so its handling runs later
    /// on the frame loop.
    /// </summary>
    public delegate void Err(Exception exception);

    public delegate void SendedCallback();

    public delegate void CountDelegate();

    /// <summary>
    /// Marker of the requests without parameters: the envelope body is the single byte "0" and the
    /// marker itself is never encoded.
    /// </summary>
    public sealed class NullRequest : IMessage
    {
        public static readonly NullRequest Instance = new();

        public MessageDescriptor Descriptor => throw new NotImplementedException();

        /// <summary>
        /// Protobuf's ToByteArray asks for the size first, so encoding the marker by mistake fails
        /// here before a byte is written.
        /// </summary>
        public int CalculateSize() => throw new NotImplementedException();

        public void MergeFrom(CodedInputStream input) => throw new NotImplementedException();

        public void WriteTo(CodedOutputStream output) => throw new NotImplementedException();
    }

    /// <summary>What a connect attempt's completion callback receives.</summary>
    public sealed record ConnectResult(bool Connected, long ElapsedMilliseconds, Exception? Failure);
}
