using Google.Protobuf;
using TeloVarin.DevServer.Configuration;
using TeloVarin.DevServer.Hosting;
using TeloVarin.DevServer.Wire;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Meetings;

/// <summary>Meetings as the wire shows them, and the server-side creating and ending of meetings.</summary>
internal static class MeetingControl
{
    /// <summary>Adds a meeting and tells every signed-in user; false when the id is empty or taken.</summary>
    public static bool Create(ServerContext server, MeetingConfig config)
    {
        if (!server.Meetings.Add(config))
            return false;
        server.Log($"meeting {config.Id} created");
        byte[] frame = Envelope.DataFrame(Routes.MeetingCreated, new MeetingCreated { Info = Info(server, config) });
        foreach (var peer in server.Sessions.Everyone())
            peer.Send(frame);
        return true;
    }

    /// <summary>Ends an open meeting and tells its members; false when there is no such open meeting.</summary>
    public static bool End(ServerContext server, string meetingId)
    {
        if (server.Meetings.End(meetingId) is not { } members)
            return false;
        server.Log($"meeting {meetingId} ended");
        Push(server, members.Select(m => m.UserId), Routes.MeetingEnded, new MeetingEnd { MeetingId = meetingId });
        return true;
    }

    public static MeetingInfo Info(ServerContext server, MeetingConfig config)
    {
        string host = server.Meetings.HostOf(config);
        string hostName = config.ManagerName.Length > 0 ? config.ManagerName
            : server.Users.Find(host) is { } user ? server.Users.Read(user, u => u.NickName) : "";
        var info = new MeetingInfo
        {
            Id = config.Id,
            Name = config.Name,
            Content = config.Content,
            Typ = config.Typ,
            Code = config.Code,
            StartTime = config.StartTime,
            EndTime = config.EndTime,
            ManagerUid = host,
            ManagerName = hostName,
            Status = config.Status,
        };
        info.StreamPullUrl.Add(config.StreamPullUrl.Select(server.Expand));
        return info;
    }

    /// <summary>Every member's chair, to every member; members without a chair are left out.</summary>
    public static void PushSeats(ServerContext server, string meetingId, IReadOnlyList<MeetingMember> members)
    {
        if (!members.Any(m => m.Seat != MeetingMember.NoSeat))
            return;
        var notice = new StreamServerMeetingInfo { MeetingId = meetingId };
        foreach (var member in members.Where(m => m.Seat != MeetingMember.NoSeat))
            notice.UserSeat.Add(new StreamServerMeetingInfo.Types.UserSeatInfo { Uid = member.UserId, Seat = member.Seat });
        Push(server, members.Select(m => m.UserId), Routes.MeetingSeats, notice);
    }

    public static void Push(ServerContext server, IEnumerable<string> userIds, uint route, IMessage message)
    {
        byte[] frame = Envelope.DataFrame(route, message);
        foreach (string userId in userIds)
            foreach (var peer in server.Sessions.ConnectionsOf(userId))
                peer.Send(frame);
    }

    /// <summary>The last four characters of a user id, or the whole id when it is shorter.</summary>
    public static string ShortId(string userId) => userId.Length > 4 ? userId[^4..] : userId;
}
