/*
 * Follows one account over the network API: code, login, profile, real-name check, token refresh
 * and digital identity, with the refusals along the way. A Venue holds the server, its console and
 * the log lines; Arrive gives a Visitor with its own API client. A test sends a request, asserts a
 * non-null handle, which shows that it went out, and then takes the reply with Next, NextRefresh
 * or NextRefusal. Most requests depend on api.Token, which login and refresh set and which some
 * tests replace by hand.
 */
using NetAPI;
using NetAPI.NetMessage;
using TeloVarin.Platform.Http;

namespace TeloVarin.EndToEnd.Tests.Network;

[Collection(JourneyCollection.Name)]
public sealed class AccountJourneyTests
{
    private const string RealName = "张晓明";
    /// <summary>
    /// A well-formed number whose last digit is a checksum: the weighted sum of the first 17 digits
    /// is 190, 190 mod 11 is 3, and remainder 3 maps to 9.
    /// </summary>
    private const string IdCard = "110105199003071239";

    /// <summary>
    /// Code, login, profile, real-name check, avatar choice and token refresh, first as the app runs the
    /// client (records handed to the frame loop), then with records published on the reading thread.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALoginThroughToARefreshedTokenLeavesNoSecretInAnyLogLine(bool recordsOnTheReadingThread)
    {
        // One flag picks both the venue and the thread that publishes records; the token check
        // after the refresh depends on it.
        using var venue = new Venue(severalVisitors: recordsOnTheReadingThread);
        var visitor = venue.Arrive();
        var api = visitor.Api;

        Assert.NotNull(api.SendVerifyCodeRequest(visitor.Phone));
        var codeReply = visitor.Next<Login.CodeReceive>();
        // The code goes to the phone (here: the console), never back over the wire.
        Assert.Equal((0, "验证码已发送", ""), (codeReply.status, codeReply.message, codeReply.code));
        var code = venue.CodeFor(visitor.Phone);

        string? tokenWhenPublished = null;
        Login.LoginByPhone? login = null;
        // The callback notes api.Token before it sets login, and the wait below watches login. So
        // the token is captured by then, and the comparison shows the client stored it before
        // handing out the record.
        Assert.NotNull(api.SendLoginRequest(visitor.Phone, code, record =>
        {
            tokenWhenPublished = api.Token;
            login = record;
        }));
        venue.WaitUntil(() => login != null, "the login reply");
        Assert.False(string.IsNullOrEmpty(login!.token));
        Assert.False(string.IsNullOrEmpty(login.refreshToken));
        Assert.Equal(login.token, tokenWhenPublished);

        Assert.NotNull(api.SendGetUserInfoRequest());
        var fresh = visitor.Next<GetUserInfo>("the first profile");
        Assert.False(string.IsNullOrEmpty(fresh.Id));
        // The defaults of a new account: nothing verified, no real name, and avatar 0 until one is
        // chosen.
        Assert.Equal((0, false, "", "纪念馆访客"), (fresh.Fid, fresh.IdVerified, fresh.Name, fresh.Title));
        Assert.Equal(("0", "0", "0"), (fresh.Points, fresh.ActiveStar, fresh.CollecionStar));

        Assert.NotNull(api.SendIDVerifyRequest(visitor.Phone, RealName, IdCard));
        var check = visitor.Next<IDverify>();
        Assert.Equal((true, "实名认证完成"), (check.Ok, check.Message));
        Assert.NotNull(api.SendGetUserInfoRequest());
        var verified = visitor.Next<GetUserInfo>("the profile after the check");
        // The sequence digit of the number is odd: male.
        Assert.Equal((fresh.Id, true, RealName, 1), (verified.Id, verified.IdVerified, verified.Name, verified.Gender));

        Assert.NotNull(api.SendUpdateUserInfoRequest(3, "小明", verified.Gender, verified.Name));
        var chosen = visitor.Next<GetUserInfo>("the profile after the avatar choice");
        // The update must change the avatar and nickname while the identity and the verified name
        // stay as they were.
        Assert.Equal((fresh.Id, 3, "小明", RealName, true), (chosen.Id, chosen.Fid, chosen.NickName, chosen.Name, chosen.IdVerified));
        // The update's reply leaves the star counts out.
        Assert.Equal(("", ""), (chosen.ActiveStar, chosen.CollecionStar));

        // Kept so that the replaced token can be tried again after the refresh.
        var old = api.Token!;
        string? tokenWhenRefreshPublished = null;
        NetEventBus.Subscribe<Login.RefreshToken>(_ => tokenWhenRefreshPublished = api.Token, true);
        Assert.NotNull(api.SendRefreshTokenRequest());
        var refresh = visitor.NextRefresh();
        Assert.False(string.IsNullOrEmpty(refresh.token));
        Assert.NotEqual(old, refresh.token);
        // A refresh hands out only a new token; unlike the login reply, its refreshToken is empty.
        Assert.Equal("", refresh.refreshToken);
        Assert.Equal(refresh.token, api.Token);
        // On the frame loop a subscriber already finds the new token in the client. On the reading
        // thread the record is published before the client swaps it, so a subscriber there still
        // sees the old one and must read the new token from the record.
        Assert.Equal(recordsOnTheReadingThread ? old : refresh.token, tokenWhenRefreshPublished);

        // Putting the old token back shows that the server itself refuses it, not merely that the
        // client stopped using it.
        api.Token = old;
        Assert.NotNull(api.SendGetUserInfoRequest());
        Assert.Equal(401, visitor.NextRefusal("the old token refused").Code);
        api.Token = refresh.token;
        Assert.NotNull(api.SendGetUserInfoRequest());
        Assert.Equal(fresh.Id, visitor.Next<GetUserInfo>("the profile with the new token").Id);

        // These two lines must exist first; with an empty log the search for secrets would pass
        // without proving anything.
        Assert.Contains(venue.LogLines, l => l.Contains("[Method-SendLoginRequest]", StringComparison.Ordinal));
        Assert.Contains(venue.LogLines, l => l.Contains("userInfoResp:", StringComparison.Ordinal));
        var secrets = new[] { visitor.Phone, code, login.token, login.refreshToken, refresh.token, RealName, IdCard };
        venue.AssertNoLogLineShows(secrets);

        // The console shows the code in place of a text message, and nothing else of the account.
        Assert.Contains(venue.Console.Lines, l => l.Contains(code, StringComparison.Ordinal));
        // The code is left out because the console has to show it.
        foreach (var secret in secrets.Where(s => s != code))
            Assert.DoesNotContain(venue.Console.Lines, l => l.Contains(secret, StringComparison.Ordinal));
        Assert.Empty(visitor.ClientErrors);
    }

