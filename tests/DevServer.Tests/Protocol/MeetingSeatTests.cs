/*
 * Drives a test server through client connections to check which chair each meeting member gets
 * and which seat notices go out. A test signs clients in, has them join with a meeting code, then
 * reads one client's frames until a notice names the expected number of members. That wait
 * matters: it shows the server has handled a join before the next one is sent, so the chair order
 * can be predicted. Results are compared with the member list held in the server's own context.
 * Reading consumes frames, so each wait starts where the previous one stopped.
 */
using TeloVarin.DevServer.Configuration;
using TeloVarin.DevServer.Tests.Support;
using TeloVarin.DevServer.Wire;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Tests.Protocol;

public class MeetingSeatTests
{
    /// <summary>
    /// Both meetings in Config name this phone as their manager, so whoever signs in with it is the
    /// host and is expected on chair 0.
    /// </summary>
    private const string HostPhone = "13800000001";

    /// <summary>
    /// The two meetings differ in id, name and code but have equally many chairs, so a test can
    /// fill one and use the other as a control.
    /// </summary>
    private static ServerConfig Config(int chairs) => DefaultConfig.Create() with
    {
        Meetings =
        [
            new() { Id = "room", Name = "研讨", Typ = 1, Code = "222", ManagerPhone = HostPhone, Chairs = chairs },
            new() { Id = "other", Name = "别的", Typ = 1, Code = "333", ManagerPhone = HostPhone, Chairs = chairs },
        ],
    };

    /// <summary>
    /// Gives the user id along with the client because seat notices and member lists are keyed by
    /// id, not by phone. The lookup comes after the sign-in and relies on the account existing by
    /// then.
    /// </summary>
    private static async Task<(RawClient Client, string Id)> SignInAsync(TestServer server, string? phone = null)
    {
        phone ??= server.NewPhone();
        var client = await server.SignInAsync(phone);
        return (client, server.Host.Context.Users.FindByPhone(phone)!.Id);
    }

    private static Task JoinAsync(RawClient client, string meeting, string code) =>
        client.SendAsync(Routes.MeetingJoin, new MeetingJoinReq { MeetingId = meeting, Code = code }, withToken: true);

    /// <summary>The latest seat notice among the frames that arrive until it names <paramref name="count"/> members.</summary>
    private static async Task<Dictionary<string, int>> SeatsAsync(RawClient client, int count)
    {
        // The only way out is a matching notice or a failing read or assertion, so a caller must
        // ask for a count that some later notice will really have.
        while (true)
        {
            var frame = await client.ReadAsync();
            if (frame.Route != Routes.MeetingSeats)
                continue;
            var notice = frame.Reply(StreamServerMeetingInfo.Parser);
            // This also guards against leaks: a notice of another meeting reaching this client
            // fails the test here, before any count is looked at.
            Assert.Equal("room", notice.MeetingId);
            if (notice.UserSeat.Count == count)
                return notice.UserSeat.ToDictionary(s => s.Uid, s => s.Seat);
        }
    }

    [Fact]
    public async Task The_host_sits_on_chair_0_members_follow_the_pool_order_and_a_freed_chair_is_given_again()
    {
        await using var server = await TestServer.StartAsync(Config(10));
        var host = await SignInAsync(server, HostPhone);
        await JoinAsync(host.Client, "room", "222");
        var members = new List<(RawClient Client, string Id)>();
        for (int i = 0; i < 8; i++)
        {
            var m = await SignInAsync(server);
            await JoinAsync(m.Client, "room", "222");
            members.Add(m);
            // Waiting for the host plus i + 1 members makes the joins strictly sequential: i = 0
            // waits for 2 names, i = 7 for 9. Without it two joins could overlap and swap chairs.
            await SeatsAsync(host.Client, i + 2);
        }

        var seats = server.Host.Context.Meetings.Members("room").ToDictionary(m => m.UserId, m => m.Seat);
        Assert.Equal(0, seats[host.Id]);
        // Ten chairs are numbered 0 to 9. The host has 0, and the eight members take the rest in
        // join order, except that 7 is passed over.
        Assert.Equal([1, 2, 3, 4, 5, 6, 8, 9], members.Select(m => seats[m.Id]));

        // chair 7 comes last; one more than the chairs is listed without one
        var seventh = await SignInAsync(server);
        await JoinAsync(seventh.Client, "room", "222");
        Assert.Equal(7, (await SeatsAsync(host.Client, 10))[seventh.Id]);
        var extra = await SignInAsync(server);
        await JoinAsync(extra.Client, "room", "222");
        // The eleventh person gets no chair, and the notice still names only the 10 seated, so the
        // wait is for 10 again, not 11.
        await SeatsAsync(host.Client, 10);
        Assert.Equal(-1, server.Host.Context.Meetings.Members("room").Single(m => m.UserId == extra.Id).Seat);

        // members[2] was third to join and holds chair 3. The next notice must drop to 9 names,
        // which shows that the person waiting without a chair is not moved up; the freed chair
        // goes to the next one to join.
        await members[2].Client.SendAsync(Routes.MeetingExit, new MeetingExitReq { MeetingId = "room" }, withToken: true);
        await SeatsAsync(host.Client, 9);
        var late = await SignInAsync(server);
        await JoinAsync(late.Client, "room", "222");
        var after = await SeatsAsync(host.Client, 10);
        Assert.Equal(3, after[late.Id]);

        await host.Client.SendAsync(Routes.MeetingUsers, new MeetingUsersReq { MeetingId = "room" }, withToken: true);
        RawFrame frame;
        // Seat notices may still be queued ahead of the answer, so frames of other routes are read
        // and thrown away.
        while ((frame = await host.Client.ReadAsync()).Route != Routes.MeetingUsers)
        {
        }

        Assert.Equal(3, frame.Reply(MeetingUsersResp.Parser).Users.Single(u => u.Uid == late.Id).Seat);
    }

