/*
 * Drives the client, with its scenes and panels, against the development server through three
 * journeys: quitting, cleaning the downloaded packages, and losing the server for a while. A test
 * builds a ClientVenue, calls RunStartUp to reach the main scene, then acts through GameNet or the
 * panel singletons and steps the stage until a condition holds. GameNet, NetEventBus and the
 * panels are reached statically, so the class belongs to the collection that runs its tests one by
 * one. TryCode and OnlineUsers turn a console lookup and an event-bus reply into plain return
 * values.
 */
using NetAPI;
using NetAPI.NetMessage;
using TeloVarin.Client.Network;
using TeloVarin.Client.UI;
using TeloVarin.Client.Utils;
using TeloVarin.EndToEnd.Tests.Network;

namespace TeloVarin.EndToEnd.Tests.Client;

[Collection(JourneyCollection.Name)]
public sealed class SessionJourneyTests
{
    [Fact]
    public void The_quit_takes_the_user_out_of_the_venue_while_the_connection_is_still_open()
    {
        using var venue = new ClientVenue();
        venue.RunStartUp();
        var stage = venue.Stage;
        // Held by using to the end of the test; it is disposed before the venue it acts on.
        using var calm = venue.KeepWatchdogCalm();
        stage.StepUntilWorkDone(() => GameNet.NetAPI is { isAPIConnected: true }, "the session's connection");

        const string phone = "13900000015";
        Assert.True(GameNet.SendVerifyCode(phone));
        string? code = null;
        // The condition also stores the code it finds, so code is non-null once the wait returns.
        stage.StepUntilWorkDoneInRealTime(() => (code = TryCode(venue, phone)) is not null, "the code on the console");
        GetUserInfo? profile = null;
        // Subscribed before the login goes out, so the profile that follows it cannot arrive
        // unheard.
        NetEventBus.Subscribe<GetUserInfo>(info => profile = info, true);
        Assert.True(GameNet.LoginAccount(phone, code!));
        stage.StepUntilWorkDone(() => profile is not null, "the profile after the login");

        Assert.True(GameNet.SpriteEnter());
        // The user has to be listed before the quit, or the absence checked afterwards would prove
        // nothing.
        Assert.Contains(profile!.Id, OnlineUsers(venue));

        // The hub's own part of the quit: the exit confirmation's part closes the connection right after.
        foreach (var exit in TeloVarin.Platform.Objects.EngineObject.FindObjectsOfType<TeloVarin.Client.ApplicationExit>(includeInactive: true))
            TeloVarin.Platform.Objects.EngineObject.DestroyImmediate(exit);
        stage.Engine.NotifyQuit();
        // The list query below travels over this same connection, so it must still be open after
        // the quit.
        Assert.True(GameNet.NetAPI!.isAPIConnected);
        Assert.DoesNotContain(profile.Id, OnlineUsers(venue));
        Assert.Contains(stage.Logs, l => l.Text == "网络模块已退出");
    }

    [Fact]
    public void Cleaning_deletes_the_packages_keeps_the_records_and_the_start_up_scene_fetches_them_all_again()
    {
        using var venue = new ClientVenue();
        venue.RunStartUp();
        Assert.NotEmpty(Directory.GetFiles(venue.Packages));
        var saved = venue.Context.DataDirectories.SavedDirectory;

        TeloVarin.Client.Utils.SavedGame.instance!.LoginReturn();
        // The test answers the confirmation itself, and the cleaning and scene change then run in
        // the stepped frames.
        TeloVarin.Client.UI.ConfrimWindow.instance!.Answer(true);
        venue.Stage.StepUntilWorkDone(() => !venue.InMainScene, "the start-up scene");

        // GetFiles throws when the directory is missing, so this also requires the emptied package
        // directory to remain.
        Assert.Empty(Directory.GetFiles(venue.Packages));
        Assert.True(File.Exists(Path.Combine(saved, "FileRecords.json")));
        Assert.True(File.Exists(Path.Combine(saved, TeloVarin.Client.Utils.SavedGame.FileName)));

        // The records survived but the files did not, so this start shows that a record alone does
        // not count as a downloaded package.
        venue.RunStartUp();
        Assert.True(venue.InMainScene);
        Assert.True(venue.AskedToDownload);
        Assert.Equal(8, Directory.GetFiles(venue.Packages).Length);
    }

