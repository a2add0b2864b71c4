/*
 * Checks the limits on asking for verification codes and on logging in: per phone, per connection
 * and per address, plus the lock-out after repeated wrong codes. Time is the server's test clock,
 * moved by hand, so minutes pass at once and a budget refills only when a test advances it. Codes
 * are read back from the server's captured output. Since several limits can refuse the same
 * request, each test uses new phones, new connections or clock steps to keep the others out of the
 * way.
 */
using TeloVarin.DevServer.Accounts;
using TeloVarin.DevServer.Tests.Support;
using TeloVarin.DevServer.Wire;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Tests.Protocol;

public class SignInLimitTests
{
    /// <summary>
    /// Counts and waits are taken from a default instance, so the tests hold only while the test
    /// server runs with these same defaults.
    /// </summary>
    private static readonly SignInLimits Limits = new();

    private static Task<RawFrame> AskCodeAsync(RawClient client, string phone) =>
        client.AskAsync(Routes.VerifyCode, new VerifyCodeReq { Phone = phone });

    private static Task<RawFrame> TryLoginAsync(RawClient client, string phone, string code) =>
        client.AskAsync(Routes.LoginByPhone, new LoginByPhoneReq { Phone = phone, Code = code });

    /// <summary>
    /// The result can't equal the code: "000000" gives "111111", and anything else gives "000000".
    /// </summary>
    private static string WrongFor(string code) => code == "000000" ? "111111" : "000000";

    private static void AssertRefused(RawFrame frame, string text)
    {
        var error = frame.Error();
        Assert.Equal((400, text), (error.Code, error.Description));
        // The login screen shows its code toast (and lifts the busy cover) for texts that name the code.
        Assert.Contains("验证码", error.Description);
    }

    [Fact]
    public async Task A_phone_gets_one_code_a_minute()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.ConnectAsync();
        string phone = server.NewPhone();
        await AskCodeAsync(client, phone);
        string first = server.Output.LastCodeFor(phone);

