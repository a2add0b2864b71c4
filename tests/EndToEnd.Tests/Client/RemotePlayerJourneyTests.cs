/*
 * Puts the client in the main scene and checks how other players appear, move and vanish around
 * it. The others are raw-frame visitors, whose every join and pose the test decides, or the
 * server's own bots. SignIn must come before Load in each test, and the client's view is read from
 * NetworkPlayerManager.NetworkPlayers, keyed by user id. SignIn is also used by PhotoJourneyTests.
 */
using System.Numerics;
using NetAPI;
using NetAPI.NetMessage;
using TeloVarin.Client;
using TeloVarin.Client.Network;
using TeloVarin.DevServer.Accounts;
using TeloVarin.DevServer.Hosting;
using TeloVarin.EndToEnd.Tests.Network;

namespace TeloVarin.EndToEnd.Tests.Client;

/// <summary>The whole client in the main content scene with raw-frame visitors and bots around it.</summary>
[Collection(JourneyCollection.Name)]
public sealed class RemotePlayerJourneyTests
{
    private const string Phone = "13700000001";

    [Fact]
    public void Visitors_of_the_clients_map_appear_and_follow_their_poses_and_a_scene_change_leaves_and_returns()
    {
        using var venue = new ClientVenue();
        venue.RunStartUp();
        string me = SignIn(venue);
        Load(venue, "主场景");
        Assert.Equal(0, SceneLoadManager.MapId);

        var near = venue.ArriveRaw();
        near.SignInRaw(2, "同场");
        // Location 0 is the client's map and 1 is another, so near should appear to the client and
        // far should not.
        near.JoinRaw(0, new Vector3(0, 0, -20), Quaternion.Identity);
        var far = venue.ArriveRaw();
        far.SignInRaw(3, "别处");
        far.JoinRaw(1, Vector3.Zero, Quaternion.Identity);

        venue.WaitUntil(() => NetworkPlayerManager.NetworkPlayers.ContainsKey(near.UserId), "the visitor of the same map");
        var player = NetworkPlayerManager.NetworkPlayers[near.UserId];
        Assert.Equal("同场", player.playerNameDisplay!.Text);
        for (int x = 1; x <= 3; x++)
        {
            int step = x;
            // Spaces the poses in stage time, so that each is received and checked before the next
            // is sent.
            venue.Stage.StepSeconds(0.2);
            near.PoseRaw(new Vector3(step, 0, -20), Quaternion.Identity, 0.6f);
            venue.WaitUntil(() => player.latestPackage.isValid && player.latestPackage.data.playerPosition.X == step, "pose " + step);
        }

        // The waits above only show that the last pose was received. The displayed figure gets
        // half a second more to reach it, after which its position must match exactly.
        venue.Stage.StepSeconds(0.5);
        Assert.Equal(new Vector3(3, 0, -20), player.Transform.Position);
        // Checked this late so that far has had plenty of time to appear by mistake.
        Assert.False(NetworkPlayerManager.NetworkPlayers.ContainsKey(far.UserId));

        // The client leaves the map for another scene, then comes back.
        Load(venue, "宣誓大厅");
        // Read from the visitor's side: the server has told it that the client left the map.
        Assert.Equal(me, near.Next<Sprite.Leave>("the client's leave").playerID);
        Load(venue, "主场景");
        var back = near.Next<Sprite.Join>("the client's return");
        Assert.Equal((me, 0), (back.playerID, back.playerLocation));
        venue.WaitUntil(() => NetworkPlayerManager.NetworkPlayers.ContainsKey(near.UserId), "the visitor again, from the online list");

        near.LeaveRaw();
        venue.WaitUntil(() => !NetworkPlayerManager.NetworkPlayers.ContainsKey(near.UserId), "the visitor's leave");
        // The client joined map 0 twice, yet the visitor on map 1 was told of no join at all.
        Assert.Empty(far.All<Sprite.Join>());
        Assert.DoesNotContain(NetworkPlayerManager.NetworkPlayers.Keys, id => id == me);
    }