    [Fact]
    public void After_the_server_was_gone_for_30_s_the_user_is_back_by_the_saved_token_without_typing()
    {
        // The server must still know the account after its restart, otherwise the saved token
        // could not sign the user in.
        using var venue = new ClientVenue(options => options with { KeepAccounts = true });
        venue.RunStartUp();
        var stage = venue.Stage;
        // The check counts the failures; the watchdog, whose rebuild refreshes the token, is kept out of the fast clock.
        using var calm = venue.KeepWatchdogCalm();
        // At real pace while the server is wanted: a 5 s check that outran a slow connect would start it over.
        stage.StepUntilWorkDoneInRealTime(() => LoginPanel.instance?.loginButton is { Interactable: true }, "the login button");
        var login = LoginPanel.instance!;
        const string phone = "13900000016";
        login.loginPhone!.Text = phone;
        login.GetVerifyCodeButton(false);
        string? code = null;
        stage.StepUntilWorkDone(() => (code = TryCode(venue, phone)) is not null, "the code on the console");
        login.loginCode!.Text = code!;
        login.loginToggle!.IsOn = true;
        login.loginButton!.OnClick.Invoke();
        stage.StepUntilWorkDoneInRealTime(() => login.iDVerifyPanel!.ActiveSelf, "the real-name form");
        login.verifyName!.Text = "王小明";
        login.verifyId!.Text = "110105199003070017";
        login.iDVerifyButton!.OnClick.Invoke();
        // a first login ends with the avatar choice
        var chooser = TeloVarin.Client.UI.AvatarSelect.instance!;
        stage.StepUntilWorkDoneInRealTime(() => chooser.avatarPanel!.ActiveSelf, "the avatar chooser");
        chooser.SelectAvatar(1);
        chooser.confirmButton!.OnClick.Invoke();
        // Both parts are needed before the server stops: the flag shows the login is complete, the
        // stored token is what the return depends on.
        stage.StepUntilWorkDoneInRealTime(() => GameNet.UserLogIn && SavedGame.M_SavedGame?.token is { Length: > 0 }, "the completed and stored login");

        // Six failed checks: the login screen, with the phone and the token kept.
        venue.StopServer();
        stage.StepUntilWorkDone(() => !GameNet.UserLogIn, "the return to the login screen");
        Assert.Equal(phone, SavedGame.M_SavedGame!.phone);
        Assert.NotEmpty(SavedGame.M_SavedGame.token);
        // Six failures 5 s apart span at least five intervals, 5 × 5 = 25 s, even when the first
        // comes right after the stop.
        Assert.True(stage.Seconds > 25);

        venue.RestartServer();
        // No panel is touched after the restart, so only the stored token can have brought the
        // user back.
        stage.StepUntilWorkDoneInRealTime(() => GameNet.UserLogIn, "the login by the saved token");
        Assert.Equal(phone, SavedGame.M_SavedGame!.phone);
    }

    /// <summary>
    /// CodeFor fails with an xunit assertion while no code is shown. Turning just that exception
    /// into null lets a wait poll again; other exceptions still end the test.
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
    /// Asks the server anew and waits for the reply, so it needs an open connection with a
    /// signed-in user. The handler is registered before the request and fills a list local to this
    /// call.
    /// </summary>
    private static string[] OnlineUsers(ClientVenue venue)
    {
        Sprite.OnlineList? list = null;
        NetEventBus.Subscribe<Sprite.OnlineList>(l => list = l, true);
        Assert.True(GameNet.GetOnlineUserInfo());
        venue.Stage.StepUntilWorkDone(() => list is not null, "the online list");
        return list!.Users.Select(u => u.Uid).ToArray();
    }
}
