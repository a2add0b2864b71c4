using zorv.tund.com.protocol;

namespace NetAPI.NetMessage;

/// <summary>Route 80010's record. Published as the route table says, but nothing subscribes to it.</summary>
public sealed class SSURLNotify : INetMessage
{
    public IReadOnlyList<string> PushUrlList { get; init; } = [];
}

/// <summary>Route 80011's record. Published as the route table says, but nothing subscribes to it.</summary>
public sealed class SSUserJoin : INetMessage
{
    public string MeetingId { get; init; } = string.Empty;

    public StreamServerUserJoin.Types.UserInfo? user { get; init; }
}

/// <summary>Route 80012's record. Published as the route table says, but nothing subscribes to it.</summary>
public sealed class SSUserExit : INetMessage
{
    public string UID { get; init; } = string.Empty;
}

/// <summary>Route 80013's record. Published as the route table says, but nothing subscribes to it.</summary>
public sealed class SSMeetingInfo : INetMessage
{
    public string MeetingId { get; init; } = string.Empty;

    public IReadOnlyList<StreamServerMeetingInfo.Types.MeetingMediaInfo> MeetingMediaList { get; init; } = [];

    public IReadOnlyList<StreamServerMeetingInfo.Types.UserSeatInfo> seatList { get; init; } = [];

    public IReadOnlyList<string> pushUrlList { get; init; } = [];
}

/// <summary>Route 89999's record. Published as the route table says, but nothing subscribes to it.</summary>
public sealed class SSMeetingOffline : INetMessage
{
    public string MeetingId { get; init; } = string.Empty;
}
