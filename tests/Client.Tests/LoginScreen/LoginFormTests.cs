/*
 * Checks the login form on a LoginStage, whose session is connected to a loopback peer that
 * collects requests. Tests fill the fields or type through scripted input, call the panel's
 * methods, and then read the toast, the buttons and the requests that reached the peer. Route 2001
 * carries the phone login and 2000 the request for a code. Time is the stage's fake clock, except
 * that waiting for a request steps frames in real time.
 */
using NetAPI.NetMessage;
using TeloVarin.Client.Network;
using TeloVarin.Client.Scenes.Main;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.UI;
using LoginByPhoneReq = zorv.tund.com.protocol.LoginByPhoneReq;
using VerifyCodeReq = zorv.tund.com.protocol.VerifyCodeReq;

namespace TeloVarin.Client.Tests.LoginScreen;

/// <summary>The form before anything is sent: its checks, its keys, the mask and the get-code countdown.</summary>
[Collection(NetStaticsCollection.Name)]
public sealed class LoginFormTests : IDisposable
{
    private readonly LoginStage _login = new();

    public void Dispose() => _login.Dispose();

    /// <summary>
    /// Each row breaks one rule and leaves the others met: ten digits, twelve digits, a blank code,
    /// an empty code, and the agreement box left off.
    /// </summary>
    [Theory]
    [InlineData("1380013800", "123456", true, LoginPanel.WrongPhoneText)]
    [InlineData("138001380001", "123456", true, LoginPanel.WrongPhoneText)]
    [InlineData("13800138000", " ", true, LoginPanel.WrongCodeText)]
    [InlineData("13800138000", "", true, LoginPanel.WrongCodeText)]
    [InlineData("13800138000", "123456", false, LoginPanel.AgreementText)]
    public void A_refused_form_says_why_and_sends_nothing(string phone, string code, bool agreed, string toast)
    {
        // The check itself, not the field's limits, is under test here.
        _login.Login.loginPhone!.ContentType = ContentType.Standard;
        _login.Login.loginPhone.CharacterLimit = 0;
        _login.Fill(phone, code, agreed);

        _login.Login.Login();
        _login.Stage.Step();

        Assert.Equal(toast, _login.ToastText);
        Assert.False(_login.BusyShown);
        // PendingRoutes sends a marker request and reads up to it, so a login request sent earlier
        // would have been seen by now.
        Assert.DoesNotContain((uint)2001, _login.PendingRoutes());
    }

    [Fact]
    public void Eleven_letters_pass_the_phone_check_as_the_length_is_all_it_tests()
    {
        // The field's own content type would keep letters out, so it is lifted to let them reach
        // the check.
        _login.Login.loginPhone!.ContentType = ContentType.Standard;
        _login.Fill("abcdefghijk", "123456");

        _login.Login.Login();

        var request = LoginByPhoneReq.Parser.ParseFrom(_login.NextRequest(2001).Body);
        Assert.Equal(("abcdefghijk", "123456"), (request.Phone, request.Code));
        Assert.True(_login.BusyShown);
    }

    /// <summary>
    /// Characters four to seven become stars, one for one, so the length is kept: five characters
    /// give two stars, and three or fewer come back unchanged.
    /// </summary>
    [Theory]
    [InlineData("13800138000", "138****8000")]
    [InlineData("1380013", "138****")]
    [InlineData("13800", "138**")]
    [InlineData("138", "138")]
    [InlineData("", "")]
    public void The_phone_mask_covers_the_fourth_to_seventh_characters_as_far_as_they_reach(string phone, string masked) =>
        Assert.Equal(masked, LoginPanel.FormatPhoneNumber(phone));

