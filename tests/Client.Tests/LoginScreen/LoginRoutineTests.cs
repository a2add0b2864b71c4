/*
 * Follows the login routine on a LoginStage from the press to the stored record, the intro video,
 * scene entry and the log-outs. A test presses login, waits for the request to reach the loopback
 * peer, and then publishes the server's answer on the event bus itself; the waiting routine picks
 * it up as frames are stepped. The record saved before the stage starts decides the path: a saved
 * phone and token lead to an automatic login, and videoPlayed with launchDay decide whether the
 * video step comes up. Results are read from the panel, the logs, the record on disk and the
 * credential store.
 */
using NetAPI.NetMessage;
using TeloVarin.Client.Network;
using TeloVarin.Client.UI;
using TeloVarin.Client.Utils;
using LoginByPhoneReq = zorv.tund.com.protocol.LoginByPhoneReq;

namespace TeloVarin.Client.Tests.LoginScreen;

/// <summary>The login routine from the press to the stored record, and the two log-outs.</summary>
[Collection(NetStaticsCollection.Name)]
public sealed class LoginRoutineTests
{
    private const string Phone = "13800138000";

    /// <summary>
    /// A user who needs no further step: verified, and with a non-zero Fid. With Fid 0 the login
    /// stops for the avatar choice first.
    /// </summary>
    private static GetUserInfo Verified(int fid = 1) => new() { Id = "user-00017", Fid = fid, IdVerified = true, Name = "王五", NickName = "五" };

    private static void Press(LoginStage login, string code = "123456")
    {
        login.Fill(Phone, code);
        login.Login.Login();
        // Waits until the login request has arrived, so an answer published next meets a login
        // already waiting. This takes frames, so the stage's clock moves on.
        login.NextRequest(2001);
    }

    /// <summary>The server's side of a completed login: the reply's token and the user information.</summary>
    private static void Complete(LoginStage login, string token = "tok-1")
    {
        // Set by hand because the reply is published on the bus and does not pass through the
        // client; it must be in place before the user information completes the login and the
        // token is stored.
        login.Api.Token = token;
        LoginStage.Publish(Verified());
        login.Stage.Step(2);
    }

    [Fact]
    public void A_refusal_ends_the_wait_and_gives_the_button_back()
    {
        using var login = new LoginStage();
        Press(login, "000000");
        Assert.False(login.Login.loginButton!.Interactable);
        Assert.True(login.BusyShown);

        LoginStage.Publish(new NetError { ex = new Exception("验证码错误") });
        login.Stage.Step();
        Assert.Equal("无效验证码\n请检查输入", login.ToastText);
        // The waiting routine logs this text about once a second, so an unchanged count after
        // three more seconds shows that it has ended.
        var waits = login.CountLogs("等待登录返回");
        login.Stage.StepSeconds(3);

        Assert.True(login.Login.loginButton.Interactable);
        Assert.False(login.BusyShown);
        Assert.Equal(waits, login.CountLogs("等待登录返回"));
    }

    [Fact]
    public void Fifteen_seconds_without_a_reply_end_the_wait_with_the_time_out_text()
    {
        using var login = new LoginStage();
        // Taken before Press, since the time-out runs from the press and Press itself uses up
        // frames.
        var pressed = login.Stage.Seconds;
        Press(login);

        // From the press: waiting for the request to reach the peer took some of the time already.
        login.Stage.StepTo(pressed + 14.9);
        Assert.False(login.Login.loginButton!.Interactable);
        // Once a second, not every frame.
        Assert.InRange(login.CountLogs("等待登录返回"), 14, 16);
        // Goes from 14.9 s to 15.1 s, across the limit of 15 s.
        login.Stage.StepSeconds(0.2);

        Assert.Equal(LoginPanel.TimeoutText, login.ToastText);
        Assert.True(login.Login.loginButton.Interactable);
        Assert.False(login.BusyShown);
    }

