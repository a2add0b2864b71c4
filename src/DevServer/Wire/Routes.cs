/*
 * Names the route numbers that tell one kind of message from another, and the codes an error body
 * carries. It holds constants alone, so there is no state and no order of calls. FrameReader
 * passes on the route from a frame's header without comparing it to this list.
 */
namespace TeloVarin.DevServer.Wire;

/// <summary>Route numbers this server answers or pushes on.</summary>
internal static class Routes
{
    /// <summary>
    /// The number is what goes over the wire: a constant can be renamed freely, but a changed value
    /// no longer matches what the other side sends or expects.
    /// </summary>
    public const uint HeartBeat = 100;
    public const uint SystemInfo = 101;
    public const uint Sprite = 1001;
    public const uint VerifyCode = 2000;
    public const uint LoginByPhone = 2001;
    public const uint GetUserInfo = 2004;
    public const uint UpdateUserInfo = 2005;
    public const uint IdVerify = 2006;
    public const uint RefreshToken = 2007;
    public const uint UniTrust = 2008;
    public const uint UniTrustNotify = 2009;
    public const uint OnlineUsers = 2997;
    public const uint UserJoin = 2998;
    public const uint UserExit = 2999;
    public const uint TeamCreate = 3000;
    public const uint TeamInfo = 3001;
    public const uint TeamJoin = 3002;
    public const uint TeamLeave = 3003;
    public const uint Media = 4000;
    public const uint MeetingSignature = 50000;
    public const uint MeetingCreated = 50001;
    public const uint MeetingEnded = 50002;
    public const uint MeetingList = 50010;
    public const uint MeetingJoin = 50011;
    public const uint MeetingExit = 50012;
    public const uint MeetingUsers = 50013;
    public const uint MeetingMedia = 50014;
    public const uint MeetingMediaAction = 50015;
    public const uint MeetingMediaState = 50016;
    public const uint MeetingMicAction = 50017;
    public const uint QuestList = 60010;
    /// <summary>
    /// The one meeting route outside 50000 to 50017, so a range test on those numbers would miss
    /// it.
    /// </summary>
    public const uint MeetingSeats = 80013;
    public const uint QuestComplete = 60011;
    public const uint BagItems = 70010;
    public const uint BagItemAction = 70011;
    public const uint NotifyList = 90000;
}

/// <summary>Error codes carried in the error body.</summary>
internal static class ErrorCodes
{
    /// <summary>
    /// The values follow the HTTP status numbers for bad request, unauthorized and internal error.
    /// </summary>
    public const int RequestDataError = 400;
    public const int TokenInvalid = 401;
    public const int ServerInterfaceError = 500;
}
