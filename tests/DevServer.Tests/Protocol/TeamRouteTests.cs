/*
 * Exercises the team routes with signed-in clients that talk to one server, each acting as a
 * separate user through its own token. A team lives only as long as it has members: creating or
 * joining puts the caller in it, and the last one to leave ends it. Refusals arrive as error
 * frames with code 400, read through Error(), while ordinary replies go through a parser.
 */
using TeloVarin.DevServer.Tests.Support;
using TeloVarin.DevServer.Wire;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Tests.Protocol;

public class TeamRouteTests
{
    [Fact]
    public async Task Create_join_info_and_leave()
    {
        await using var server = await TestServer.StartAsync();
        var owner = await server.SignInAsync();
        var friend = await server.SignInAsync();

        // A user without a team gets a normal reply with code -1 and count 0, not an error frame.
        var none = await owner.AskAsync(Routes.TeamInfo, TeamInfoResp.Parser, withToken: true);
        Assert.Equal((-1, 0), (none.TeamCode, none.UserCount));

        var created = await owner.AskAsync(Routes.TeamCreate, TeamCreateResp.Parser, withToken: true);
        // InRange includes both ends, so every code has exactly six digits.
        Assert.InRange(created.TeamCode, 100_000, 999_999);
        Assert.Equal(1, created.UserCount);

        var joined = await friend.AskAsync(Routes.TeamJoin, TeamJoinResp.Parser, new TeamJoinReq { TeamCode = created.TeamCode }, withToken: true);
        Assert.Equal((created.TeamCode, 2), (joined.TeamCode, joined.UserCount));
        var info = await owner.AskAsync(Routes.TeamInfo, TeamInfoResp.Parser, withToken: true);
        Assert.Equal((created.TeamCode, 2), (info.TeamCode, info.UserCount));

        Assert.True((await friend.AskAsync(Routes.TeamLeave, TeamLeaveResp.Parser, withToken: true)).Success);
        // Leaving a second time is still answered with a data frame; only Success turns false.
        Assert.False((await friend.AskAsync(Routes.TeamLeave, TeamLeaveResp.Parser, withToken: true)).Success);
        Assert.Equal(1, (await owner.AskAsync(Routes.TeamInfo, TeamInfoResp.Parser, withToken: true)).UserCount);

        // The last member leaving ends the team: its code no longer joins.
        await owner.AskAsync(Routes.TeamLeave, withToken: true);
        // The friend left earlier and the owner just now, so the count went from 2 to 1 to 0 and
        // the code is dead.
        var gone = (await friend.AskAsync(Routes.TeamJoin, new TeamJoinReq { TeamCode = created.TeamCode }, withToken: true)).Error();
        Assert.Equal(400, gone.Code);
    }

    /// <summary>
    /// All three values lie outside the range 100000 to 999999 that created codes fall in, so none
    /// can match a team by chance.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(12345)]
    public async Task A_code_that_matches_no_team_is_refused_with_the_wrong_code_text(int code)
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.SignInAsync();
        var error = (await client.AskAsync(Routes.TeamJoin, new TeamJoinReq { TeamCode = code }, withToken: true)).Error();
        Assert.Equal(400, error.Code);
        Assert.Contains("错误的队伍码", error.Description);
    }

    [Fact]
    public async Task Joining_or_creating_another_team_leaves_the_first()
    {
        await using var server = await TestServer.StartAsync();
        var a = await server.SignInAsync();
        var b = await server.SignInAsync();
        var first = await a.AskAsync(Routes.TeamCreate, TeamCreateResp.Parser, withToken: true);
        var second = await b.AskAsync(Routes.TeamCreate, TeamCreateResp.Parser, withToken: true);

        // The first team had a as its only member, so this join ends it, and the next request by b
        // is refused with 400.
        await a.AskAsync(Routes.TeamJoin, new TeamJoinReq { TeamCode = second.TeamCode }, withToken: true);
        Assert.Equal(400, (await b.AskAsync(Routes.TeamJoin, new TeamJoinReq { TeamCode = first.TeamCode }, withToken: true)).Error().Code);

        // The second team held b and a; when b creates another, a stays behind alone, which gives
        // the count of 1 below.
        var again = await b.AskAsync(Routes.TeamCreate, TeamCreateResp.Parser, withToken: true);
        Assert.NotEqual(second.TeamCode, again.TeamCode);
        // The pattern "is var i" always matches; it names the reply so that one request supplies
        // both values.
        Assert.Equal((second.TeamCode, 1), (await a.AskAsync(Routes.TeamInfo, TeamInfoResp.Parser, withToken: true) is var i ? (i.TeamCode, i.UserCount) : default));
    }
}