    /// <summary>The app's start: the saved token, refreshed on a new connection, signs the user in again.</summary>
    [Fact]
    public void ASavedTokenSignsInAgainOnANewConnectionAfterTheServerRestarted()
    {
        // Two clients live in this test, and the accounts must outlast the server's restart.
        using var venue = new Venue(severalVisitors: true, keepAccounts: true);
        var before = venue.Arrive();
        var me = before.SignIn();
        var saved = before.Api.Token!;
        before.Api.tcpClientAPI!.Close();
        venue.RestartServer();

        var later = venue.Arrive();
        // Only the token string passes from the first client to the second, as when an app reads
        // it from storage.
        later.Api.Token = saved;
        Assert.NotNull(later.Api.SendRefreshTokenRequest());
        var refreshed = later.NextRefresh().token;
        Assert.NotEqual(saved, refreshed);
        Assert.Equal(refreshed, later.Api.Token);
        Assert.NotNull(later.Api.SendGetUserInfoRequest());
        // The same Id shows that the refresh led back to the old account and did not create a new
        // one.
        Assert.Equal(me.Id, later.Next<GetUserInfo>().Id);
        // The saved token was used up by the refresh.
        later.Api.Token = saved;
        Assert.NotNull(later.Api.SendRefreshTokenRequest());
        Assert.Equal(401, later.NextRefusal("the used-up token").Code);
    }