    [Fact]
    public void The_button_reads_connecting_until_the_first_heartbeat_reply_then_typing_tab_and_enter_log_in()
    {
        var button = _login.Login.loginButton!;
        var caption = button.GetComponentInChildren<Label>()!;
        Assert.Equal((false, LoginBuilder.ConnectingText), (button.Interactable, caption.Text));
        // Stands in for the server's first heartbeat reply, which is what makes the button usable.
        LoginStage.Publish(new HeartBeat());
        Assert.Equal((true, "登 录"), (button.Interactable, caption.Text));
        _login.Login.loginToggle!.IsOn = true;

        // Digits only, up to eleven; a pasted code is cut to six.
        _login.Login.loginPhone!.Activate();
        _login.Stage.Step();
        // Without the dash, space and letter this is 13 digits, 1380013800099; the limit of eleven
        // drops the final 99.
        _login.Input.Type("138-0013 8000x99");
        _login.Stage.Step();
        _login.Press(Key.Tab);
        Assert.True(_login.Login.loginCode!.IsFocused);
        _login.Clipboard.SetText("12345678");
        _login.Press(Key.V, Key.LeftControl);
        _login.Press(Key.Enter);

        Assert.Equal(("13800138000", "123456"), (_login.Login.loginPhone.Text, _login.Login.loginCode.Text));
        var request = LoginByPhoneReq.Parser.ParseFrom(_login.NextRequest(2001).Body);
        Assert.Equal(("13800138000", "123456"), (request.Phone, request.Code));
        Assert.False(button.Interactable);
    }

    [Fact]
    public void The_code_countdown_runs_from_60_s_to_1_s_with_the_buttons_off_then_offers_the_code_again()
    {
        var labels = _login.Login.sendCodeText;
        // Inactive parents are included because a label may sit under a panel that is hidden at
        // the moment.
        var buttons = labels.Select(l => l.GetComponentInParent<Button>(includeInactive: true)!).ToArray();
        _login.Fill("13800138000", "");
        var changes = new List<(double At, string Text, bool Enabled)>();

        _login.Login.GetVerifyCodeButton(false);
        Assert.Equal(LoginPanel.CodeSentText, _login.ToastText);
        var started = _login.Stage.Seconds;
        while (_login.Stage.Seconds - started < 62)
        {
            _login.Stage.Step();
            var now = (_login.Stage.Seconds - started, labels[0].Text, buttons[0].Interactable);
            // Only a change of text is recorded, so the list ends with 61 entries: "60 s" down to
            // "1 s", then the offer of a new code.
            if (changes.Count == 0 || changes[^1].Text != now.Item2)
                changes.Add(now);
            Assert.All(labels, l => Assert.Equal(labels[0].Text, l.Text));
            Assert.All(buttons, b => Assert.Equal(buttons[0].Interactable, b.Interactable));
        }

        Assert.Equal(Enumerable.Range(1, 60).Reverse().Select(n => n + " s").Append(LoginPanel.GetCodeText), changes.Select(c => c.Text));
        Assert.All(changes.SkipLast(1), c => Assert.False(c.Enabled));
        Assert.True(changes[^1].Enabled);
        // The first number shows at once, so "1 s" comes after 59 seconds and the offer after 60;
        // the margin of 0.1 s covers frame steps.
        Assert.InRange(changes[^2].At, 58.9, 59.1);
        Assert.InRange(changes[^1].At, 59.9, 60.1);
        Assert.Equal("13800138000", VerifyCodeReq.Parser.ParseFrom(_login.NextRequest(2000).Body).Phone);
    }

    [Fact]
    public void A_code_request_that_cannot_go_out_shows_the_hubs_toast_and_starts_no_countdown()
    {
        _login.Api.Close();
        _login.Fill("13800138000", "");

        _login.Login.GetVerifyCodeButton(false);
        // A countdown started by mistake would have replaced the labels' text with a number by
        // now.
        _login.Stage.StepSeconds(1);

        Assert.Equal(GameNet.NotConnectedText, _login.ToastText);
        Assert.All(_login.Login.sendCodeText, l => Assert.Equal(LoginPanel.GetCodeText, l.Text));
    }
}
