/*
 * Checks the per-user and configured content a client reads from the server: quests and the
 * profile figures they raise, bag items, announcements and exhibit media. Each test opens its own
 * venue with one client, sends a request and takes the reply with Next, which returns records of a
 * type in arrival order. Expected lists come from a fresh DefaultConfig, the same source the venue
 * uses when it is given no config.
 */
using NetAPI.NetMessage;
using TeloVarin.DevServer.Configuration;
using TeloVarin.Platform.Http;

namespace TeloVarin.EndToEnd.Tests.Network;

[Collection(JourneyCollection.Name)]
public sealed class WorldJourneyTests
{
    [Fact]
    public void CompletingAQuestShowsInTheListAndRaisesPointsAndStarsOnce()
    {
        using var venue = new Venue();
        var visitor = venue.Arrive();
        visitor.SignIn();
        var api = visitor.Api;

        // Every configured task is listed, the content's interaction points after the named ones.
        var configured = DefaultConfig.Create().Quests.Select(q => q.Id).ToList();
        Assert.Equal(["login", "share", "metting"], configured.Take(3));
        Assert.NotNull(api.SendGetUserQuestList());
        Assert.Equal(configured.Select(id => (id, false)),
            visitor.Next<UserQuestList>().QuestList.Select(q => (q.QuestId, q.Completed)));

        // The repeat gets the same successful reply as the first; that it earned nothing more
        // shows only in the profile's points below.
        for (var i = 0; i < 2; i++)
        {
            Assert.NotNull(api.SendUserQuestComplete("login", 2));
            var done = visitor.Next<UserQuestCompleted>();
            Assert.Equal((true, "login", 2), (done.Completed, done.QuestId, done.Typ));
        }

        // This id is not among the configured quests, yet it is accepted with type 1, while the
        // unknown id sent with type 2 is refused.
        Assert.NotNull(api.SendUserQuestComplete("exhibit-hall-7", 1));
        visitor.Next<UserQuestCompleted>("an interaction point's task");
        Assert.NotNull(api.SendUserQuestComplete("no-such-task", 2));
        Assert.Equal(400, visitor.NextRefusal("an unknown named task").Code);

        Assert.NotNull(api.SendGetUserQuestList());
        // The configured order is kept with only "login" completed, and the interaction point
        // follows at the end.
        Assert.Equal(configured.Select(id => (id, id == "login")).Append(("exhibit-hall-7", true)),
            visitor.Next<UserQuestList>("the list after").QuestList.Select(q => (q.QuestId, q.Completed)));
        Assert.NotNull(api.SendGetUserInfoRequest());
        var profile = visitor.Next<GetUserInfo>("the profile after the tasks");
        // "login" counts once (5 points); the interaction point earns the default 10.
        Assert.Equal(("15", "1", "1"), (profile.Points, profile.ActiveStar, profile.CollecionStar));
    }

    [Fact]
    public void BagItemsAreListedAndUsedUpOneByOne()
    {
        // The bag is configured with 7 before 3, while the list is expected as 3 then 7, so the
        // reply's order is by Fid and not by configuration.
        using var venue = new Venue(config: DefaultConfig.Create() with { StartingBag = [new() { Fid = 7, Count = 2 }, new() { Fid = 3, Count = 1 }] });
        var visitor = venue.Arrive();
        visitor.SignIn();
        var api = visitor.Api;

        Assert.NotNull(api.SendGetUserBagItemList());
        Assert.Equal([(3, 1), (7, 2)], visitor.Next<UserItemList>().ItemList.Select(i => (i.Fid, i.Count)));

        // Two of item 7 are held, so the replies report 1 and then 0 left. The third use is
        // refused with 400, and the item then drops out of the list instead of staying with a
        // count of 0.
        var left = new List<(int, int)>();
        for (var i = 0; i < 2; i++)
        {
            Assert.NotNull(api.SendUserItemAction(7, 1));
            var result = visitor.Next<UserItemActionResult>();
            left.Add((result.ItemID, result.ItemCount));
        }

        Assert.Equal([(7, 1), (7, 0)], left);
        Assert.NotNull(api.SendUserItemAction(7, 1));
        Assert.Equal(400, visitor.NextRefusal("using an item no longer held").Code);
        Assert.NotNull(api.SendGetUserBagItemList());
        Assert.Equal([(3, 1)], visitor.Next<UserItemList>("the bag after").ItemList.Select(i => (i.Fid, i.Count)));
    }

    [Fact]
    public void AnnouncementsArriveInTheirConfiguredOrder()
    {
        using var venue = new Venue();
        var visitor = venue.Arrive();
        visitor.SignIn();

        Assert.NotNull(visitor.Api.SendGetNotify());
        var list = visitor.Next<NotifyList>().notifyList;

        // Both sides are compared in sequence, so a reply with the right announcements in another
        // order fails.
        Assert.Equal(DefaultConfig.Create().Announcements.Select(a => (a.Title, a.Time, a.Typ, a.Content)),
            list.Select(n => (n.Title, n.Time, n.Typ, n.Content)));
    }

    [Fact]
    public void AnExhibitsMediaAddressServesItsFileAndAnUnknownExhibitGetsNone()
    {
        using var venue = new Venue();
        var video = new byte[70_000];
        // The fixed seed gives the same bytes on each run, so a failed comparison can be repeated.
        new Random(5).NextBytes(video);
        // WriteAllBytes creates no folder, so the media folder has to exist once the venue is
        // constructed.
        File.WriteAllBytes(Path.Combine(venue.MediaFolder, "exhibit2.mp4"), video);
        var visitor = venue.Arrive();

        // The exhibit viewer asks before anyone signs in: no token needed.
        Assert.NotNull(visitor.Api.SendMediaRequest(2));
        var media = visitor.Next<MediaResuit>();
        Assert.Equal((2, venue.Server.BaseUrl + "/media/exhibit2.mp4"), (media.MediaID, media.MediaURL));
        var download = HttpService.Of(venue.Stage.Engine).Get(media.MediaURL);
        // Waiting runs frames of the same stage whose engine the HTTP service was taken from.
        venue.WaitUntil(() => download.IsDone, "the exhibit's video");
        Assert.Equal(HttpRequestState.Finished, download.State);
        Assert.Equal(video, download.Body);

        Assert.NotNull(visitor.Api.SendMediaRequest(99));
        // An exhibit without a file still gets a MediaResuit with the requested id, so the wait
        // ends with a reply and not a refusal.
        var unknown = visitor.Next<MediaResuit>("an unknown exhibit");
        Assert.Equal((99, ""), (unknown.MediaID, unknown.MediaURL));
    }
}