    [Fact]
    public void ThreeWrongCodesEndTheCodeAndAFreshCodeStillLogsIn()
    {
        using var venue = new Venue();
        var visitor = venue.Arrive();
        var api = visitor.Api;
        Assert.NotNull(api.SendVerifyCodeRequest(visitor.Phone));
        visitor.Next<Login.CodeReceive>();
        var code = venue.CodeFor(visitor.Phone);
        // Only the first digit changes, so the guess keeps its length and is certain to be wrong:
        // 4821 becomes 9821, and 9821 becomes 0821.
        var wrong = (code[0] == '9' ? "0" : "9") + code[1..];

        var answers = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            Assert.NotNull(api.SendLoginRequest(visitor.Phone, wrong));
            var (status, description) = visitor.NextRefusal("the refusal of wrong code " + (i + 1));
            Assert.Equal(400, status);
            answers.Add(description);
        }

        // The third failure has its own text because it also ends the code; the first two leave it
        // usable.
        Assert.Equal(["验证码错误", "验证码错误", "验证码错误次数过多，请重新获取"], answers);
        // Even the right code is refused now, with a text that differs from the one for a wrong
        // code.
        Assert.NotNull(api.SendLoginRequest(visitor.Phone, code));
        Assert.Equal((400, "验证码无效，请重新获取"), visitor.NextRefusal("the ended code refused"));
        Assert.Null(api.Token);
        Assert.Empty(visitor.All<Login.LoginByPhone>());

