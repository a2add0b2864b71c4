/*
 * Covers the routes for exhibit media, announcements, tasks and the bag, comparing each reply with
 * the configuration the server was started with. Most tests use the shared Config, whose few
 * entries are chosen so that each case below has a known result; the announcements test uses the
 * defaults. Media is asked for without signing in, while the other routes are called with the
 * token from SignInAsync, since tasks and bag contents are kept per user.
 */
using TeloVarin.DevServer.Configuration;
using TeloVarin.DevServer.Tests.Support;
using TeloVarin.DevServer.Wire;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Tests.Protocol;

public class WorldRouteTests
{
    /// <summary>
    /// Expected numbers below depend on these values. The quest "login" carries 5 points of its
    /// own, while "share" sets none and so earns the general QuestPoints of 10. The three exhibits
    /// each give their video in a different form: a bare file name, a full address, and an address
    /// with a {base} placeholder.
    /// </summary>
    private static ServerConfig Config => DefaultConfig.Create() with
    {
        Exhibits =
        [
            new() { Fid = 1, Id = "e1", Name = "影像", Type = 2, File = "clip.mp4" },
            new() { Fid = 2, Url = "https://example.org/own.mp4" },
            new() { Fid = 3, Url = "{base}/media/sub/x.mp4" },
        ],
        Quests = [new() { Id = "login", Typ = 2, Points = 5 }, new() { Id = "share", Typ = 2 }],
        QuestPoints = 10,
        StartingBag = [new() { Fid = 7, Count = 2 }],
    };

    /// <summary>
    /// Fid 1 has only a file name, which is placed under the server's media path; Fid 2 is passed
    /// through unchanged; Fid 3 has {base} filled in by the server.
    /// </summary>
    [Theory]
    [InlineData(1, "{base}/media/clip.mp4")]
    [InlineData(2, "https://example.org/own.mp4")]
    [InlineData(3, "{base}/media/sub/x.mp4")]
    [InlineData(99, "")] // unknown: an empty address leaves the video button off
    public async Task Exhibit_media_address(int fid, string expected)
    {
        await using var server = await TestServer.StartAsync(Config);
        var client = await server.ConnectAsync();
        var media = await client.AskAsync(Routes.Media, Media.Parser, new MediaReq { Fid = fid });
        // The expected {base} can be filled in only here, because the HTTP port is picked when the
        // server starts.
        Assert.Equal((fid, expected.Replace("{base}", server.Host.BaseUrl)), (media.Fid, media.Url));
    }

    [Fact]
    public async Task Announcements_come_in_configured_order()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.SignInAsync();
        var list = await client.AskAsync(Routes.NotifyList, NotifyList.Parser, withToken: true);
        // These are the same defaults StartAsync falls back on when no configuration is passed.
        // Comparing the sequences checks the order as well as the content.
        var expected = DefaultConfig.Create().Announcements;
        Assert.Equal(expected.Select(a => (a.Title, a.Typ, a.Content)), list.List.Select(n => (n.Title, n.Typ, n.Content)));
    }

    [Fact]
    public async Task Completing_tasks_counts_once_and_shows_in_the_profile_and_the_list()
    {
        await using var server = await TestServer.StartAsync(Config);
        var client = await server.SignInAsync();

        // "login" is sent twice on purpose: both replies say completed, but its points may count
        // only once.
        foreach (var (id, typ) in new[] { ("login", 2), ("login", 2), ("exhibit-9", 1), ("share", 2) })
        {
            var done = await client.AskAsync(Routes.QuestComplete, UserQuestCompleteResp.Parser, new UserQuestCompleteReq { QuestId = id, Typ = typ }, withToken: true);
            Assert.Equal((id, typ, true), (done.QuestId, done.Typ, done.Completed));
        }
        var me = await client.AskAsync(Routes.GetUserInfo, UserInfoResp.Parser, withToken: true);
        var list = await client.AskAsync(Routes.QuestList, UserQuestState.Parser, withToken: true);

        // A second count of "login" would give 30 instead of 25. The stars match the one task of
        // Typ 1 and the two of Typ 2, and the numbers travel as text.
        Assert.Equal(("25", "1", "2"), (me.Points, me.CollecionStar, me.ActiveStar)); // 5 + 10 + 10
        // Configured quests come first in their configured order, so "share" precedes "exhibit-9"
        // although it was completed later.
        Assert.Equal([("login", true), ("share", true), ("exhibit-9", true)], list.States.Select(s => (s.QuestId, s.Completed)));
    }

    /// <summary>
    /// An empty id, a known id with a type other than its configured 2, and a Typ 2 id that is not
    /// configured. By contrast, "exhibit-9" with Typ 1 is accepted above without being configured.
    /// </summary>
    [Theory]
    [InlineData("", 1)]
    [InlineData("login", 3)]
    [InlineData("unknown-named-task", 2)]
    public async Task Malformed_or_unknown_tasks_are_refused(string id, int typ)
    {
        await using var server = await TestServer.StartAsync(Config);
        var client = await server.SignInAsync();
        var refusal = await client.AskAsync(Routes.QuestComplete, new UserQuestCompleteReq { QuestId = id, Typ = typ }, withToken: true);
        Assert.Equal(400, refusal.Error().Code);
    }

    [Fact]
    public async Task The_bag_starts_as_configured_and_items_are_used_up_one_at_a_time()
    {
        await using var server = await TestServer.StartAsync(Config);
        var client = await server.SignInAsync();

        var bag = await client.AskAsync(Routes.BagItems, UserBagResp.Parser, withToken: true);
        Assert.Equal([(7, 2)], bag.Items.Select(i => (i.Fid, i.Count)));

        // The same request is sent three times: the bag's 2 items go to 1, then 0, and the third
        // use is refused with 400.
        var use = new UserItemActionReq { Id = 7, Action = 1 };
        Assert.Equal(1, (await client.AskAsync(Routes.BagItemAction, UserItemActionResp.Parser, use, withToken: true)).Count);
        Assert.Equal(0, (await client.AskAsync(Routes.BagItemAction, UserItemActionResp.Parser, use, withToken: true)).Count);
        Assert.Equal(400, (await client.AskAsync(Routes.BagItemAction, use, withToken: true)).Error().Code);
        Assert.Equal(400, (await client.AskAsync(Routes.BagItemAction, new UserItemActionReq { Id = 7, Action = 9 }, withToken: true)).Error().Code);
        // A used-up item disappears from the list instead of staying with a count of 0.
        Assert.Empty((await client.AskAsync(Routes.BagItems, UserBagResp.Parser, withToken: true)).Items);
    }
}