    /// <summary>
    /// An unverified user is held at the real-name form; a verified one with Fid 0 is held at the
    /// avatar choice.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_clock_stands_while_the_user_fills_the_real_name_form_or_chooses_an_avatar(bool verified)
    {
        using var login = new LoginStage(new SavedGameInfo { videoPlayed = true, launchDay = LoginStage.Today.Day });
        Press(login);
        LoginStage.Publish(new GetUserInfo { Id = "user-00017", Fid = 0, IdVerified = verified, Gender = 1 });

        // Far beyond the 15 seconds that would otherwise end the wait.
        login.Stage.StepSeconds(40);

        Assert.NotEqual(LoginPanel.TimeoutText, login.ToastText);
        Assert.False(login.Login.loginButton!.Interactable);
        if (verified)
        {
            AvatarSelect.instance!.SelectAvatar(2);
            AvatarSelect.instance.confirmButton!.OnClick.Invoke();
            login.NextRequest(2005);
            // The answer to the avatar request: Fid is now 2, so the held login can run to its
            // end.
            LoginStage.Publish(Verified(2));
            login.Stage.Step(2);
            Assert.Equal(1, login.CountLogs("登录返回结束"));
        }
        else
        {
            // A refusal of the form's entries leaves the form up and the login waiting.
            LoginStage.Publish(new NetError { ex = new Exception("证件号格式错误") });
            login.Stage.Step();
            Assert.True(login.Login.iDVerifyPanel!.ActiveSelf);
            Assert.False(login.Login.loginButton.Interactable);
        }
    }

    [Fact]
    public void A_second_press_replaces_the_waiting_login_so_a_corrected_code_completes_once()
    {
        using var login = new LoginStage(new SavedGameInfo { videoPlayed = true, launchDay = LoginStage.Today.Day });
        Press(login, "000000");

        login.Fill(Phone, "654321");
        login.Login.Login();
        Assert.Equal("654321", LoginByPhoneReq.Parser.ParseFrom(login.NextRequest(2001).Body).Code);
        Complete(login);

        // Had the first routine still been waiting, the same user information would have ended it
        // too and the count would be 2.
        Assert.Equal(1, login.CountLogs("登录返回结束"));
        Assert.Equal(1, login.CountLogs("账号登录完成"));
    }

    [Fact]
    public void A_login_with_the_video_played_today_stores_at_once_keeps_the_preset_and_asks_the_team()
    {
        // Graphics level 2 and the token "old" are there to show that the login rewrites the
        // record without losing the first and replaces the second.
        using var login = new LoginStage(new SavedGameInfo { videoPlayed = true, launchDay = LoginStage.Today.Day, graphicsLevel = 2 }, "old");
        Press(login);

        Complete(login, "tok-new");

        Assert.Equal("账号 138****8000 已登录", login.ToastText);
        Assert.True(LoginPanel.Online);
        Assert.Equal((false, true), (login.Login.loginPanel!.ActiveSelf, login.Login.logCompletePanel!.ActiveSelf));
        var stored = login.StoredOnDisk!;
        // The token field in the file stays empty; the token is kept in the credential store,
        // checked next.
        Assert.Equal((true, LoginStage.Today.Day, 2, Phone, ""), (stored.videoPlayed, stored.launchDay, stored.graphicsLevel, stored.phone, stored.token));
        Assert.Equal("tok-new", login.StoredToken);
        // Throws away requests until one on route 3001, the team query, arrives; the wait fails if
        // none comes.
        login.NextRequest(3001);
    }

