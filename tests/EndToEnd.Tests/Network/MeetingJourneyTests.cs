/*
 * Plays one meeting from creation to end with two verified visitors, a host and a member, on one
 * Venue. The test creates and ends the meeting directly on the server, while listing, joining,
 * microphone control and leaving go through the visitors' API clients. After each step it reads
 * what the server sent to each side, so the order of the Next calls follows the order of the
 * events. Verified prepares a visitor, and Of reduces a record to the fields compared.
 */
using NetAPI.NetMessage;
using TeloVarin.DevServer.Configuration;

namespace TeloVarin.EndToEnd.Tests.Network;

[Collection(JourneyCollection.Name)]
public sealed class MeetingJourneyTests
{
    private const string IdCard = "110105199003071239";

    [Fact]
    public void A_host_and_a_member_meet_the_host_holds_the_microphone_and_the_server_ends_the_meeting()
    {
        using var venue = new Venue(severalVisitors: true);
        var host = Verified(venue, "张晓明");
        var member = Verified(venue, "李小红");

        Assert.True(venue.Server.CreateMeeting(new MeetingConfig { Id = "e2e", Name = "纪念座谈", Typ = 1, Code = "2468", ManagerUid = host.UserId, ManagerName = "张主持" }));
        foreach (var visitor in new[] { host, member })
            Assert.Equal(("e2e", host.UserId), Of(visitor.Next<Meeting.Created>("the new meeting")));

        Assert.NotNull(host.Api.SendMeetingListRequest());
        var listed = host.Next<Meeting.MeetingList>().Meetings.Single(m => m.Id == "e2e");
        Assert.Equal(("2468", "张主持"), (listed.Code, listed.ManagerName));

        Assert.NotNull(host.Api.SendTencentSigRequest());
        var signature = host.Next<Meeting.TencentSig>();
        Assert.Equal(host.UserId, signature.Uid);
        Assert.False(string.IsNullOrEmpty(signature.Sig));
        // Added to the host's secrets so that the log check at the end covers the signature too.
        host.Secrets.Add(signature.Sig);

        Assert.NotNull(host.Api.SendMeetingJoinRequest("2468", "e2e"));
        // The host takes its own join first; otherwise the next Join read from the host would be
        // this one and not the member's.
        var own = host.Next<Meeting.Join>("the host's own join");
        Assert.Equal((host.UserId, "张晓明", true, "e2e"), (own.Uid, own.Name, own.IsManager, own.MeetingId));

        Assert.NotNull(member.Api.SendMeetingJoinRequest("0000", "e2e"));
        Assert.Contains("会议", member.NextRefusal("a wrong code").Description);
        Assert.NotNull(member.Api.SendMeetingJoinRequest("2468", "e2e"));
        Assert.Equal(member.UserId, member.Next<Meeting.Join>("the member's own join").Uid);
        var told = host.Next<Meeting.Join>("the member's join, told to the host");
        Assert.Equal((member.UserId, "李小红", false), (told.Uid, told.Name, told.IsManager));

        Assert.NotNull(host.Api.SendMeetingUserMicActionRequest("e2e", member.UserId, false));
        // Both sides must hear of the change, including the host who asked for it.
        foreach (var visitor in new[] { host, member })
        {
            var mic = visitor.Next<Meeting.MicActionSync>("the microphone withdrawn");
            Assert.Equal(("e2e", member.UserId, false), (mic.MeetingId, mic.Uid, mic.Open));
        }

        // The member has joined but is not the manager, so the server must refuse the action.
        Assert.NotNull(member.Api.SendMeetingMediaActionRequest("e2e", 0, "c1", 0));
        var refused = member.NextRefusal("a member's courseware action");
        Assert.Equal(400, refused.Code);
        Assert.Contains("会议", refused.Description);

        Assert.NotNull(member.Api.SendMeetingExitRequest("e2e"));
        Assert.Equal("e2e", member.Next<Meeting.Exit>().MeetingId);

        Assert.True(venue.Server.EndMeeting("e2e"));
        Assert.Equal("e2e", host.Next<Meeting.Ended>("the end").MeetingId);
        // A full request and reply gives a stray end notice time to arrive, so its absence means
        // that a member who left is not told.
        member.RoundTrip();
        Assert.Empty(member.All<Meeting.Ended>());
        Assert.NotNull(host.Api.SendMeetingListRequest());
        Assert.DoesNotContain(host.Next<Meeting.MeetingList>("the list after the end").Meetings, m => m.Id == "e2e");

        venue.AssertNoLogLineShows([.. host.Secrets, .. member.Secrets, "张晓明", "李小红"]);
    }

    /// <summary>
    /// Signs a new visitor in and passes the identity check, so that the given name is the one
    /// shown in the meeting. Both visitors use the same identity number.
    /// </summary>
    private static Visitor Verified(Venue venue, string name)
    {
        var visitor = venue.Arrive();
        visitor.SignIn();
        Assert.NotNull(visitor.Api.SendIDVerifyRequest(visitor.Phone, name, IdCard));
        Assert.True(visitor.Next<IDverify>("the identity check").Ok);
        return visitor;
    }

    private static (string Id, string Host) Of(Meeting.Created created) => (created.Id, created.ManagerUid);
}