        // Stops one second short of the interval and is refused; the one further second below
        // lands exactly on it and is accepted, so the boundary itself counts as waited.
        server.Clock.Advance(Limits.CodeInterval - TimeSpan.FromSeconds(1));
        AssertRefused(await AskCodeAsync(client, phone), SignInGuard.CodeTooSoonText);
        // The refusal leaves the code that was sent in force.
        Assert.Equal(first, server.Output.LastCodeFor(phone));
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(Frame.CodeData, (await AskCodeAsync(client, phone)).Code);
    }

    [Fact]
    public async Task Code_requests_are_budgeted_per_connection_and_per_address()
    {
        await using var server = await TestServer.StartAsync();
        var one = await server.ConnectAsync();
        for (int i = 0; i < Limits.CodesPerConnectionPerMinute; i++)
            Assert.Equal(Frame.CodeData, (await AskCodeAsync(one, server.NewPhone())).Code);
        // The phone is new, so only the connection's budget can refuse. This refused request must
        // not use up the address's budget, or the count of what is left below would be one too
        // high.
        AssertRefused(await AskCodeAsync(one, server.NewPhone()), SignInGuard.CodesTooOftenText);

        // Other connections from the same address draw on what is left of the address's budget.
        int left = Limits.CodesPerAddressPerMinute - Limits.CodesPerConnectionPerMinute;
        // Each new connection asks for no more than its own budget, and the last takes the
        // remainder. If the budgets were 5 and 12, left would be 7 and two connections would ask
        // for 5 and 2.
        for (int asked = 0; asked < left; asked += Limits.CodesPerConnectionPerMinute)
        {
            var next = await server.ConnectAsync();
            for (int i = 0; i < Math.Min(Limits.CodesPerConnectionPerMinute, left - asked); i++)
                Assert.Equal(Frame.CodeData, (await AskCodeAsync(next, server.NewPhone())).Code);
        }
        AssertRefused(await AskCodeAsync(await server.ConnectAsync(), server.NewPhone()), SignInGuard.CodesTooOftenText);

        server.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(Frame.CodeData, (await AskCodeAsync(one, server.NewPhone())).Code);
    }

    [Fact]
    public async Task Guessing_at_full_speed_is_cut_off_by_the_connection_budget()
    {
        await using var server = await TestServer.StartAsync();
        var guesser = await server.ConnectAsync();
        var victims = Enumerable.Range(0, 5).Select(_ => server.NewPhone()).ToList();
        foreach (var phone in victims)
            await AskCodeAsync(guesser, phone);

        int answered = 0;
        for (int guess = 0; guess < 100; guess++)
        {
            // Guesses go round the five phones, so guess 7 tries "000007" on victims[2]. Replies
            // with another error still count as answered; only the connection's refusal ends the
            // loop.
            var reply = await TryLoginAsync(guesser, victims[guess % victims.Count], guess.ToString("D6"));
            if (reply.Error().Description == SignInGuard.LoginsTooOftenText)
                break;
            answered++;
        }

        // The loop's bound of 100 is just a stop: if the budget never cut in, answered would reach
        // 100 and show up here.
        Assert.Equal(Limits.LoginsPerConnectionPerMinute, answered);
        AssertRefused(await TryLoginAsync(guesser, victims[0], "123456"), SignInGuard.LoginsTooOftenText);
    }

    [Fact]
    public async Task Repeated_wrong_codes_lock_the_phone_out_for_minutes_even_with_the_right_code()
    {
        await using var server = await TestServer.StartAsync();
        string phone = server.NewPhone();
        int failures = 0;
        while (failures < Limits.FailuresBeforeLockout)
        {
            // A fresh connection and a fresh code each time: neither budget is what stops this.
            var client = await server.ConnectAsync();
            Assert.Equal(Frame.CodeData, (await AskCodeAsync(client, phone)).Code);
            string wrong = WrongFor(server.Output.LastCodeFor(phone));
            // Stops at the tries one code allows or at the lock-out total, whichever comes first.
            // With 5 tries and a total of 10, for example, two codes would be used up.
            for (int i = 0; i < VerificationCodes.MaxWrongTries && failures < Limits.FailuresBeforeLockout; i++, failures++)
                Assert.Equal(400, (await TryLoginAsync(client, phone, wrong)).Error().Code);
            // Lets the next code be requested. It also runs after the last round, so the refusal
            // checked below comes from the lock-out and not from asking too soon.
            server.Clock.Advance(Limits.CodeInterval);
        }

        var late = await server.ConnectAsync();
        var locked = server.Host.Context.SignIn.LockedText;
        AssertRefused(await AskCodeAsync(late, phone), locked);
        // The refused request above sent no new code, so this is the last one really issued, and
        // the reply must still be the lock-out text.
        AssertRefused(await TryLoginAsync(late, phone, server.Output.LastCodeFor(phone)), locked);
        // Other phones are not affected.
        Assert.Equal(Frame.CodeData, (await AskCodeAsync(late, server.NewPhone())).Code);

        server.Clock.Advance(Limits.Lockout);
        var after = await server.SignInAsync(phone);
        // A request that needs the token shows that the login after the lock-out gave a working
        // session.
        await after.AskAsync(Routes.GetUserInfo, UserInfoResp.Parser, withToken: true);
    }

    [Fact]
    public async Task A_good_login_clears_the_wrong_tries_counted_against_the_phone()
    {
        await using var server = await TestServer.StartAsync();
        string phone = server.NewPhone();
        for (int round = 0; round < 2; round++)
        {
            // Just under the lock-out each round, then the right code.
            for (int failures = 0; failures < Limits.FailuresBeforeLockout - 1;)
            {
                var client = await server.ConnectAsync();
                await AskCodeAsync(client, phone);
                string wrong = WrongFor(server.Output.LastCodeFor(phone));
                // Stops one try short of the code's own limit and one failure short of the
                // lock-out. The outer loop has no step of its own; failures grows only here.
                for (int i = 0; i < VerificationCodes.MaxWrongTries - 1 && failures < Limits.FailuresBeforeLockout - 1; i++, failures++)
                    await TryLoginAsync(client, phone, wrong);
                server.Clock.Advance(Limits.CodeInterval);
            }
            // This is the real check. Were the count not cleared, the second round would pass the
            // lock-out total (with 10, 9 + 9 = 18) and this login would be refused.
            await server.SignInAsync(phone);
            // The sign-in used a code for this phone too, so the interval must pass before the
            // next round asks for one.
            server.Clock.Advance(Limits.CodeInterval);
        }
    }
}
