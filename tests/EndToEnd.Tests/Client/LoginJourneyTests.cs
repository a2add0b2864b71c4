/*
 * Plays the login screen from start-up to the content scene, with the server running in the same
 * test and its console standing in for the user's text messages. Each test calls Arrive first,
 * because the panel it returns is what the other helpers act on, then AskCode for a code and
 * PressLogin to submit it. From there the tests part: a full first login with a second start by
 * token, a wrong code, an expired code, and a server that stops and returns. Arrive, AskCode and
 * PressLogin are shared with LogFileJourneyTests, so a change to them reaches that test too.
 */
using System.Text.RegularExpressions;
using Microsoft.Extensions.Time.Testing;
using TeloVarin.Client;
using TeloVarin.Client.Network;
using TeloVarin.Client.UI;
using TeloVarin.Client.Utils;
using TeloVarin.DevServer;
using TeloVarin.EndToEnd.Tests.Network;
using TeloVarin.Platform.Runtime;
using TeloVarin.Platform.Storage;

namespace TeloVarin.EndToEnd.Tests.Client;

/// <summary>The login screen used as a user would, against the development server: the code read off its console.</summary>
[Collection(JourneyCollection.Name)]
public sealed class LoginJourneyTests
{
    private const string Name = "王小明";
    private const string IdNumber = "110105199003070017";

    /// <summary>Scene 1 reached and the login button opened by the first heartbeat reply.</summary>
    internal static LoginPanel Arrive(ClientVenue venue)
    {
        venue.RunStartUp();
        Assert.True(venue.InMainScene);
        // At real pace: a 5 s check that outran a slow connect would start that connect over.
        venue.WaitUntilInRealTime(() => LoginPanel.instance?.loginButton is { Interactable: true }, "the login button opened by a heartbeat reply");
        return LoginPanel.instance!;
    }

    /// <summary>
    /// Presses the code button and polls the server's console until a code for this phone is
    /// printed. The wait's condition assigns the code as well as testing it, so the result is not
    /// null once the wait has returned.
    /// </summary>
    internal static string AskCode(ClientVenue venue, LoginPanel login, string phone)
    {
        login.loginPhone!.Text = phone;
        login.GetVerifyCodeButton(false);
        string? code = null;
        venue.WaitUntil(() => (code = TryCode(venue, phone)) is not null, "the code on the console");
        return code!;
    }

    /// <summary>
    /// Fills in both fields and ticks the toggle before the click, because the click is what
    /// submits them. It does not wait for any outcome; the caller chooses what to wait for.
    /// </summary>
    internal static void PressLogin(LoginPanel login, string phone, string code)
    {
        login.loginPhone!.Text = phone;
        login.loginCode!.Text = code;
        login.loginToggle!.IsOn = true;
        login.loginButton!.OnClick.Invoke();
    }

    /// <summary>
    /// Goes from a completed login into the default content scene. It waits for UserLogIn before
    /// asking for the scene, so it serves the manual login and the login by token alike.
    /// </summary>
    private static void Enter(ClientVenue venue, LoginPanel login)
    {
        venue.WaitUntil(() => GameNet.UserLogIn, "the completed login");
        login.EnterScene();
        // The three conditions must hold in the same check: a content scene exists, the login
        // panel is hidden and no load is still running.
        venue.WaitUntil(() => SceneLoadManager.HasContentScene && !login.panel!.ActiveSelf && SceneLoadManager.instance is { IsLoading: false }, "the default content scene");
        // The expected map name is worked out by the client's own function from the server time,
        // because the default scene's name alone does not fix which map is loaded.
        Assert.Equal(SceneLoadManager.GetABNameByServerTime(LoginPanel.DefaultScene), SceneLoadManager.LoadedSceneMap);
    }

