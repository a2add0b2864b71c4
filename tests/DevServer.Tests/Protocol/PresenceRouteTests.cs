/*
 * Checks who is told when users join a map, move in it, change it or leave it, and what the online
 * list then holds. Each test places clients in numbered maps, sends one kind of request and reads
 * the frames the others receive. Every join is announced to those already in that map, so the
 * order in which clients join decides how many frames each must read off before the part under
 * test. Clients in other maps, and the sender itself, serve as controls that must receive nothing.
 */
using TeloVarin.DevServer.Tests.Support;
using TeloVarin.DevServer.Wire;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Tests.Protocol;

public class PresenceRouteTests
{
    /// <summary>
    /// Builds a complete pose: three position values and four rotation values. Tests vary x so that
    /// a forwarded pose can be recognised, and uid to see whether the server believes it.
    /// </summary>
    private static SpriteLocReq Pose(string uid, float x, int action = 0)
    {
        var pose = new SpriteLocReq { Uid = uid, Forward = 0.5f, OldMapid = 1, CurrentMapid = 1, Action = action };
        pose.Vec3.Add([x, 2, 3]);
        pose.Quaternion.Add([0, 0, 0, 1]);
        return pose;
    }

    [Fact]
    public async Task A_join_is_told_to_the_others_of_that_map_only()
    {
        await using var server = await TestServer.StartAsync();
        var (b, _) = await server.JoinMapAsync(1);
        var (c, _) = await server.JoinMapAsync(2);
        // Joins last, so b is already there to be told, while a has nobody's later join to
        // receive.
        var (a, aId) = await server.JoinMapAsync(1);

        var join = (await b.ReadAsync()).Reply(UserLoginResp.Parser);
        Assert.Equal((1, aId, 2, "n1"), (join.MapId, join.Uid, join.Fid, join.Name));
        Assert.Equal([0f, 0, 0], join.Vec3);
        Assert.Equal([0f, 0, 0, 1], join.Quaternion);
        await c.ExpectNothingPendingAsync();
        await a.ExpectNothingPendingAsync(); // no echo of one's own join
    }

    [Fact]
    public async Task A_pose_reaches_the_others_of_the_map_under_the_senders_own_id()
    {
        await using var server = await TestServer.StartAsync();
        var (a, aId) = await server.JoinMapAsync(1);
        var (b, bId) = await server.JoinMapAsync(1);
        var (c, _) = await server.JoinMapAsync(2);
        // Without this read, b's join would still be queued and the final check that a gets no
        // echo would fail.
        await a.ReadAsync(); // b's join

        await a.SendAsync(Routes.Sprite, Pose(uid: bId, x: 7, action: 3)); // names someone else
        await a.SyncAsync();

        var pose = (await b.ReadAsync()).Reply(SpriteLocResp.Parser);
        // The pose was sent with b's id but must arrive with a's: the sender is taken from the
        // connection's user, not from the message.
        Assert.Equal((aId, 1, 1, 3, 0.5f), (pose.Uid, pose.CurrentMapid, pose.Map, pose.Action, pose.Forward));
        Assert.Equal([7f, 2, 3], pose.Vec3);
        Assert.Equal([0f, 0, 0, 1], pose.Quaternion);
        await c.ExpectNothingPendingAsync();
        await a.ExpectNothingPendingAsync();
    }

    [Fact]
    public async Task Poses_that_cannot_be_forwarded_are_dropped_silently()
    {
        await using var server = await TestServer.StartAsync();
        var (b, _) = await server.JoinMapAsync(1);
        var stranger = await server.ConnectAsync();          // not signed in
        var outside = await server.SignInAsync();            // signed in, in no map
        var (a, _) = await server.JoinMapAsync(1);
        await b.ReadAsync(); // a's join

        var shortPose = new SpriteLocReq { CurrentMapid = 1 };
        // Only the position list is wrong, two values instead of three; the rotation is complete,
        // so nothing else can explain the drop.
        shortPose.Vec3.Add([1, 2]);
        shortPose.Quaternion.Add([0, 0, 0, 1]);
        // Here the counts are right and the first position value is NaN, so it is the value itself
        // that must stop the pose.
        var notFinite = Pose("", float.NaN);

        await stranger.SendAsync(Routes.Sprite, Pose("", 1));
        await outside.SendAsync(Routes.Sprite, Pose("", 1));
        await a.SendAsync(Routes.Sprite, shortPose);
        await a.SendAsync(Routes.Sprite, notFinite);
        foreach (var sender in new[] { stranger, outside, a })
            await sender.ExpectNothingPendingAsync(); // no error frames either

        // Checked after all the senders, so their poses have had their turn before b's silence is
        // taken as proof.
        await b.ExpectNothingPendingAsync();
    }

