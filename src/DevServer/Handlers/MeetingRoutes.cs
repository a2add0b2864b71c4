/*
 * Answers meeting requests from the server's Meetings store, which tracks members, seats and the
 * last courseware action, and uses MeetingControl to push notices to members. MembersFor guards
 * what only members may see, and HostOnly adds the host check for courseware and microphone
 * control. Joins and seat lists are pushed inside Meetings.InOrder, so one meeting's seat notices
 * keep their order. Join and MicAction return null because the requester is among those who get
 * the pushed notice; the other handlers return a reply.
 */
using System.Globalization;
using Google.Protobuf;
using TeloVarin.DevServer.Meetings;
using TeloVarin.DevServer.Routing;
using TeloVarin.DevServer.Wire;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Handlers;

/// <summary>
/// Meetings: the audio-room signature, the list, joining and leaving, members, courseware and the host's actions.
/// Every refusal names the meeting ("会议") so the client shows it.
/// </summary>
internal static class MeetingRoutes
{
    public static void Register(RouteTable table) => table
        .WithToken(Routes.MeetingSignature, Signature)
        .WithToken(Routes.MeetingList, List)
        .WithToken(Routes.MeetingJoin, Join)
        .WithToken(Routes.MeetingExit, Exit)
        .WithToken(Routes.MeetingUsers, Users)
        .WithToken(Routes.MeetingMedia, Media)
        .WithToken(Routes.MeetingMediaAction, MediaAction)
        .WithToken(Routes.MeetingMediaState, MediaState)
        .WithToken(Routes.MeetingMicAction, MicAction);

    private static IMessage Signature(RequestContext request)
    {
        var config = request.Server.Config;
        // The lifetime is configured in hours. The expiry is formatted with the invariant culture
        // so its text does not vary with the machine's settings.
        var (sig, expire) = request.Server.Signatures.Sign(request.User.Id, config.AudioRoomAppId, TimeSpan.FromHours(config.SignatureLifetimeHours));
        return new TencentSigResp { Sig = sig, ExpireTime = expire.ToString(CultureInfo.InvariantCulture), Uid = request.User.Id };
    }

    private static IMessage List(RequestContext request)
    {
        var reply = new MeetingListResp();
        reply.List.Add(request.Server.Meetings.Open().Select(m => MeetingControl.Info(request.Server, m)));
        return reply;
    }

    private static IMessage? Join(RequestContext request)
    {
        var join = request.Read(MeetingJoinReq.Parser);
        var meetings = request.Server.Meetings;
        // Refusals come in a fixed order: unknown meeting, ended meeting, wrong code. Membership
        // changes only after all three checks.
        var (config, ended) = meetings.Find(join.MeetingId) ?? throw RequestContext.BadRequest("会议不存在");
        if (ended)
            throw RequestContext.BadRequest("会议已结束");
        if (config.Code != join.Code)
            throw RequestContext.BadRequest("会议码错误");

        var user = request.User;
        // This is the registered name, the one Names also builds audio-room ids from; the member
        // list in Users shows the nickname instead.
        string name = request.Server.Users.Read(user, u => u.Name);
        string? left = null;
        // The membership change and both pushes share one ordered section. Pushed outside it, an
        // older seat list could arrive after a newer one when two users join together.
        meetings.InOrder(config.Id, () =>
        {
            // Joining can take the user out of another meeting; its id comes back in left, which
            // is null when there was none.
            var members = meetings.Join(user.Id, config.Id, out left);
            var notice = new MeetingJoinResp
            {
                Uid = user.Id,
                Name = name,
                IsManager = meetings.IsHost(config.Id, user.Id),
                MicOpen = members.First(m => m.UserId == user.Id).MicOpen,
                MeetingId = config.Id,
            };
            // The joiner learns of its own join the same way the others do.
            MeetingControl.Push(request.Server, members.Select(m => m.UserId), Routes.MeetingJoin, notice);
            MeetingControl.PushSeats(request.Server, config.Id, members);
        });
        // The meeting left behind has one chair fewer taken.
        if (left is not null)
            PushSeatsInOrder(request, left);
        // No direct reply: the notice pushed above already tells the joiner.
        return null;
    }

    private static IMessage Exit(RequestContext request)
    {
        string meetingId = request.Read(MeetingExitReq.Parser).MeetingId;
        // Seats are pushed only if Leave reports a change, but the reply is the same either way.
        if (request.Server.Meetings.Leave(request.User.Id, meetingId))
            PushSeatsInOrder(request, meetingId);
        return new MeetingExitReq { MeetingId = meetingId };
    }

    /// <summary>The list is read under the meeting's notice order, so it is no older than any list pushed before it.</summary>
    private static void PushSeatsInOrder(RequestContext request, string meetingId) =>
        request.Server.Meetings.InOrder(meetingId, () =>
            MeetingControl.PushSeats(request.Server, meetingId, request.Server.Meetings.Members(meetingId)));

    private static IMessage Users(RequestContext request)
    {
        string meetingId = request.Read(MeetingUsersReq.Parser).MeetingId;
        var members = MembersFor(request, meetingId);
        // Looked up once, then compared with each member below.
        string host = HostOf(request, meetingId);
        var reply = new MeetingUsersResp();
        foreach (var member in members)
        {
            // A member whose account cannot be found is still listed, with an empty name and
            // avatar 0, so the seat and microphone state stay visible.
            var (nick, fid) = request.Server.Users.Find(member.UserId) is { } u ? request.Server.Users.Read(u, x => (x.NickName, x.Fid)) : ("", 0);
            reply.Users.Add(new MeetingUsersResp.Types.UserInfo
            {
                Uid = member.UserId,
                IsManager = member.UserId == host,
                MicOpen = member.MicOpen,
                // The client logs this name: the display name, not the registered one.
                Name = nick,
                Fid = fid,
                Seat = member.Seat,
            });
        }
        return reply;
    }