    [Fact]
    public async Task Simultaneous_joins_get_two_chairs_and_another_meetings_seats_are_not_sent()
    {
        await using var server = await TestServer.StartAsync(Config(33));
        var host = await SignInAsync(server, HostPhone);
        await JoinAsync(host.Client, "room", "222");
        // Takes the host's own notice off the queue, so that the later wait for 3 begins with the
        // host known to be seated.
        await SeatsAsync(host.Client, 1);
        var a = await SignInAsync(server);
        var b = await SignInAsync(server);
        var outsider = await SignInAsync(server);
        await JoinAsync(outsider.Client, "other", "333");

        await Task.WhenAll(JoinAsync(a.Client, "room", "222"), JoinAsync(b.Client, "room", "222"));
        var seats = await SeatsAsync(host.Client, 3);
        // Either join may be handled first, so the two chairs are sorted before comparing; a
        // shared chair would give [1, 1] or [2, 2] and fail.
        Assert.Equal([1, 2], new[] { seats[a.Id], seats[b.Id] }.Order());
        Assert.False(seats.ContainsKey(outsider.Id));
    }

    [Fact]
    public async Task After_bursts_of_simultaneous_joins_every_members_last_seat_notice_is_the_final_list()
    {
        const int count = 40, bursts = 5;
        // chair 0 stays the absent host's; each burst joins a meeting of its own, leaving the one before
        var rooms = Enumerable.Range(0, bursts).Select(i => "burst" + i).ToList();
        var config = DefaultConfig.Create() with
        {
            Meetings = [.. rooms.Select(id => new MeetingConfig { Id = id, Name = id, Typ = 1, Code = "222", ManagerPhone = HostPhone, Chairs = count + 1 })],
        };
        await using var server = await TestServer.StartAsync(config);
        var context = server.Host.Context;
        var members = new List<RawClient>();
        for (int i = 0; i < count; i++)
        {
            string id = "member" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture);
            // Users and tokens are made directly in the server's context, so the forty clients
            // need no phone codes or logins.
            context.Users.AddSimulated(id, u => u.Name = u.NickName = id);
            var client = await server.ConnectAsync();
            client.Token = context.Tokens.Issue(id).Access;
            members.Add(client);
        }

        foreach (string room in rooms)
        {
            await Task.WhenAll(members.Select(m => JoinAsync(m, room, "222")));
            // All clients are read to the end of this burst before the next starts, since the same
            // connections are used for the next room.
            var lasts = await Task.WhenAll(members.Select(m => LastSeatsAfterFullAsync(m, room, count)));

            var final = context.Meetings.Members(room).ToDictionary(m => m.UserId, m => m.Seat);
            // Forty different values mean that no chair was given twice and that at most one
            // member could be without one.
            Assert.Equal(count, final.Values.Distinct().Count());
            // Both sides are sorted by user id because the order of a dictionary's entries is not
            // something to compare.
            Assert.All(lasts, last => Assert.Equal(final.OrderBy(p => p.Key), last.OrderBy(p => p.Key)));
        }
    }

    /// <summary>
    /// Reads until a seat notice of the room names everyone, then until a heartbeat's answer (everything queued
    /// before it has come): the room's last seat notice of all.
    /// </summary>
    private static async Task<Dictionary<string, int>> LastSeatsAfterFullAsync(RawClient client, string room, int count)
    {
        Dictionary<string, int>? last = null;
        bool full = false;
        while (true)
        {
            var frame = await client.ReadAsync();
            // The heartbeat is sent only after a full notice has been stored, so last is set by
            // the time its answer arrives.
            if (frame.Route == Routes.HeartBeat)
                return last!;
            // Notices of the room just left can still arrive during a burst and must not overwrite
            // last.
            if (frame.Route != Routes.MeetingSeats || frame.Reply(StreamServerMeetingInfo.Parser) is not { } notice || notice.MeetingId != room)
                continue;
            last = notice.UserSeat.ToDictionary(s => s.Uid, s => s.Seat);
            // Later notices still replace last, but the flag keeps a second full one from sending
            // another heartbeat.
            if (!full && last.Count == count)
            {
                full = true;
                await client.SendAsync(Routes.HeartBeat, new HeartBeat());
            }
        }
    }
}
