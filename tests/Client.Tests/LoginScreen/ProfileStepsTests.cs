/*
 * Drives the login screen by publishing server messages (user information, token refresh, identity
 * check) through LoginStage and checks what the client then shows, sends and counts as complete. A
 * test usually publishes a message, reads the next request by its route number (2004 asks for user
 * information, 2005 sends the avatar choice, 2006 the real-name form), publishes the reply and
 * looks at _completed. GameNet, LoginPanel, SavedGame and AvatarController hold static state, so
 * the class joins a shared xUnit collection, whose tests do not run in parallel with each other.
 */
using System.Reflection;
using NetAPI.NetMessage;
using TeloVarin.Client.Network;
using TeloVarin.Client.Player;
using TeloVarin.Client.UI;
using TeloVarin.Client.Utils;
using TeloVarin.Platform.Avatars;
using TeloVarin.Platform.Objects;
using UpdateUserInfoReq = zorv.tund.com.protocol.UpdateUserInfoReq;
using UserIDVerifyReq = zorv.tund.com.protocol.UserIDVerifyReq;

namespace TeloVarin.Client.Tests.LoginScreen;

/// <summary>What the user information and the token refresh decide at the login screen.</summary>
[Collection(NetStaticsCollection.Name)]
public sealed class ProfileStepsTests : IDisposable
{
    private const string Phone = "13800138000";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the stage is new and
    /// _completed starts from zero each time.
    /// </summary>
    private readonly LoginStage _login = new(new SavedGameInfo { videoPlayed = true, launchDay = LoginStage.Today.Day });
    private int _completed;

    /// <summary>
    /// The event is static and outlives the instance, so Dispose has to remove this handler;
    /// otherwise finished instances would stay subscribed and reachable.
    /// </summary>
    public ProfileStepsTests() => GameNet.OnLoginByPhoneCompleted += CountCompletion;

    public void Dispose()
    {
        GameNet.OnLoginByPhoneCompleted -= CountCompletion;
        _login.Dispose();
    }

    private void CountCompletion() => _completed++;

    /// <summary>
    /// The defaults describe a verified user whose id ends in 0017, the short id checked after
    /// login. Tests vary fid and verified, the two values that decide which step comes next.
    /// </summary>
    private static GetUserInfo Info(int fid, bool verified = true, string id = "user-00017") =>
        new() { Id = id, Fid = fid, IdVerified = verified, Gender = 2, Name = "王五", NickName = "五哥" };

    /// <summary>
    /// Steps the stage until CurrentAvatarId reports the index, so the descriptor returned belongs
    /// to the requested avatar and not to the one shown before.
    /// </summary>
    private AvatarDescriptor? LoadTemplate(int index)
    {
        AvatarController.LoadAvatar(index);
        _login.Stage.StepUntil(() => AvatarController.CurrentAvatarId == index, 2, "the avatar " + index);
        return AvatarController.CurrentAvatar;
    }

    /// <summary>
    /// Fid counts from one and the avatar index from zero, so Fid 3 expects index 2. With 2 already
    /// loaded the descriptor must be the same object; with 0 loaded, or nothing (-1, where before
    /// is null), it must be a different one.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(0, 2)]
    [InlineData(-1, 2)]
    public void A_verified_user_with_an_avatar_completes_the_login_loading_the_template_only_when_another_is_shown(int loaded, int expected)
    {
        var before = loaded >= 0 ? LoadTemplate(loaded) : null;

        LoginStage.Publish(Info(3));
        _login.Stage.Step(3);

        Assert.Equal(expected, AvatarController.CurrentAvatarId);
        Assert.Equal(loaded == expected, ReferenceEquals(before, AvatarController.CurrentAvatar));
        Assert.Equal((1, true, true), (_completed, GameNet.UserLogIn, LoginPanel.Online));
        Assert.Equal("0017", _login.Hub.shortId);
    }

    /// <summary>
    /// Zero and 99 both lead to the chooser, so an unknown number is handled like a missing one.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(99)]
    public void Without_a_known_avatar_the_choice_opens_and_the_chosen_number_is_sent_then_its_reply_completes(int fid)
    {
        // The chooser's own surface answers at once; this test answers as a user would, later.
        EngineObject.DestroyImmediate(AvatarSelect.instance!.SceneObject);

        LoginStage.Publish(Info(fid));
        Assert.True(GameNet.ChoosingAvatar);
        Assert.True(LoginPanel.IsFirstLogin);
        Assert.Equal(0, _completed);
        ChooseAvatar(4);

        // Just Fid changes, to the chosen 4; nickname, gender and name must come back as they were
        // in the published information.
        var request = UpdateUserInfoReq.Parser.ParseFrom(_login.NextRequest(2005).Body);
        Assert.Equal((4, "五哥", 2, "王五"), (request.Fid, request.NickName, request.Gender, request.Name));
        // The reply of 2005 carries no stars.
        LoginStage.Publish(Info(4));
        _login.Stage.Step(3);
        Assert.Equal((1, 3), (_completed, AvatarController.CurrentAvatarId));
        Assert.False(GameNet.ChoosingAvatar);
    }

    /// <summary>
    /// Goes through the chooser's real controls: slot 3 is sent as Fid 3, with no shift between
    /// slot and number.
    /// </summary>
    [Fact]
    public void A_first_login_sends_the_slot_chosen_in_the_chooser_and_completes()
    {
        LoginStage.Publish(Info(0));
        var chooser = AvatarSelect.instance!;
        Assert.True(chooser.avatarPanel!.ActiveSelf);
        chooser.SelectAvatar(3);
        chooser.confirmButton!.OnClick.Invoke();

        Assert.Equal(3, UpdateUserInfoReq.Parser.ParseFrom(_login.NextRequest(2005).Body).Fid);
        LoginStage.Publish(Info(3));
        Assert.Equal(1, _completed);
    }

