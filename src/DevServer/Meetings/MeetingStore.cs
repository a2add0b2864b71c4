using TeloVarin.DevServer.Configuration;

namespace TeloVarin.DevServer.Meetings;

/// <summary>One member of a meeting as the routes see it.</summary>
internal readonly record struct MeetingMember(string UserId, bool MicOpen, int Seat = MeetingMember.NoSeat)
{
    public const int NoSeat = -1;
}

/// <summary>The last courseware action of a meeting.</summary>
internal readonly record struct MediaAction(string MediaId, int ActionId, int State);

/// <summary>
/// The meetings of the server: those of server.json in file order, then those created while it runs.
/// A user is a member of one meeting at a time. A member whose connections have all ended stays listed
/// for <see cref="GoneGrace"/> so a short reconnect keeps the place.
/// </summary>
internal sealed class MeetingStore
{
    public static readonly TimeSpan GoneGrace = TimeSpan.FromSeconds(30);

    private sealed class Member(string userId)
    {
        public string UserId { get; } = userId;
        public bool MicOpen { get; set; } = true;
        public int Seat { get; set; } = MeetingMember.NoSeat;
        public DateTimeOffset? GoneSince { get; set; }
    }

    private sealed class Meeting(MeetingConfig config)
    {
        public MeetingConfig Config { get; } = config;
        public bool Ended { get; set; }
        public List<Member> Members { get; } = [];
        public MediaAction? LastAction { get; set; }

        /// <summary>Held while a change of the members and the notices it pushes are made.</summary>
        public Lock Notices { get; } = new();
    }

    private readonly List<Meeting> _meetings = [];
    private readonly Dictionary<string, Meeting> _byId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Meeting> _meetingOf = new(StringComparer.Ordinal);
    private readonly TimeProvider _clock;
    private readonly Func<string, string?> _userIdOfPhone;
    private readonly Lock _gate = new();

    /// <param name="userIdOfPhone">Finds a host named by phone; null while that phone has no account.</param>
    public MeetingStore(IEnumerable<MeetingConfig> configured, TimeProvider clock, Func<string, string?> userIdOfPhone)
    {
        _clock = clock;
        _userIdOfPhone = userIdOfPhone;
        foreach (var meeting in configured)
            Add(meeting);
    }

    /// <summary>Adds a meeting; false when its id is empty or taken (an ended meeting keeps its id).</summary>
    public bool Add(MeetingConfig config)
    {
        lock (_gate)
        {
            if (config.Id.Length == 0 || _byId.ContainsKey(config.Id))
                return false;
            var meeting = new Meeting(config);
            _meetings.Add(meeting);
            _byId.Add(config.Id, meeting);
            return true;
        }
    }

    /// <summary>Every meeting not ended, in order.</summary>
    public IReadOnlyList<MeetingConfig> Open()
    {
        lock (_gate)
            return [.. _meetings.Where(m => !m.Ended).Select(m => m.Config)];
    }

    /// <summary>The meeting, ended or not; null when there is none with that id.</summary>
    public (MeetingConfig Config, bool Ended)? Find(string meetingId)
    {
        lock (_gate)
            return _byId.TryGetValue(meetingId, out var m) ? (m.Config, m.Ended) : null;
    }

    /// <summary>The host's user id, "" when none is named or the named phone has no account yet.</summary>
    public string HostOf(MeetingConfig config) =>
        config.ManagerUid.Length > 0 ? config.ManagerUid
        : config.ManagerPhone.Length > 0 ? _userIdOfPhone(config.ManagerPhone) ?? ""
        : "";

    public bool IsHost(string meetingId, string userId) =>
        Find(meetingId) is { } m && HostOf(m.Config) is { Length: > 0 } host && host == userId;

    /// <summary>
    /// Runs a change of the meeting's members with the notices it pushes, one change at a time per meeting, so every
    /// member gets the notices in the order of the changes and the last one is current. Pushing only queues frames:
    /// nothing waits on the network meanwhile.
    /// </summary>
    public void InOrder(string meetingId, Action change)
    {
        Lock? notices;
        lock (_gate)
            notices = _byId.GetValueOrDefault(meetingId)?.Notices;
        if (notices is null)
        {
            change();
            return;
        }

        lock (notices)
            change();
    }

    /// <summary>
    /// Makes the user a member of this open meeting only, leaving any other (<paramref name="left"/>, else null);
    /// the members after.
    /// </summary>
    public IReadOnlyList<MeetingMember> Join(string userId, string meetingId, out string? left)
    {
        lock (_gate)
        {
            var meeting = _byId[meetingId];
            left = null;
            if (_meetingOf.TryGetValue(userId, out var previous) && previous != meeting)
            {
                RemoveLocked(previous, userId);
                left = previous.Config.Id;
            }
            var member = meeting.Members.Find(m => m.UserId == userId);
            if (member is null)
                meeting.Members.Add(member = new Member(userId));
            member.GoneSince = null;
            if (member.Seat == MeetingMember.NoSeat)
                member.Seat = ChairFor(meeting, userId);
            _meetingOf[userId] = meeting;
            return MembersLocked(meeting);
        }
    }

