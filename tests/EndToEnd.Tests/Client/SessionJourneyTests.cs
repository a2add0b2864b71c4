using NetAPI;
using NetAPI.NetMessage;
using TeloVarin.Client.Network;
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
        // The fake clock outruns a busy server's real replies; no watchdog rebuild may empty the bus meanwhile.
        using var calm = stage.Engine.Hooks.Add(TeloVarin.Platform.Runtime.FramePhase.AfterUpdate, () =>
        {
            if (GameNet.instance is { } hub)
                hub.hbCountDown = GameNet.WatchdogAfterReply;
        });
        stage.StepUntilWorkDone(() => GameNet.NetAPI is { isAPIConnected: true }, "the session's connection");

        const string phone = "13900000015";
        Assert.True(GameNet.SendVerifyCode(phone));
        string? code = null;
        stage.StepUntilWorkDone(() => (code = TryCode(venue, phone)) is not null, "the code on the console");
        GetUserInfo? profile = null;
        NetEventBus.Subscribe<GetUserInfo>(info => profile = info, true);
        Assert.True(GameNet.LoginAccount(phone, code!));
        stage.StepUntilWorkDone(() => profile is not null, "the profile after the login");

        Assert.True(GameNet.SpriteEnter());
        Assert.Contains(profile!.Id, OnlineUsers(venue));

        // The hub's own part of the quit: the exit confirmation's part closes the connection right after.
        foreach (var exit in TeloVarin.Platform.Objects.EngineObject.FindObjectsOfType<TeloVarin.Client.ApplicationExit>(includeInactive: true))
            TeloVarin.Platform.Objects.EngineObject.DestroyImmediate(exit);
        stage.Engine.NotifyQuit();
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
        TeloVarin.Client.UI.ConfrimWindow.instance!.Answer(true);
        venue.Stage.StepUntilWorkDone(() => !venue.InMainScene, "the start-up scene");

        Assert.Empty(Directory.GetFiles(venue.Packages));
        Assert.True(File.Exists(Path.Combine(saved, "FileRecords.json")));
        Assert.True(File.Exists(Path.Combine(saved, TeloVarin.Client.Utils.SavedGame.FileName)));

        venue.RunStartUp();
        Assert.True(venue.InMainScene);
        Assert.True(venue.AskedToDownload);
        Assert.Equal(8, Directory.GetFiles(venue.Packages).Length);
    }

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

    private static string[] OnlineUsers(ClientVenue venue)
    {
        Sprite.OnlineList? list = null;
        NetEventBus.Subscribe<Sprite.OnlineList>(l => list = l, true);
        Assert.True(GameNet.GetOnlineUserInfo());
        venue.Stage.StepUntilWorkDone(() => list is not null, "the online list");
        return list!.Users.Select(u => u.Uid).ToArray();
    }
}
