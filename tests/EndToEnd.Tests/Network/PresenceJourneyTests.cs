using System.Numerics;
using NetAPI.NetMessage;

namespace TeloVarin.EndToEnd.Tests.Network;

[Collection(JourneyCollection.Name)]
public sealed class PresenceJourneyTests
{
    [Fact]
    public void UsersOfOneMapSeeEachOthersJoinsPosesAndLeavesAndAUserInAnotherMapSeesNone()
    {
        using var venue = new Venue(severalVisitors: true);
        var elsewhere = venue.Arrive();
        elsewhere.SignIn();
        elsewhere.Choose(1, "远方");
        elsewhere.Join(2, Vector3.Zero, Quaternion.Identity);

        var first = venue.Arrive();
        first.SignIn();
        first.Choose(2, "先到");
        first.Join(1, new Vector3(1, 2, 3), Quaternion.Identity);

        var second = venue.Arrive();
        second.SignIn();
        second.Choose(3, "后到");
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        second.Join(1, new Vector3(4, 5, 6), facing);

        var joined = first.Next<Sprite.Join>("the second user's join");
        Assert.Equal((second.UserId, "后到", 3, 1), (joined.playerID, joined.playerNickName, joined.playerAvatar, joined.playerLocation));
        Assert.Equal(new Vector3(4, 5, 6), joined.playerPosition);
        Assert.Equal(facing, joined.playerRotation);

        Assert.NotNull(second.Api.SendGetOnlineUser());
        var online = second.Next<Sprite.OnlineList>().Users;
        Assert.Equal(
            new[] { (elsewhere.UserId, 2, 1, "远方"), (first.UserId, 1, 2, "先到"), (second.UserId, 1, 3, "后到") }.OrderBy(u => u.Item1, StringComparer.Ordinal),
            online.Select(u => (u.Uid, u.MapId, u.Fid, u.Name)));

        // The pose names another user; it still arrives as the sender's.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Assert.NotNull(first.Api.SendSprite(second.UserId, 1, 1, 2, 0.5f, turned, new Vector3(7, 8, 9)));
        var pose = second.Next<Sprite.Instance>("the first user's pose");
        Assert.Equal((first.UserId, 1, 1, 2, 0.5f), (pose.playerID, pose.oldMapID, pose.currentMapID, pose.aciton, pose.playerForward));
        Assert.Equal(new Vector3(7, 8, 9), pose.playerPosition);
        Assert.Equal(turned, pose.playerRotation);

        Assert.NotNull(second.Api.SendUserExitInfo());
        Assert.Equal(second.UserId, first.Next<Sprite.Leave>("the second user's leave").playerID);

        second.Join(1, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(second.UserId, first.Next<Sprite.Join>("the second user back").playerID);
        // A lost connection counts as leaving.
        second.Api.tcpClientAPI!.Close();
        Assert.Equal(second.UserId, first.Next<Sprite.Leave>("the leave of the lost connection").playerID);

        // Whatever the server sent the other map's user went out before these answers.
        first.RoundTrip();
        elsewhere.RoundTrip();
        Assert.Empty(elsewhere.All<Sprite.Join>());
        Assert.Empty(elsewhere.All<Sprite.Instance>());
        Assert.Empty(elsewhere.All<Sprite.Leave>());
        // Nobody hears their own presence back.
        Assert.Empty(first.All<Sprite.Instance>());
        Assert.Equal(2, first.All<Sprite.Join>().Count);
        Assert.Empty(second.All<Sprite.Join>());
        Assert.All([first, second, elsewhere], v => Assert.Empty(v.All<NetError>()));
        venue.AssertNoLogLineShows([.. first.Secrets, .. second.Secrets, .. elsewhere.Secrets]);
    }

    /// <summary>
    /// The app reconnects before the server has noticed that the old connection died: the new connection
    /// takes the user's place in the map, and the old one ending later takes nobody out.
    /// </summary>
    [Fact]
    public void AReconnectionTakesOverThePresenceAndTheOldConnectionsEndRemovesNobody()
    {
        using var venue = new Venue(severalVisitors: true);
        var watcher = venue.Arrive();
        watcher.SignIn();
        watcher.Join(1, Vector3.Zero, Quaternion.Identity);
        var traveller = venue.Arrive();
        var me = traveller.SignIn();
        traveller.Join(1, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(me.Id, watcher.Next<Sprite.Join>("the first join").playerID);

        var again = venue.Arrive();
        again.Api.Token = traveller.Api.Token;
        Assert.NotNull(again.Api.SendRefreshTokenRequest());
        again.NextRefresh();
        again.Join(1, new Vector3(2, 0, 2), Quaternion.Identity);
        // The place changes hands: out, then in again at the new position.
        Assert.Equal(me.Id, watcher.Next<Sprite.Leave>("the old place given up").playerID);
        var back = watcher.Next<Sprite.Join>("the join of the new connection");
        Assert.Equal((me.Id, new Vector3(2, 0, 2)), (back.playerID, back.playerPosition));

        traveller.Api.tcpClientAPI!.Close();
        Assert.NotNull(again.Api.SendSprite(me.Id, 1, 1, 0, 1f, Quaternion.Identity, new Vector3(3, 0, 3)));
        Assert.Equal(new Vector3(3, 0, 3), watcher.Next<Sprite.Instance>("a pose of the new connection").playerPosition);
        Assert.NotNull(watcher.Api.SendGetOnlineUser());
        Assert.Contains(watcher.Next<Sprite.OnlineList>().Users, u => u.Uid == me.Id && u.MapId == 1);
        // The server tells nobody when it has noticed the closed connection; these round trips give it the time.
        for (var i = 0; i < 5; i++)
            watcher.RoundTrip();
        Assert.Single(watcher.All<Sprite.Leave>());
    }
}
