using zorv.tund.com.protocol;

namespace NetAPI.NetMessage;

public sealed class SSURLNotify : INetMessage
{
    public IReadOnlyList<string> PushUrlList { get; init; } = [];
}

public sealed class SSUserJoin : INetMessage
{
    public string MeetingId { get; init; } = string.Empty;

    public StreamServerUserJoin.Types.UserInfo? user { get; init; }
}

public sealed class SSUserExit : INetMessage
{
    public string UID { get; init; } = string.Empty;
}

public sealed class SSMeetingInfo : INetMessage
{
    public string MeetingId { get; init; } = string.Empty;

    public IReadOnlyList<StreamServerMeetingInfo.Types.MeetingMediaInfo> MeetingMediaList { get; init; } = [];

    public IReadOnlyList<StreamServerMeetingInfo.Types.UserSeatInfo> seatList { get; init; } = [];

    public IReadOnlyList<string> pushUrlList { get; init; } = [];
}

public sealed class SSMeetingOffline : INetMessage
{
    public string MeetingId { get; init; } = string.Empty;
}