    /// <summary>
    /// A number typed in the login field wins; with the field empty, the phone of the saved record
    /// is sent instead.
    /// </summary>
    [Theory]
    [InlineData(Phone, Phone)]
    [InlineData("", "13900001111")]
    public void An_unverified_user_gets_the_real_name_form_which_sends_the_signed_in_phone(string field, string sent)
    {
        SavedGame.M_SavedGame = new SavedGameInfo { phone = "13900001111", token = "t" };
        _login.Login.loginPhone!.Text = field;

        LoginStage.Publish(Info(1, verified: false));
        Assert.True(_login.Login.iDVerifyPanel!.ActiveSelf);
        Assert.False(_login.Login.loginPanel!.ActiveSelf);
        Assert.True(LoginPanel.IsFirstLogin);
        Assert.Equal(0, _completed);

        _login.Login.verifyName!.Text = "王五";
        _login.Login.verifyId!.Text = "110105199003070017";
        _login.Login.iDVerifyButton!.OnClick.Invoke();
        var request = UserIDVerifyReq.Parser.ParseFrom(_login.NextRequest(2006).Body);
        Assert.Equal((sent, "王五", "110105199003070017"), (request.Mobile, request.Name, request.IdCard));
        Assert.True(_login.BusyShown);

        // A passed check does not finish the login by itself: the client asks for the user
        // information again (2004), and the verified answer completes it.
        LoginStage.Publish(new IDverify { Ok = true, Message = "ok" });
        _login.NextRequest(2004);
        LoginStage.Publish(Info(1));
        Assert.Equal(1, _completed);
    }

    /// <summary>
    /// The signed-in flag is set by hand and the manual panel shown first, so a refresh that
    /// wrongly restarted the login would show up as a hidden panel or a pending 2004 request.
    /// </summary>
    [Fact]
    public void A_refresh_while_signed_in_only_saves_the_token()
    {
        GameNet.UserLogIn = true;
        _login.Login.manualPanel!.SetActive(true);

        LoginStage.Publish(new Login.RefreshToken { token = "fresh" });

        Assert.Equal("fresh", _login.StoredToken);
        Assert.True(_login.Login.manualPanel.ActiveSelf);
        Assert.DoesNotContain((uint)2004, _login.PendingRoutes());
    }

    [Fact]
    public void A_refresh_at_the_login_screen_asks_the_user_information_and_the_signed_in_toast_waits_for_it()
    {
        SavedGame.M_SavedGame = new SavedGameInfo { phone = Phone, token = "t", videoPlayed = true };

        LoginStage.Publish(new Login.RefreshToken { token = "fresh" });
        Assert.Equal((true, false), (_login.Login.autoPanel!.ActiveSelf, _login.Login.manualPanel!.ActiveSelf));
        Assert.Equal(string.Empty, _login.ToastText);
        _login.NextRequest(2004);

        LoginStage.Publish(Info(1));
        // The toast keeps the first three and last four digits, so 13800138000 becomes
        // 138****8000. It was still empty before the user information arrived.
        Assert.Equal("账号 138****8000 已登录", _login.ToastText);
        Assert.True(_login.Login.autoPanel.ActiveSelf);
    }

    /// <summary>
    /// The saved record the stage starts with sets no phone, so there is no number to put in a
    /// toast.
    /// </summary>
    [Fact]
    public void A_refresh_with_no_saved_phone_shows_no_toast_but_still_logs_in()
    {
        LoginStage.Publish(new Login.RefreshToken { token = "fresh" });
        _login.NextRequest(2004);
        LoginStage.Publish(Info(1));

        Assert.Equal(string.Empty, _login.ToastText);
        Assert.Equal(1, _completed);
    }

    /// <summary>
    /// Once login has completed, an unverified reply must not open the real-name form, and a
    /// further reply still updates the points without a second completion.
    /// </summary>
    [Fact]
    public void A_user_information_reply_after_the_login_refreshes_the_profile_and_raises_nothing()
    {
        LoginStage.Publish(Info(1));
        Assert.Equal(1, _completed);

        LoginStage.Publish(Info(1, verified: false));
        LoginStage.Publish(new GetUserInfo { Id = "user-00017", Fid = 1, IdVerified = true, Points = "15" });

        Assert.Equal(1, _completed);
        Assert.Equal("15", _login.Hub.points);
        Assert.False(_login.Login.iDVerifyPanel!.ActiveSelf);
    }

    /// <summary>
    /// Were a handler added on each Init, or left over after the logout, the single message would
    /// be logged more than once.
    /// </summary>
    [Fact]
    public void Init_listens_once_however_often_it_runs()
    {
        _login.Login.Init();
        _login.Login.Init();
        _login.Login.LogOutKeepingRecord();

        LoginStage.Publish(Info(1));

        Assert.Equal(1, _login.CountLogs("LoginByPhoneReturn"));
    }

    /// <summary>
    /// An event can be raised only from inside its own type, so this reads the private static field
    /// that holds the delegate and invokes it. With no subscriber the call throws, which also fails
    /// the test.
    /// </summary>
    private static void ChooseAvatar(int number)
    {
        var field = typeof(AvatarSelect).GetField(nameof(AvatarSelect.OnAvatarSelected), BindingFlags.Static | BindingFlags.NonPublic)!;
        ((Action<int>?)field.GetValue(null))!.Invoke(number);
    }
}
