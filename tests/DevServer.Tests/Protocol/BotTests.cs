/*
 * Checks the simulated visitors at two levels. Two tests run a server with bots and watch them
 * from outside, through the online list, their pose frames and the accounts file. The third steps
 * a BotWalk directly, without server or real time, and checks its limits over many steps. The
 * server tests wait on bots that act on their own schedule, so they poll against a time limit
 * instead of expecting frames at fixed points.
 */
using System.Diagnostics;
using System.Numerics;
using TeloVarin.DevServer.Simulation;
using TeloVarin.DevServer.Tests.Support;
using TeloVarin.DevServer.Wire;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Tests.Protocol;

public class BotTests
{
    [Fact]
    public async Task Bots_are_named_signed_in_visitors_of_the_main_map_that_move_and_stop_with_the_server()
    {
        // Not declared with await using, because the bots are examined once more after disposal.
        // The finally block still stops the server when an assertion fails.
        var server = await TestServer.StartAsync(adjust: o => o with { Bots = 3, KeepAccounts = true });
        try
        {
            // Bots' poses may come between any request and its answer: read past them.
            var observer = await server.SignInAsync();
            // The observer enters the bots' map itself, since the second half of the test relies
            // on pose frames from that map reaching it.
            await observer.SendAsync(Routes.UserJoin, new UserLoginReq { MapId = BotCrowd.MainMapId }, withToken: true);
            // Bots sign in on their own schedule: ask again until all three are in the map.
            List<OnlineUserResp.Types.Info> bots = [];
            var asking = Stopwatch.StartNew();
            while (bots.Count < 3 && asking.Elapsed < TimeSpan.FromSeconds(15))
            {
                await observer.SendAsync(Routes.OnlineUsers);
                RawFrame answer;
                // Drops whatever arrives ahead of the answer, such as poses, until the frame with
                // the asked route comes.
                while ((answer = await observer.ReadAsync()).Route != Routes.OnlineUsers)
                {
                }

                bots = answer.Reply(OnlineUserResp.Parser).Users.Where(u => u.Uid.StartsWith("bot-", StringComparison.Ordinal)).ToList();
                if (bots.Count < 3)
                    await Task.Delay(50);
            }

            Assert.Equal(["访客01", "访客02", "访客03"], bots.Select(b => b.Name).Order());
            Assert.All(bots, b => Assert.Equal(BotCrowd.MainMapId, b.MapId));
            Assert.Equal([1, 2, 3], bots.Select(b => b.Fid).Order());

            // Every bot poses about five times a second and, within a few seconds, walks.
            var seen = new Dictionary<string, List<float[]>>();
            var watch = Stopwatch.StartNew();
            // Ends early once three bots were seen and each has at least two distinct places,
            // otherwise after 15 seconds. Only elements 0 and 2 are compared, so a change of
            // element 1 alone does not count as walking.
            while (watch.Elapsed < TimeSpan.FromSeconds(15) && (seen.Count < 3 || seen.Values.Any(p => p.Select(v => (v[0], v[2])).Distinct().Count() < 2)))
            {
                var frame = await observer.ReadAsync();
                if (frame.Route != Routes.Sprite)
                    continue;
                var pose = frame.Reply(SpriteLocResp.Parser);
                Assert.Equal(BotCrowd.MainMapId, pose.CurrentMapid);
                if (!seen.TryGetValue(pose.Uid, out var list))
                    seen[pose.Uid] = list = [];
                list.Add([.. pose.Vec3]);
            }

            // The ids seen must be exactly the listed bots, so a pose from any other sender fails
            // the test too.
            Assert.Equal(bots.Select(b => b.Uid).Order(), seen.Keys.Order());
            Assert.All(seen.Values, p => Assert.True(p.Select(v => (v[0], v[2])).Distinct().Count() >= 2, "a bot that never moved"));
            Assert.All(server.Host.Bots, b => Assert.True(b.Connected));
        }
        finally
        {
            await server.DisposeAsync();
        }

        // The same bots were connected just before disposal, so this shows that stopping the
        // server disconnected them.
        Assert.All(server.Host.Bots, b => Assert.False(b.Connected));
    }

    [Fact]
    public async Task No_phone_signs_in_as_a_bot_and_no_bot_is_kept_in_the_accounts_file()
    {
        await using var server = await TestServer.StartAsync(adjust: o => o with { Bots = 2, KeepAccounts = true });
        var person = await server.SignInAsync();
        var me = await person.AskAsync(Routes.GetUserInfo, UserInfoResp.Parser, withToken: true);
        // The server is stopped first, so the file is read when nothing is running that could
        // still change it.
        await server.Host.StopAsync();

        Assert.False(me.Id.StartsWith("bot-", StringComparison.Ordinal));
        string stored = File.ReadAllText(Path.Combine(server.Folder, "accounts.json"));
        // Finding the person shows that accounts really were written; without it the next check
        // would also pass on a file with no accounts.
        Assert.Contains(me.Id, stored, StringComparison.Ordinal);
        Assert.DoesNotContain("bot-", stored, StringComparison.Ordinal);
    }

    [Fact]
    public void A_walk_stays_in_its_area_at_walking_pace_idles_between_walks_and_sometimes_emotes()
    {
        // The area lies on the ground: the Y of these vectors bounds the walker's Z, here -27 to
        // -14.
        var min = new Vector2(-12, -27);
        var max = new Vector2(12, -14);
        var walk = new BotWalk(7, min, max);
        var last = walk.Position;
        int walking = 0, idle = 0, emoting = 0;
        // 3000 steps of 0.2 seconds make ten simulated minutes, enough for many changes between
        // walking and standing.
        for (int i = 0; i < 5 * 600; i++)
        {
            walk.Step(0.2f);
            var p = walk.Position;
            Assert.InRange(p.X, min.X, max.X);
            Assert.InRange(p.Z, min.Y, max.Y);
            // One step may cover at most the walking speed times 0.2 seconds. The small extra
            // allows for float rounding.
            Assert.True(Vector3.Distance(p, last) <= (BotWalk.WalkSpeed * 0.2f) + 1e-4f);
            if (walk.Forward > 0)
                walking++;
            else
                idle++;
            if (walk.Emote >= 1)
            {
                emoting++;
                // An emote is only allowed while standing still.
                Assert.Equal(0, walk.Forward);
            }

            last = p;
        }

        // Each state must take more than 600 of the 3000 steps, which is over two simulated
        // minutes.
        Assert.True(walking > 600 && idle > 600, $"walking {walking}, idle {idle}");
        // Counts steps with an emote, not separate emotes: at least one, and never more than the
        // idle steps.
        Assert.InRange(emoting, 1, idle);
    }
}