    private static IMessage Media(RequestContext request)
    {
        var ask = request.Read(MeetingMediasReq.Parser);
        // Called only for its checks. It throws for an unknown meeting, which is what lets the
        // next line unwrap Find without a null test.
        MembersFor(request, ask.MeetingId);
        var (config, _) = request.Server.Meetings.Find(ask.MeetingId)!.Value;
        var reply = new MeetingMediasResp();
        // Type in the request selects the courseware group, not the item's own Type; a group
        // without items gives an empty list.
        foreach (var item in config.Courseware.Where(c => c.Group == ask.Type))
        {
            var info = new MeetingMediaInfo { Id = item.Id, Name = item.Name, Type = item.Type };
            info.Files.Add(item.Files.Select(f => request.Server.FileUrl("courseware", f)));
            reply.List.Add(info);
        }
        return reply;
    }

    private static IMessage MediaAction(RequestContext request)
    {
        var action = request.Read(MeetingMediaActionReq.Parser);
        var members = HostOnly(request, action.MeetingId, "只有会议主讲人可以操作课件");
        // Stored so that MediaState can tell a member who asks later what is being shown.
        request.Server.Meetings.RecordAction(action.MeetingId, new MediaAction(action.MediaId, action.ActionId, action.State));
        var notice = new MeetingMediaActionResp { MediaId = action.MediaId, ActionId = action.ActionId, MeetingId = action.MeetingId, State = action.State };
        // The host is left out because the same notice is returned to it as the reply.
        MeetingControl.Push(request.Server, members.Select(m => m.UserId).Where(id => id != request.User.Id), Routes.MeetingMediaAction, notice);
        return notice;
    }

    private static IMessage MediaState(RequestContext request)
    {
        string meetingId = request.Read(MeetingMediaStateReq.Parser).MeetingId;
        MembersFor(request, meetingId);
        // Before any action is recorded, the reply has an empty media id and state 0.
        var last = request.Server.Meetings.LastAction(meetingId);
        return new MeetingMediaStateResp { MeetingId = meetingId, MediaId = last?.MediaId ?? "", State = last?.State ?? 0 };
    }

    private static IMessage? MicAction(RequestContext request)
    {
        var action = request.Read(MeetingUserMicActionReq.Parser);
        var members = HostOnly(request, action.MeetingId, "只有会议主讲人可以管理麦克风");
        // Only current members are searched, so a host cannot switch the microphone of someone
        // outside the meeting.
        string target = members.Select(m => m.UserId).FirstOrDefault(id => Names(request, id, action.Uid))
            ?? throw RequestContext.BadRequest("该用户不在会议中");
        request.Server.Meetings.SetMic(action.MeetingId, target, action.Open);
        // SetMic gets the resolved user id, while the notice repeats the id exactly as the host
        // wrote it, which may be the audio-room form.
        var notice = new MeetingUserMicActionResp { State = true, MeetingId = action.MeetingId, Uid = action.Uid, Open = action.Open };
        MeetingControl.Push(request.Server, members.Select(m => m.UserId), Routes.MeetingMicAction, notice);
        return null;
    }

    /// <summary>Hosts name members by user id or by their audio-room id (registered name + "#" + short id).</summary>
    private static bool Names(RequestContext request, string userId, string named)
    {
        // The user id is compared first, which saves the account lookup when it matches.
        if (named == userId)
            return true;
        if (request.Server.Users.Find(userId) is not { } user)
            return false;
        string name = request.Server.Users.Read(user, u => u.Name);
        return named == name + "#" + MeetingControl.ShortId(userId);
    }

    /// <summary>The members of an open meeting the user belongs to; refused otherwise.</summary>
    private static IReadOnlyList<MeetingMember> MembersFor(RequestContext request, string meetingId)
    {
        // The meeting is checked before membership, so callers can rely on it having been found
        // and open.
        var (_, ended) = request.Server.Meetings.Find(meetingId) ?? throw RequestContext.BadRequest("会议不存在");
        if (ended)
            throw RequestContext.BadRequest("会议已结束");
        var members = request.Server.Meetings.Members(meetingId);
        if (!members.Any(m => m.UserId == request.User.Id))
            throw RequestContext.BadRequest("你不在该会议中");
        return members;
    }

    /// <summary>
    /// Membership is checked first, so an outsider is told it is not in the meeting and only a
    /// non-host member sees the given refusal text. The members are returned so that callers can
    /// push to them.
    /// </summary>
    private static IReadOnlyList<MeetingMember> HostOnly(RequestContext request, string meetingId, string refusal)
    {
        var members = MembersFor(request, meetingId);
        if (HostOf(request, meetingId) != request.User.Id)
            throw RequestContext.BadRequest(refusal);
        return members;
    }

    /// <summary>
    /// An unknown meeting gives an empty host id.
    /// </summary>
    private static string HostOf(RequestContext request, string meetingId) =>
        request.Server.Meetings.Find(meetingId) is { } m ? request.Server.Meetings.HostOf(m.Config) : "";
}