    /// <summary>Leaves that meeting; false when the user was not a member of it.</summary>
    public bool Leave(string userId, string meetingId)
    {
        lock (_gate)
        {
            if (!_meetingOf.TryGetValue(userId, out var meeting) || meeting.Config.Id != meetingId)
                return false;
            RemoveLocked(meeting, userId);
            return true;
        }
    }

    /// <summary>The members still listed, in joining order.</summary>
    public IReadOnlyList<MeetingMember> Members(string meetingId)
    {
        lock (_gate)
            return _byId.TryGetValue(meetingId, out var m) ? MembersLocked(m) : [];
    }

    public bool IsMember(string meetingId, string userId) => Members(meetingId).Any(m => m.UserId == userId);

    /// <summary>Keeps whether the member may open the microphone; false when the user is not a member.</summary>
    public bool SetMic(string meetingId, string userId, bool open)
    {
        lock (_gate)
        {
            if (!_byId.TryGetValue(meetingId, out var meeting))
                return false;
            PurgeLocked(meeting);
            var member = meeting.Members.Find(m => m.UserId == userId);
            if (member is null)
                return false;
            member.MicOpen = open;
            return true;
        }
    }

    /// <summary>Whether the host lets this member speak; false for anyone not a member.</summary>
    public bool MicOpen(string meetingId, string userId) =>
        Members(meetingId).FirstOrDefault(m => m.UserId == userId) is { UserId: not null } member && member.MicOpen;

    public void RecordAction(string meetingId, MediaAction action)
    {
        lock (_gate)
            if (_byId.TryGetValue(meetingId, out var meeting))
                meeting.LastAction = action;
    }

    public MediaAction? LastAction(string meetingId)
    {
        lock (_gate)
            return _byId.GetValueOrDefault(meetingId)?.LastAction;
    }

    /// <summary>Ends an open meeting: it leaves the list and its members are let go; the members it had, or null.</summary>
    public IReadOnlyList<MeetingMember>? End(string meetingId)
    {
        lock (_gate)
        {
            if (!_byId.TryGetValue(meetingId, out var meeting) || meeting.Ended)
                return null;
            var members = MembersLocked(meeting);
            meeting.Ended = true;
            foreach (var member in meeting.Members)
                _meetingOf.Remove(member.UserId);
            meeting.Members.Clear();
            return members;
        }
    }

    /// <summary>The user's last connection ended: the grace time starts.</summary>
    public void Gone(string userId)
    {
        lock (_gate)
        {
            if (_meetingOf.TryGetValue(userId, out var meeting) && meeting.Members.Find(m => m.UserId == userId) is { } member)
                member.GoneSince ??= _clock.GetUtcNow();
        }
    }

    /// <summary>The user is connected again: a place still held is kept.</summary>
    public void Back(string userId)
    {
        lock (_gate)
        {
            if (_meetingOf.TryGetValue(userId, out var meeting) && meeting.Members.Find(m => m.UserId == userId) is { } member)
                member.GoneSince = null;
        }
    }

    private IReadOnlyList<MeetingMember> MembersLocked(Meeting meeting)
    {
        PurgeLocked(meeting);
        return [.. meeting.Members.Select(m => new MeetingMember(m.UserId, m.MicOpen, m.Seat))];
    }

    /// <summary>The host's chair 0, else the first free chair of the pool order; none in a large hall or a full room.</summary>
    private int ChairFor(Meeting meeting, string userId)
    {
        var config = meeting.Config;
        if (config.Typ is not (1 or 2) || config.Chairs <= 0)
            return MeetingMember.NoSeat;
        if (HostOf(config) is { Length: > 0 } host && host == userId)
            return 0;
        var taken = meeting.Members.Select(m => m.Seat).ToHashSet();
        foreach (int chair in ChairOrder.Pool(config.Chairs))
            if (!taken.Contains(chair))
                return chair;
        return MeetingMember.NoSeat;
    }

    private void PurgeLocked(Meeting meeting)
    {
        var now = _clock.GetUtcNow();
        foreach (var member in meeting.Members.Where(m => m.GoneSince is { } since && now - since >= GoneGrace).ToList())
            RemoveLocked(meeting, member.UserId);
    }

    private void RemoveLocked(Meeting meeting, string userId)
    {
        meeting.Members.RemoveAll(m => m.UserId == userId);
        if (_meetingOf.GetValueOrDefault(userId) == meeting)
            _meetingOf.Remove(userId);
    }
}