    /// <summary>
    /// Both cases count as a day without the video: no record at all, and a record of the day
    /// before with the video unplayed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_video_address_the_days_first_login_says_so_for_two_seconds_then_stores_it_played(bool firstStart)
    {
        using var login = new LoginStage(firstStart ? null : new SavedGameInfo { videoPlayed = false, launchDay = LoginStage.Today.Day - 1 });
        Assert.Equal(string.Empty, login.Login.VideoUrl);
        Press(login);

        Complete(login);
        Assert.Equal(LoginPanel.NoVideoText, login.ToastText);
        Assert.True(login.Login.loginVideoDisplay!.ActiveSelf);
        // Still within the two seconds of the notice, so the phone must not be stored yet. On a
        // first start Stored may be null, which passes as well.
        login.Stage.StepSeconds(1.9);
        Assert.NotEqual(Phone, login.Stored?.phone);

        login.Stage.StepSeconds(0.2);
        Assert.False(login.Login.loginVideoDisplay.ActiveSelf);
        Assert.Equal((true, Phone), (login.StoredOnDisk!.videoPlayed, login.StoredOnDisk.phone));
        Assert.Equal("tok-1", login.StoredToken);
    }

    [Fact]
    public void An_intro_video_that_cannot_play_says_so_and_the_login_goes_on_as_if_it_had_played()
    {
        using var login = new LoginStage(new SavedGameInfo { videoPlayed = false, launchDay = LoginStage.Today.Day });
        // The random part keeps the path from matching a file that happens to exist.
        login.Login.VideoUrl = Path.Combine(Path.GetTempPath(), "no-such-intro-" + Guid.NewGuid() + ".mp4");
        Press(login);
        Complete(login);

        // The failure is reported by work outside the fake clock, so the test waits for the toast
        // and only then steps through the two-second notice.
        login.Stage.StepUntilWorkDone(() => login.ToastText == LoginPanel.NoVideoText, "the video's failure");
        login.Stage.StepSeconds(2.1);

        Assert.False(login.Login.loginVideoDisplay!.ActiveSelf);
        Assert.Equal((true, Phone), (login.StoredOnDisk!.videoPlayed, login.StoredOnDisk.phone));
    }

    [Fact]
    public void Skipping_the_video_of_a_manual_login_stores_the_phone_and_token_as_the_end_of_the_login_would()
    {
        using var login = new LoginStage(new SavedGameInfo { videoPlayed = false, launchDay = LoginStage.Today.Day });
        Press(login);
        Complete(login);
        Assert.True(login.Login.loginVideoDisplay!.ActiveSelf);

        // Only asks whether to skip; the video goes away once the question window is answered with
        // yes.
        login.Login.SkipVideoButton();
        login.Stage.Step();
        ConfrimWindow.instance!.Answer(true);
        login.Stage.Step();

        Assert.False(login.Login.loginVideoDisplay.ActiveSelf);
        Assert.Equal((true, Phone), (login.StoredOnDisk!.videoPlayed, login.StoredOnDisk.phone));
        Assert.Equal("tok-1", login.StoredToken);
        // Skipping must also send the team query, as a login that runs to its end does.
        login.NextRequest(3001);
        // The enter button is next; the scene waits for it.
        Assert.True(login.Login.logCompletePanel!.ActiveSelf);
        Assert.True(login.Login.panel!.ActiveSelf);
    }

    [Fact]
    public void Skipping_the_video_of_an_automatic_login_enters_the_default_scene_and_stores_it_played()
    {
        using var login = new LoginStage(new SavedGameInfo { videoPlayed = false, launchDay = LoginStage.Today.Day, phone = Phone }, "saved");
        // Plays the server's answer to the saved token. The client then asks on route 2004, and
        // the user information completes the login without a press.
        LoginStage.Publish(new Login.RefreshToken { token = "saved-2" });
        login.NextRequest(2004);
        LoginStage.Publish(Verified());
        login.Stage.Step();
        Assert.Equal("账号 138****8000 已登录", login.ToastText);

        // The video has not been played, so entering shows it first and the scene has to wait.
        login.Login.EnterScene();
        login.Stage.Step();
        Assert.True(login.Login.loginVideoDisplay!.ActiveSelf);
        // Skips directly, without the question window. Unlike after a manual login, the panel
        // closes and the default scene loads.
        login.Login.SkipVideo(true);
        login.Stage.StepSeconds(0.4);

        Assert.Equal(SceneLoadManager.GetABNameByServerTime(LoginPanel.DefaultScene), SceneLoadManager.LoadedSceneMap);
        Assert.False(login.Login.panel!.ActiveSelf);
        Assert.True(login.StoredOnDisk!.videoPlayed);
        // The renewed token has replaced the "saved" one the stage started with.
        Assert.Equal("saved-2", login.StoredToken);
    }