    [Fact]
    public void A_first_login_passes_the_real_name_form_and_the_avatar_road_and_the_next_start_logs_in_by_token()
    {
        using var venue = new ClientVenue();
        using var calm = venue.KeepWatchdogCalm();
        var login = Arrive(venue);
        const string phone = "13900000021";

        var code = AskCode(venue, login, phone);
        PressLogin(login, phone, code);
        venue.WaitUntil(() => login.iDVerifyPanel!.ActiveSelf, "the real-name form");
        login.verifyName!.Text = Name;
        login.verifyId!.Text = IdNumber;
        login.iDVerifyButton!.OnClick.Invoke();
        venue.WaitUntil(() => AvatarSelect.instance?.avatarPanel is { ActiveSelf: true }, "the avatar choice");
        AvatarSelect.instance!.SelectAvatar(2);
        AvatarSelect.instance.confirmButton!.OnClick.Invoke();
        venue.WaitUntil(() => login.logCompletePanel!.ActiveSelf, "the completed panel");
        // The 2 is the avatar selected above, now held by the hub together with the passed
        // real-name check.
        Assert.Equal((2, true), (GameNet.instance!.avatarId, GameNet.instance.idVerified));
        // No intro video address here: two seconds of "no video", then the record.
        venue.WaitUntil(() => SavedGame.M_SavedGame?.phone == phone, "the stored login");
        var token = GameNet.NetAPI!.Token ?? string.Empty;
        Assert.NotEmpty(token);
        // The stored token must equal the live one, as the second start below has nothing else
        // from this test to log in with.
        Assert.Equal(token, venue.Context.CredentialStore.Read(SavedGame.TokenEntry));
        Enter(venue, login);
        var secrets = new[] { phone, code, token, Name, IdNumber };
        // The first run's lines are checked before the start-up runs again, so a leak here is
        // reported against the manual login.
        AssertNoLogLineShows(venue, secrets);

        // The start-up runs again in the same process, as after clean-and-re-download: a fresh client.
        venue.RunStartUp();
        venue.WaitUntilInRealTime(() => LoginPanel.instance?.autoPanel is { ActiveSelf: true } && GameNet.UserLogIn, "the login by the saved token");
        // The panel is fetched again because the second start-up brings up a new one, and the old
        // reference would belong to the earlier run.
        login = LoginPanel.instance!;
        // With the manual and real-name panels both closed, the login can only have come by the
        // saved token.
        Assert.False(login.manualPanel!.ActiveSelf);
        Assert.False(login.iDVerifyPanel!.ActiveSelf);
        Assert.Contains(venue.Stage.Logs, l => l.Text == "登录流程结束");
        Enter(venue, login);
        // The token held now is added to the list in case the second login was given a different
        // one; an empty entry is dropped by the check itself.
        AssertNoLogLineShows(venue, [.. secrets, GameNet.NetAPI!.Token ?? string.Empty]);
    }

    [Fact]
    public void A_wrong_code_is_refused_and_a_corrected_one_logs_in()
    {
        using var venue = new ClientVenue();
        using var calm = venue.KeepWatchdogCalm();
        var login = Arrive(venue);
        const string phone = "13900000022";
        var code = AskCode(venue, login, phone);

        // Picks a code that is sure to differ from the issued one: 000000 normally, or 111111 in
        // the rare run where 000000 was issued.
        PressLogin(login, phone, code == "000000" ? "111111" : "000000");
        venue.WaitUntilInRealTime(() => MessageShow.instance!.textContent!.Text == "无效验证码\n请检查输入", "the refusal's toast");
        venue.WaitUntil(() => login.loginButton!.Interactable, "the button back after the refusal");
        // The loading sign must be gone too, otherwise the user would still see a wait after the
        // refusal.
        Assert.False(MessageShow.instance!.loadingObject!.ActiveSelf);

        // The issued code is used again after the refusal, which shows that one wrong try does not
        // use it up.
        PressLogin(login, phone, code);
        venue.WaitUntil(() => login.iDVerifyPanel!.ActiveSelf, "the real-name form after the corrected code");
    }

    [Fact]
    public void An_expired_code_is_refused_and_ends_the_wait()
    {
        // The server reads its time from this clock, which stands still until Advance is called.
        // The code is therefore exactly six minutes old by the server's reckoning when it is
        // submitted, with no real waiting.
        var clock = new FakeTimeProvider(Venue.ServerNow);
        using var venue = new ClientVenue(o => o with { Clock = clock });
        using var calm = venue.KeepWatchdogCalm();
        var login = Arrive(venue);
        const string phone = "13900000023";
        var code = AskCode(venue, login, phone);
        clock.Advance(TimeSpan.FromMinutes(6));

        PressLogin(login, phone, code);
        // The refusal, not the client's 15 s timeout, gives the button back.
        venue.WaitUntilInRealTime(() => login.loginButton!.Interactable, "the button back after the refusal");

        Assert.Equal("无效验证码\n请检查输入", MessageShow.instance!.textContent!.Text);
        // The button coming back does not tell success from refusal, so the login state is checked
        // as well.
        Assert.False(GameNet.UserLogIn);
    }

