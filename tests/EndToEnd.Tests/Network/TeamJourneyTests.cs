/*
 * Follows one team through its life with two signed-in clients: created by the leader, joined by
 * code, left by the friend. Replies are taken in order per type, so each Next must match the
 * request just sent, and membership is confirmed by asking for the team information again.
 */
using NetAPI.NetMessage;

namespace TeloVarin.EndToEnd.Tests.Network;

[Collection(JourneyCollection.Name)]
public sealed class TeamJourneyTests
{
    [Fact]
    public void ATeamIsCreatedJoinedByItsCodeAndLeft()
    {
        using var venue = new Venue(severalVisitors: true);
        var leader = venue.Arrive();
        leader.SignIn();
        var friend = venue.Arrive();
        friend.SignIn();

        Assert.NotNull(leader.Api.SendGetTeamInfo());
        // Code -1 with a count of 0 is the answer for a user in no team.
        Assert.Equal((-1, 0), Of(leader.Next<TeamInfo>("no team yet")));

        Assert.NotNull(leader.Api.SendTeamCreateReq());
        var created = leader.Next<TeamCreate>();
        Assert.InRange(created.TeamCode, 100_000, 999_999);
        Assert.Equal(1, created.UserCount);

        // A wrong code that is still six digits: the created code plus one, or 100,000 when the
        // created one is 999,999.
        Assert.NotNull(friend.Api.SendTeamJoinReq(created.TeamCode == 999_999 ? 100_000 : created.TeamCode + 1));
        Assert.Equal((400, "错误的队伍码"), friend.NextRefusal("an unknown code refused"));
        Assert.NotNull(friend.Api.SendTeamJoinReq(created.TeamCode));
        var joined = friend.Next<TeamJoin>();
        Assert.Equal((created.TeamCode, 2), (joined.TeamCode, joined.UserCount));
        Assert.NotNull(leader.Api.SendGetTeamInfo());
        Assert.Equal((created.TeamCode, 2), Of(leader.Next<TeamInfo>("the team with two")));

        Assert.NotNull(friend.Api.SendTeamLeaveReq(created.TeamCode));
        Assert.True(friend.Next<TeamLeave>().Success);
        Assert.NotNull(friend.Api.SendTeamLeaveReq(created.TeamCode));
        // Leaving twice is answered with Success false, not with a NetError.
        Assert.False(friend.Next<TeamLeave>("leaving again").Success);
        Assert.NotNull(friend.Api.SendGetTeamInfo());
        Assert.Equal((-1, 0), Of(friend.Next<TeamInfo>("the friend in no team")));
        Assert.NotNull(leader.Api.SendGetTeamInfo());
        Assert.Equal((created.TeamCode, 1), Of(leader.Next<TeamInfo>("the leader alone")));
    }

    private static (int Code, int Count) Of(TeamInfo info) => (info.TeamCode, info.UserCount);
}
