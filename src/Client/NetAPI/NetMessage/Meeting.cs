/*
 * Carries decoded meeting replies and notices from the reply dispatch to bus subscribers, with a
 * nested type per kind of event because subscriptions are made by record type. Properties are
 * init-only, so they stay fixed whether the record is published on the reading thread or later on
 * the frame loop. Text and lists left unset are empty, not null. Numbers and flags left unset are
 * 0 and false, which a subscriber cannot tell from a 0 or false that was really sent.
 */
using zorv.tund.com.protocol;

namespace NetAPI.NetMessage;

/// <summary>Meeting records.</summary>
public static class Meeting
{
    public sealed class TencentSig : INetMessage
    {
        /// <summary>
        /// The audio-room signature: log lines leave it out, and SecretFields registers the reply's
        /// Sig with the log's mask.
        /// </summary>
        public string Sig { get; init; } = string.Empty;

        public string Uid { get; init; } = string.Empty;

        public string ExpireTime { get; init; } = string.Empty;
    }

    public sealed class Created : INetMessage
    {
        public string Name { get; init; } = string.Empty;

        public string Id { get; init; } = string.Empty;

        public string Code { get; init; } = string.Empty;

        public int Typ { get; init; }

        public string Content { get; init; } = string.Empty;

        public string ManagerUid { get; init; } = string.Empty;

        public string StartTime { get; init; } = string.Empty;

        public string EndTime { get; init; } = string.Empty;
    }

    public sealed class Ended : INetMessage
    {
        public string MeetingId { get; init; } = string.Empty;
    }

    public sealed class MeetingList : INetMessage
    {
        public IReadOnlyList<MeetingInfo> Meetings { get; init; } = [];
    }

    public sealed class Join : INetMessage
    {
        public string Uid { get; init; } = string.Empty;

        /// <summary>
        /// The member's registered name, which is why log lines identify members by user id
        /// instead.
        /// </summary>
        public string Name { get; init; } = string.Empty;

        public string MeetingId { get; init; } = string.Empty;

        public bool MicOpen { get; init; }

        public bool IsManager { get; init; }
    }

    public sealed class Exit : INetMessage
    {
        public string MeetingId { get; init; } = string.Empty;
    }

    public sealed class UserList : INetMessage
    {
        /// <summary>
        /// The elements are protocol message objects, which stay mutable: a subscriber that edits
        /// one changes it for other holders of this record.
        /// </summary>
        public IReadOnlyList<MeetingUsersResp.Types.UserInfo> Users { get; init; } = [];
    }

    public sealed class MediaList : INetMessage
    {
        public IReadOnlyList<MeetingMediaInfo> mediaList { get; init; } = [];
    }

    public sealed class MediaActionSync : INetMessage
    {
        public string MeetingId { get; init; } = string.Empty;

        public int ActionId { get; init; }

        public string MediaId { get; init; } = string.Empty;

        public int State { get; init; }
    }

    /// <summary>Route 50016's record. Published as the route table says, but nothing subscribes to it.</summary>
    public sealed class MediaStateSync : INetMessage
    {
        public string MeetingId { get; init; } = string.Empty;

        public string MediaId { get; init; } = string.Empty;

        public int State { get; init; }
    }

    public sealed class MicActionSync : INetMessage
    {
        public string MeetingId { get; init; } = string.Empty;

        public bool Open { get; init; }

        public bool State { get; init; }

        public string Uid { get; init; } = string.Empty;
    }
}