    [Fact]
    public void Two_hundred_visitors_of_the_map_all_appear()
    {
        // All two hundred visitors sign in from this machine in quick succession, so the limits
        // per address are raised to 1000 to let them through.
        var generous = new SignInLimits { CodesPerAddressPerMinute = 1000, LoginsPerAddressPerMinute = 1000 };
        using var venue = new ClientVenue(o => o with { ProtocolLimits = o.ProtocolLimits with { SignIn = generous } });
        venue.RunStartUp();
        SignIn(venue);
        Load(venue, "主场景");

        var crowd = Enumerable.Range(0, 200).Select(_ => venue.ArriveRaw()).ToList();
        foreach (var (visitor, i) in crowd.Select((v, i) => (v, i)))
        {
            visitor.SignInRaw(1 + (i % 4), "访客" + i);
            // Sets the crowd out in rows of twenty. Visitor 57, for example, gets avatar 2 and
            // stands at x 17, z -22.
            visitor.JoinRaw(0, new Vector3(i % 20, 0, -20 - (i / 20)), Quaternion.Identity);
        }

        venue.WaitUntil(() => NetworkPlayerManager.NetworkPlayers.Count == 200, "all two hundred");
        // Comparing the sorted ids, and not just the count, shows that each player displayed is
        // one of the crowd.
        Assert.Equal(crowd.Select(v => v.UserId).Order(), NetworkPlayerManager.NetworkPlayers.Keys.Order());
    }

    [Fact]
    public void The_servers_bots_show_as_named_players_that_move()
    {
        using var venue = new ClientVenue(o => o with { Bots = 3 });
        venue.RunStartUp();
        SignIn(venue);
        Load(venue, "主场景");

        venue.WaitUntil(() => NetworkPlayerManager.NetworkPlayers.Count == 3, "the three bots");
        Assert.Equal(["访客01", "访客02", "访客03"], NetworkPlayerManager.NetworkPlayers.Values.Select(p => p.playerNameDisplay!.Text).Order());
        var bots = NetworkPlayerManager.NetworkPlayers.Values.ToList();
        // A bot stands at the waiting position until it is placed. Noting the start positions
        // earlier would let that first jump count as movement below.
        venue.WaitUntil(() => bots.All(b => b.Transform.Position != NetworkPlayerManager.WaitingPosition), "every bot in the scene");
        var first = bots.Select(b => b.Transform.Position).ToList();
        // The condition holds when all three bots are away from their own start positions in the
        // same check.
        venue.WaitUntil(() => bots.Select((b, i) => b.Transform.Position != first[i]).All(moved => moved), "every bot moving");
    }

    /// <summary>Signs the client in through the session's requests, as the login screen would, and returns the user id.</summary>
    internal static string SignIn(ClientVenue venue, string phone = Phone)
    {
        // The hub empties the bus when it sets its client up; listen only once it is connected.
        venue.WaitUntil(() => GameNet.NetAPI?.isAPIConnected == true, "the session's connection");
        venue.Stage.Step(2);
        string? id = null;
        NetEventBus.Subscribe<GetUserInfo>(info => id = info.Id, false);
        Assert.True(GameNet.SendVerifyCode(phone));
        string code = venue.WaitForCode(phone);
        Assert.True(GameNet.LoginAccount(phone, code));
        // No profile request is made here; the profile arrives after the login by itself.
        venue.WaitUntil(() => id is not null, "the profile");
        // Sets on the hub what the login screen would otherwise have set, as this path never
        // touches it.
        GameNet.instance!.id = id!;
        GameNet.UserLogIn = true;
        return id!;
    }

    /// <summary>
    /// Starts the load and steps until it has ended, so callers can read the map and the players of
    /// the new scene straight afterwards.
    /// </summary>
    private static void Load(ClientVenue venue, string key)
    {
        SceneLoadManager.LoadTargetScene(key, -1);
        venue.WaitUntil(() => !SceneLoadManager.instance!.IsLoading, "the load of " + key);
    }
}