    [Fact]
    public void Entering_does_nothing_until_the_login_has_completed()
    {
        using var login = new LoginStage(new SavedGameInfo { videoPlayed = true, launchDay = LoginStage.Today.Day, phone = Phone }, "saved");
        // The token is renewed but no user information follows, so the login stays incomplete when
        // entering is tried.
        LoginStage.Publish(new Login.RefreshToken { token = "saved" });

        login.Login.EnterScene();
        login.Stage.StepSeconds(0.5);

        Assert.Equal(string.Empty, SceneLoadManager.LoadedSceneMap);
        Assert.True(login.Login.panel!.ActiveSelf);
        Assert.DoesNotContain((uint)60011, login.PendingRoutes());
    }

    [Fact]
    public void The_log_out_empties_the_form_the_stored_record_the_clients_token_and_the_profile_and_ends_the_countdown()
    {
        using var login = new LoginStage(new SavedGameInfo { videoPlayed = true, launchDay = LoginStage.Today.Day });
        Press(login);
        Complete(login);
        // Filled in, and the countdown started, so that the log-out has a name to clear and a
        // running countdown to end.
        login.Login.verifyName!.Text = "王五";
        login.Login.GetVerifyCodeButton(false);
        login.Stage.Step();

        login.Login.LogOut();
        // Two seconds are enough for a countdown still running to write a number over the labels.
        login.Stage.StepSeconds(2);

        var form = login.Login;
        Assert.All(new[] { form.loginPhone, form.loginCode, form.verifyName, form.verifyId }, f => Assert.Equal(string.Empty, f!.Text));
        Assert.False(form.loginToggle!.IsOn);
        Assert.Equal((true, true, true, false, false), (form.panel!.ActiveSelf, form.loginPanel!.ActiveSelf, form.manualPanel!.ActiveSelf,
            form.autoPanel!.ActiveSelf, form.logCompletePanel!.ActiveSelf));
        Assert.All(form.sendCodeText, l => Assert.Equal(LoginPanel.GetCodeText, l.Text));
        Assert.Equal(("", ""), (login.StoredOnDisk!.phone, login.StoredToken));
        Assert.Equal((string.Empty, string.Empty, false), (login.Api.Token, login.Hub.id, GameNet.UserLogIn));
        Assert.False(LoginPanel.Online);
        // This log-out also tells the server, on route 2999.
        Assert.Contains((uint)2999, login.PendingRoutes());
    }

    [Fact]
    public void The_log_out_of_a_lost_connection_keeps_the_stored_phone_and_token_and_the_clients_token()
    {
        using var login = new LoginStage(new SavedGameInfo { videoPlayed = true, launchDay = LoginStage.Today.Day });
        Press(login);
        Complete(login);

        // The log-out for a lost connection: it returns to the manual form and ends the online
        // state, but the stored phone and both copies of the token stay.
        login.Hub.ReturnToLogin();
        login.Stage.Step();

        Assert.Equal((Phone, "tok-1", "tok-1"), (login.StoredOnDisk!.phone, login.StoredToken, login.Api.Token));
        Assert.True(login.Login.manualPanel!.ActiveSelf);
        Assert.False(GameNet.UserLogIn);
        Assert.False(LoginPanel.Online);
    }
}