    [Fact]
    public async Task The_server_dropping_during_the_login_ends_the_wait_and_a_later_login_works()
    {
        DevServerOptions? options = null;
        // The callback returns the options unchanged and only keeps hold of them, so that a second
        // server can be started later with the same settings.
        using var venue = new ClientVenue(o => options = o);
        using var calm = venue.KeepWatchdogCalm();
        var login = Arrive(venue);
        const string phone = "13900000024";
        var code = AskCode(venue, login, phone);
        // The ports are read while the server still runs. The second server has to listen on the
        // same numbers, because the client goes on trying the ones it was started with.
        var (tcp, http) = (venue.Server.TcpPort, venue.Server.HttpPort);

        // The server goes as the login request leaves: no reply, and no token of the old server to refuse later.
        await venue.Server.StopAsync();
        PressLogin(login, phone, code);
        venue.WaitUntil(() => login.loginButton!.Interactable, "the wait ended");
        Assert.False(GameNet.UserLogIn);

        // The server is back on its ports; the connection check finds it again.
        var again = await DevServerHost.StartAsync(options! with { TcpPort = tcp, HttpPort = http });
        try
        {
            // Being connected is not enough by itself: the log line shows that the client noticed
            // the loss and tried again, so a stale connected flag cannot end the wait.
            venue.WaitUntilInRealTime(() => venue.Stage.Logs.Any(l => l.Text == "API未连接，尝试重新连接至api")
                && GameNet.NetAPI is { isAPIConnected: true }, "the reconnect");
            login.loginPhone!.Text = phone;
            login.GetVerifyCodeButton(false);
            string? fresh = null;
            // The code from before the stop is still on the console, so the plain lookup could
            // return at once with the old one.
            venue.WaitUntil(() => (fresh = TryLatestCode(venue, phone, code)) is not null, "a new code on the console");
            PressLogin(login, phone, fresh!);
            venue.WaitUntilInRealTime(() => login.iDVerifyPanel!.ActiveSelf, "the real-name form after the reconnect");
        }
        finally
        {
            // The venue knows only the server it started itself, so this second one is stopped
            // here, also when an assertion above fails.
            await again.StopAsync();
        }
    }

    /// <summary>
    /// Turns the assertion failure that CodeFor raises into null, so that a wait can keep polling
    /// until the code is there. Other exceptions still pass through and end the test.
    /// </summary>
    private static string? TryCode(ClientVenue venue, string phone)
    {
        try
        {
            return venue.CodeFor(phone);
        }
        catch (Xunit.Sdk.XunitException)
        {
            return null;
        }
    }

    /// <summary>
    /// Returns a code only after the console has shown two code lines for this phone, one from each
    /// server; until then it gives null and the caller's wait goes on.
    /// </summary>
    private static string? TryLatestCode(ClientVenue venue, string phone, string old)
    {
        // The console prints phones masked, so 13900000024 is matched as 139****0024. Escape keeps
        // the stars from being read as regex operators.
        var masked = Regex.Escape(phone[..3] + "****" + phone[7..]);
        var count = venue.Console.Lines.Count(l => Regex.IsMatch(l, "验证码 \\d{6} 发往 " + masked));
        return count >= 2 ? TryCode(venue, phone) : null;
    }

    /// <summary>No log line shows a phone, code, token, name or identity number, as text or as the bytes of a dump.</summary>
    private static void AssertNoLogLineShows(ClientVenue venue, IEnumerable<string> secrets)
    {
        var lines = venue.Stage.Logs.Select(l => l.Text ?? string.Empty).ToArray();
        // Guards the loop below, which would pass without checking anything if no lines had been
        // captured.
        Assert.NotEmpty(lines);
        foreach (var secret in secrets.Where(s => s.Length > 0))
        {
            // The lookarounds reject a match inside a longer run of digits, so code 123456 is not
            // reported when a line holds 91234567, such as a timestamp or counter. A secret
            // standing between other characters is still found.
            var plain = new Regex(@"(?<!\d)" + Regex.Escape(secret) + @"(?!\d)");
            // Covers lines that dump message bytes, where the text would appear as dashed hex
            // pairs of its UTF-8 form.
            var bytes = BitConverter.ToString(System.Text.Encoding.UTF8.GetBytes(secret));
            Assert.DoesNotContain(lines, l => plain.IsMatch(l) || l.Contains(bytes, StringComparison.Ordinal));
        }
    }
}
