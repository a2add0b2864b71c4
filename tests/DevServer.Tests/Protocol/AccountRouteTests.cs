/*
 * Checks the account routes over a real connection: login by phone code, token use and refresh,
 * profile changes, the real-name check and the registration page. Each test starts its own server,
 * so accounts, codes and clock are not shared. A login goes in two steps, asking for a code and
 * then reading it from the captured console output, since the reply does not contain it.
 * SignInAsync does this for tests that only need a signed-in client. Expiry and waiting times are
 * crossed by advancing the server's clock, not by sleeping.
 */
using Google.Protobuf;
using TeloVarin.DevServer.Tests.Accounts;
using TeloVarin.DevServer.Tests.Support;
using TeloVarin.DevServer.Wire;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Tests.Protocol;

public class AccountRouteTests
{
    [Fact]
    public async Task The_code_is_printed_on_the_console_and_never_sent_back()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.ConnectAsync();
        string phone = server.NewPhone();

        var frame = await client.AskAsync(Routes.VerifyCode, new VerifyCodeReq { Phone = phone });
        string code = server.Output.LastCodeFor(phone);

        Assert.Equal("", frame.Reply(VerifyCodeResp.Parser).Code);
        // Latin-1 turns every byte into one character, so the digits can be searched for in the
        // raw body whatever bytes surround them. This catches the code in any field, not just in
        // Code.
        Assert.DoesNotContain(code, System.Text.Encoding.Latin1.GetString(frame.Body));
        Assert.DoesNotContain(phone, server.Output.Text); // only the masked number appears
    }

    /// <summary>
    /// The rows have ten digits, twelve digits and eleven letters, so both the length and the kind
    /// of character must be checked.
    /// </summary>
    [Theory]
    [InlineData("1380000123")]
    [InlineData("138000012345")]
    [InlineData("abcdefghijk")]
    public async Task A_code_is_only_sent_to_an_eleven_digit_number(string phone)
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.ConnectAsync();
        var refusal = await client.AskAsync(Routes.VerifyCode, new VerifyCodeReq { Phone = phone });
        Assert.Equal(400, refusal.Error().Code);
    }

    [Fact]
    public async Task Wrong_codes_are_refused_and_the_third_ends_the_code()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.ConnectAsync();
        string phone = server.NewPhone();
        await client.AskAsync(Routes.VerifyCode, new VerifyCodeReq { Phone = phone });
        string code = server.Output.LastCodeFor(phone);
        // The wrong code must differ from the real one: if that happens to be 000000, 111111 is
        // used instead.
        string wrong = code == "000000" ? "111111" : "000000";

        for (int i = 0; i < 3; i++)
        {
            var error = (await client.AskAsync(Routes.LoginByPhone, new LoginByPhoneReq { Phone = phone, Code = wrong })).Error();
            Assert.Equal(400, error.Code);
            Assert.Contains("验证码", error.Description); // the app's toast for a rejected code keys on this word
        }
        // The code is right this time, and no time has passed on the test clock, so only the three
        // failures can be the cause of the refusal.
        var afterwards = (await client.AskAsync(Routes.LoginByPhone, new LoginByPhoneReq { Phone = phone, Code = code })).Error();
        Assert.Contains("验证码", afterwards.Description);
    }

    [Fact]
    public async Task An_expired_code_is_refused()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.ConnectAsync();
        string phone = server.NewPhone();
        await client.AskAsync(Routes.VerifyCode, new VerifyCodeReq { Phone = phone });
        // Exactly five minutes, so the limit itself already counts as expired. The code is still
        // taken from the console and is the right one.
        server.Clock.Advance(TimeSpan.FromMinutes(5));

        var error = (await client.AskAsync(Routes.LoginByPhone,
            new LoginByPhoneReq { Phone = phone, Code = server.Output.LastCodeFor(phone) })).Error();
        Assert.Equal((400, true), (error.Code, error.Description.Contains("验证码")));
    }

    [Fact]
    public async Task A_new_phone_makes_a_new_user_and_the_same_phone_finds_it_again()
    {
        await using var server = await TestServer.StartAsync();
        string phone = server.NewPhone();
        var first = await server.SignInAsync(phone);
        server.Clock.Advance(TimeSpan.FromMinutes(1)); // one code per phone a minute
        var second = await server.SignInAsync(phone);
        var other = await server.SignInAsync();

        // The first token is used after the second sign-in, so a new login must leave the earlier
        // token of the same user working.
        var a = await first.AskAsync(Routes.GetUserInfo, UserInfoResp.Parser, withToken: true);
        var b = await second.AskAsync(Routes.GetUserInfo, UserInfoResp.Parser, withToken: true);
        var c = await other.AskAsync(Routes.GetUserInfo, UserInfoResp.Parser, withToken: true);

        Assert.Equal(a.Id, b.Id);
        Assert.NotEqual(a.Id, c.Id);
        // One user can hold several tokens: the ids are equal while the tokens differ.
        Assert.NotEqual(first.Token, second.Token);
        Assert.True(first.Token.Length >= 32);
        // A fresh account: no avatar, not verified.
        Assert.Equal((0, false, ""), (a.Fid, a.IdVerified, a.Mid));
    }

    /// <summary>
    /// Pairs each route with the request to send, where null means no request body. The requests
    /// are filled in so that the refusal under test is about the token and not about the form of
    /// the request. A new route that needs the token belongs in this list.
    /// </summary>
    public static TheoryData<uint, IMessage?> TokenRoutes => new()
    {
        { Routes.GetUserInfo, null },
        { Routes.UpdateUserInfo, new UpdateUserInfoReq { Fid = 1 } },
        { Routes.IdVerify, new UserIDVerifyReq { Name = "张三", IdCard = IdentityNumberTests.Make() } },
        { Routes.RefreshToken, null },
        { Routes.UniTrust, new UniTrustReq { Id = IdentityNumberTests.Make() } },
        { Routes.UserJoin, new UserLoginReq { MapId = 1 } },
        { Routes.UserExit, null },
        { Routes.TeamCreate, null },
        { Routes.TeamInfo, null },
        { Routes.TeamJoin, new TeamJoinReq { TeamCode = 123456 } },
        { Routes.TeamLeave, null },
        { Routes.QuestList, null },
        { Routes.QuestComplete, new UserQuestCompleteReq { QuestId = "login", Typ = 2 } },
        { Routes.BagItems, null },
        { Routes.BagItemAction, new UserItemActionReq { Id = 1, Action = 1 } },
        { Routes.NotifyList, null },
    };

    [Theory]
    [MemberData(nameof(TokenRoutes))]
    public async Task Routes_that_need_the_token_refuse_a_missing_or_unknown_one_with_401(uint route, IMessage? request)
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.ConnectAsync();

        // The first call sends no token and the second one an unknown token. Both must give the
        // same code, 401.
        Assert.Equal(401, (await client.AskAsync(route, request)).Error().Code);
        client.Token = "not-a-token";
        Assert.Equal(401, (await client.AskAsync(route, request, withToken: true)).Error().Code);
    }

    [Fact]
    public async Task Refresh_hands_out_a_new_token_and_ends_the_old_one()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.SignInAsync();
        string old = client.Token;

        var fresh = await client.AskAsync(Routes.RefreshToken, RefreshTokenResp.Parser, withToken: true);
        Assert.NotEqual(old, fresh.Token);

        // client.Token still holds the old value, because asking for a refresh does not store the
        // new one. The old token must fail before the new one is put in its place.
        Assert.Equal(401, (await client.AskAsync(Routes.GetUserInfo, withToken: true)).Error().Code);
        client.Token = fresh.Token;
        Assert.NotEmpty((await client.AskAsync(Routes.GetUserInfo, UserInfoResp.Parser, withToken: true)).Id);
    }

    [Fact]
    public async Task Profile_update_sets_avatar_and_nick_name_but_not_the_legal_name()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.SignInAsync();

        // Name and Gender are filled in on purpose: the reply must still show an empty name and
        // gender 0, as only the real-name check sets them.
        var reply = await client.AskAsync(Routes.UpdateUserInfo, UserInfoResp.Parser,
            new UpdateUserInfoReq { Fid = 4, NickName = "小明", Name = "冒名", Gender = 2 }, withToken: true);
        var again = await client.AskAsync(Routes.GetUserInfo, UserInfoResp.Parser, withToken: true);

        Assert.Equal((4, "小明", "", 0), (reply.Fid, reply.NickName, reply.Name, reply.Gender));
        // The update answers with the stored profile, so a later read has to give an equal
        // message.
        Assert.Equal(reply, again);
    }

    /// <summary>
    /// Avatar 4 is accepted in the profile test, which makes 5 the first number refused at the
    /// upper end; -1 covers the lower end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public async Task An_avatar_number_outside_the_templates_is_refused(int fid)
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.SignInAsync();
        var refusal = await client.AskAsync(Routes.UpdateUserInfo, new UpdateUserInfoReq { Fid = fid }, withToken: true);
        Assert.Equal(400, refusal.Error().Code);
    }

    /// <summary>
    /// The first two rows break the name, by a single character and by a digit. The last two break
    /// the identity number. The third row keeps the first 17 characters and swaps only the final
    /// check character: a 0 becomes 1 and anything else becomes 0, so length and the other digits
    /// stay valid.
    /// </summary>
    public static TheoryData<string, string, string> BadForms => new()
    {
        // name, identity number, word the app's error toast keys on
        { "张", IdentityNumberTests.Make(), "姓名" },
        { "张三3", IdentityNumberTests.Make(), "姓名" },
        { "张三", IdentityNumberTests.Make()[..17] + (IdentityNumberTests.Make()[17] == '0' ? '1' : '0'), "证件号" },
        { "张三", "12345", "证件号" },
    };

    [Theory]
    [MemberData(nameof(BadForms))]
    public async Task Real_name_check_refuses_a_bad_name_or_identity_number(string name, string idCard, string word)
    {
        await using var server = await TestServer.StartAsync();
        string phone = server.NewPhone();
        var client = await server.SignInAsync(phone);

        var error = (await client.AskAsync(Routes.IdVerify, new UserIDVerifyReq { Name = name, Mobile = phone, IdCard = idCard }, withToken: true)).Error();

        Assert.Equal(400, error.Code);
        Assert.Contains(word, error.Description);
        // A refused check must leave no trace on the account, so the profile is read back.
        Assert.False((await client.AskAsync(Routes.GetUserInfo, UserInfoResp.Parser, withToken: true)).IdVerified);
    }

    [Fact]
    public async Task Real_name_check_passes_with_a_valid_number_of_the_account_phone()
    {
        await using var server = await TestServer.StartAsync();
        string phone = server.NewPhone();
        var client = await server.SignInAsync(phone);
        // In an identity number an even sequence stands for a woman. 124 is even, hence the gender
        // 2 expected below, which the request itself never states.
        string idCard = IdentityNumberTests.Make(sequence: "124");

        // A phone other than the account's is not an error frame: the normal reply comes back with
        // Ok false. The same identity number passes right after, so the failed try does not use it
        // up.
        var otherPhone = await client.AskAsync(Routes.IdVerify, UserIDverifyResultResp.Parser,
            new UserIDVerifyReq { Name = "李四", Mobile = "13000000000", IdCard = idCard }, withToken: true);
        var ok = await client.AskAsync(Routes.IdVerify, UserIDverifyResultResp.Parser,
            new UserIDVerifyReq { Name = "李四", Mobile = phone, IdCard = idCard }, withToken: true);
        var me = await client.AskAsync(Routes.GetUserInfo, UserInfoResp.Parser, withToken: true);

        Assert.False(otherPhone.Ok);
        Assert.True(ok.Ok);
        Assert.Equal((true, "李四", 2), (me.IdVerified, me.Name, me.Gender));
    }

    [Fact]
    public async Task Opening_the_registration_page_pushes_the_notice_to_that_user_only()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.SignInAsync();
        var bystander = await server.SignInAsync();

        // A malformed identity number is refused with 400 and gives out no page address.
        var bad = await client.AskAsync(Routes.UniTrust, new UniTrustReq { Id = "123" }, withToken: true);
        Assert.Equal(400, bad.Error().Code);
        var page = await client.AskAsync(Routes.UniTrust, UniTrustResp.Parser, new UniTrustReq { Id = IdentityNumberTests.Make() }, withToken: true);
        Assert.StartsWith(server.Host.BaseUrl + "/", page.Url);

        using var http = new HttpClient();
        // Fetching the page over HTTP is what triggers the notice on the user's game connection,
        // so this has to come before the read below.
        Assert.True((await http.GetAsync(page.Url)).IsSuccessStatusCode);

        var notice = await client.ReadAsync();
        Assert.Equal(Routes.UniTrustNotify, notice.Route);
        var pushed = notice.Reply(UniTrustNotifyResp.Parser);
        var me = await client.AskAsync(Routes.GetUserInfo, UserInfoResp.Parser, withToken: true);
        // The notice names the user and carries the same value as Mid in the profile. A fresh
        // account has an empty Mid, so the non-empty check below shows that this flow filled it.
        Assert.Equal((me.Id, me.Mid), (pushed.Uid, pushed.Did));
        Assert.NotEmpty(me.Mid);
        // The bystander is signed in on the same server, so a notice sent to everybody would show
        // up here.
        await bystander.ExpectNothingPendingAsync();

        // The address works once.
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(page.Url)).StatusCode);
    }
}