    [Fact]
    public async Task Leaving_by_request_or_by_disconnecting_is_told_to_the_map()
    {
        await using var server = await TestServer.StartAsync();
        var (watcher, _) = await server.JoinMapAsync(1);
        var (leaver, leaverId) = await server.JoinMapAsync(1);
        var (dropper, dropperId) = await server.JoinMapAsync(1);
        // The watcher was first in and has two joins to read off; the leaver, second in, has one.
        await watcher.ReadAsync();
        await watcher.ReadAsync();
        await leaver.ReadAsync(); // the dropper's join

        await leaver.SendAsync(Routes.UserExit, withToken: true);
        await leaver.SyncAsync();
        Assert.Equal(leaverId, (await watcher.ReadAsync()).Reply(UserLogoutResp.Parser).UserId);

        // Closing the connection without an exit request must produce the same route and message
        // as asking to leave.
        await dropper.DisposeAsync();
        var left = await watcher.ReadAsync();
        Assert.Equal((Routes.UserExit, dropperId), (left.Route, left.Reply(UserLogoutResp.Parser).UserId));

        var online = await watcher.AskAsync(Routes.OnlineUsers, OnlineUserResp.Parser);
        // Only the watcher is left, so both kinds of leaving also took the user off the online
        // list.
        Assert.Single(online.Users);
    }

    [Fact]
    public async Task Changing_map_leaves_the_old_one_and_joins_the_new_one()
    {
        await using var server = await TestServer.StartAsync();
        var (inOne, _) = await server.JoinMapAsync(1);
        var (inTwo, _) = await server.JoinMapAsync(2);
        var (mover, moverId) = await server.JoinMapAsync(1);
        await inOne.ReadAsync();

        // No exit is sent first: the join alone must make the server announce the departure in map
        // 1. Its position and rotation lists are empty, which is accepted, unlike partly filled
        // ones.
        await mover.SendAsync(Routes.UserJoin, new UserLoginReq { MapId = 2 }, withToken: true);
        await mover.SyncAsync();

        Assert.Equal(moverId, (await inOne.ReadAsync()).Reply(UserLogoutResp.Parser).UserId);
        // The "is var j" pattern matches whatever it is given and only names the parsed message,
        // so that two of its fields can be compared in one expression.
        Assert.Equal((2, moverId), ((await inTwo.ReadAsync()).Reply(UserLoginResp.Parser) is var j ? (j.MapId, j.Uid) : default));
    }

    [Fact]
    public async Task The_online_list_holds_everyone_in_a_map_with_their_last_pose()
    {
        await using var server = await TestServer.StartAsync();
        var (a, aId) = await server.JoinMapAsync(3);
        var (_, bId) = await server.JoinMapAsync(4);
        await a.SendAsync(Routes.Sprite, Pose("", 9));
        await a.SyncAsync(); // also shows that b's join in another map was not told to a
        // Neither signed in nor in a map, yet it gets the list, so the route needs no token.
        var stranger = await server.ConnectAsync();

        var online = await stranger.AskAsync(Routes.OnlineUsers, OnlineUserResp.Parser);

        var byId = online.Users.ToDictionary(u => u.Uid);
        // Only the actual ids are sorted, so this relies on the id of the user signed in first
        // sorting before the second's.
        Assert.Equal([aId, bId], byId.Keys.Order());
        Assert.Equal((3, 2, "n3"), (byId[aId].MapId, byId[aId].Fid, byId[aId].Name));
        // The join put a at some position; 9 can only come from the pose sent afterwards.
        Assert.Equal(9f, byId[aId].Vec3[0]);
        Assert.Equal(4, byId[bId].MapId);
    }

    /// <summary>
    /// Each case leaves one list a value short and the other complete: 2 of 3 positions, then 3 of
    /// 4 rotations.
    /// </summary>
    [Theory]
    [InlineData(2, 4)]
    [InlineData(3, 3)]
    public async Task A_join_with_incomplete_lists_is_refused(int positions, int rotations)
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.SignInAsync();
        var join = new UserLoginReq { MapId = 1 };
        join.Vec3.Add(new float[positions]);
        join.Quaternion.Add(new float[rotations]);
        Assert.Equal(400, (await client.AskAsync(Routes.UserJoin, join, withToken: true)).Error().Code);
    }
}