        // A phone gets one code a minute, as the login screen's countdown shows.
        venue.AdvanceServerClock(TimeSpan.FromMinutes(1));
        Assert.NotNull(api.SendVerifyCodeRequest(visitor.Phone));
        visitor.Next<Login.CodeReceive>();
        // The console has shown two codes for this phone by now, and only the newer one can still
        // log in.
        Assert.NotNull(api.SendLoginRequest(visitor.Phone, venue.CodeFor(visitor.Phone)));
        Assert.Equal(visitor.Next<Login.LoginByPhone>().token, api.Token);
    }

    /// <summary>The login screen tells these refusals apart by the words "姓名" and "证件号" in their descriptions.</summary>
    [Theory]
    [InlineData("张", IdCard, "姓名格式错误")]
    [InlineData("张晓明1", IdCard, "姓名格式错误")]
    [InlineData(RealName, "110105199003071238", "证件号格式不正确")]
    [InlineData(RealName, "11010519900307123", "证件号格式不正确")]
    public void AMalformedRealNameFormIsRefusedWithTheWordsTheLoginScreenLooksFor(string name, string idCard, string description)
    {
        // The rows break one rule each: a name of one character, a name with a digit in it, a
        // check digit of 8 where 9 is due, and a number of 17 characters instead of 18.
        using var venue = new Venue();
        var visitor = venue.Arrive();
        visitor.SignIn();

        Assert.NotNull(visitor.Api.SendIDVerifyRequest(visitor.Phone, name, idCard));
        Assert.Equal((400, description), visitor.NextRefusal("the refusal"));
        // A well-formed form with a phone that is not the account's gets an ordinary reply with Ok
        // false, not a refusal, so a caller has to read Ok as well.
        Assert.NotNull(visitor.Api.SendIDVerifyRequest("13800000000", RealName, IdCard));
        var otherPhone = visitor.Next<IDverify>("a form with another phone number");
        Assert.False(otherPhone.Ok);
        Assert.NotNull(visitor.Api.SendGetUserInfoRequest());
        // Neither the malformed form nor the one with the wrong phone may leave the account
        // verified.
        Assert.False(visitor.Next<GetUserInfo>().IdVerified);
    }

    [Fact]
    public void OpeningTheRegistrationPageGivesTheUserADigitalIdentityAndTellsItsConnection()
    {
        using var venue = new Venue();
        var visitor = venue.Arrive();
        var me = visitor.SignIn();
        // Empty before registering, so the value found at the end must come from the page.
        Assert.Equal("", me.Mid);

        Assert.NotNull(visitor.Api.SendUniTrustRequest(IdCard));
        var page = visitor.Next<UniTrustUrlResp>().Url;
        // The page lies under the development server's own address, so the test can open it
        // without an outside service.
        Assert.StartsWith(venue.Server.BaseUrl + "/", page, StringComparison.Ordinal);
        // The request is made through the engine's HTTP service, and WaitUntil steps frames until
        // it is done. Done does not yet mean successful, hence the check of the state.
        var opened = HttpService.Of(venue.Stage.Engine).Get(page);
        venue.WaitUntil(() => opened.IsDone, "the registration page");
        Assert.Equal(HttpRequestState.Finished, opened.State);

        // The client sent no request for this record; opening the page made the server push it
        // over the user's connection.
        var notice = visitor.Next<UniTrustResuit>("the registration notice");
        Assert.Equal(me.Id, notice.Uid);
        Assert.False(string.IsNullOrEmpty(notice.Did));
        Assert.NotNull(visitor.Api.SendGetUserInfoRequest());
        Assert.Equal(notice.Did, visitor.Next<GetUserInfo>("the profile after registering").Mid);

        // The registration form takes an identity number; no log line may show it, not even as bytes.
        Assert.Contains(venue.LogLines, l => l.Contains("[Method-SendUniTrustRequest]", StringComparison.Ordinal));
        venue.AssertNoLogLineShows([IdCard, .. visitor.Secrets]);
    }

    /// <summary>
    /// The theory receives only the route names, which label the cases readably; the test looks the
    /// delegate up by name. An entry added to TokenRoutes becomes a case by itself.
    /// </summary>
    public static TheoryData<string> RoutesThatNeedTheToken => [.. TokenRoutes.Keys];

    /// <summary>
    /// Each delegate returns the send handle, or null when the client sent nothing, which the test
    /// uses to tell the server's refusal from the client's own. The arguments are mere fillers,
    /// since the token is what gets refused.
    /// </summary>
    private static readonly Dictionary<string, Func<ZORVNetAPI, SendHandle?>> TokenRoutes = new()
    {
        ["user info"] = api => api.SendGetUserInfoRequest(),
        ["profile update"] = api => api.SendUpdateUserInfoRequest(1, "n", 1, ""),
        ["real-name check"] = api => api.SendIDVerifyRequest("13900000001", RealName, IdCard),
        ["token refresh"] = api => api.SendRefreshTokenRequest(),
        ["map join"] = api => api.SendUserJoinInfo(1, System.Numerics.Quaternion.Identity, System.Numerics.Vector3.Zero),
        ["team info"] = api => api.SendGetTeamInfo(),
        ["quest list"] = api => api.SendGetUserQuestList(),
        ["bag"] = api => api.SendGetUserBagItemList(),
        ["announcements"] = api => api.SendGetNotify(),
    };

    [Theory]
    [MemberData(nameof(RoutesThatNeedTheToken))]
    public void ARouteThatNeedsTheTokenRefusesAnEmptyOrUnknownOneWithTokenInvalid(string route)
    {
        using var venue = new Venue();
        var visitor = venue.Arrive();
        var send = TokenRoutes[route];

        // An empty string still goes out and is refused by the server; only null stops the client
        // before sending.
        foreach (var token in new[] { "", "not-a-token-the-server-gave" })
        {
            visitor.Api.Token = token;
            Assert.NotNull(send(visitor.Api));
            var error = visitor.Next<NetError>($"the refusal with token \"{token}\"");
            Assert.Equal((int)ZORVNetAPI.ErrCode.tokenInvalid, error.errMsg?.Code);
            Assert.Contains("[401]", error.ex.Message, StringComparison.Ordinal);
        }

        // Without any token the client sends nothing and reports it itself.
        visitor.Api.Token = null;
        Assert.Null(send(visitor.Api));
        // Single also shows that the two server refusals above were not reported as client errors.
        // With exactMatch false, a type derived from ArgumentNullException passes too.
        Assert.IsType<ArgumentNullException>(Assert.Single(visitor.ClientErrors), exactMatch: false);
    }
}
