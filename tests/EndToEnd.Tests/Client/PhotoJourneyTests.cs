using NetAPI;
using NetAPI.NetMessage;
using TeloVarin.Client;
using TeloVarin.Client.Network;
using TeloVarin.Client.UI;
using TeloVarin.EndToEnd.Tests.Network;
using TeloVarin.Platform.Device;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Rendering;

namespace TeloVarin.EndToEnd.Tests.Client;

/// <summary>The whole client in the main content scene: a photo into the folder, the album, share and delete.</summary>
[Collection(JourneyCollection.Name)]
public sealed class PhotoJourneyTests
{
    private const string Phone = "13700000024";

    /// <summary>
    /// Gives the capture a small picture of one even grey and reports success, so a photo can be
    /// taken without anything having been drawn.
    /// </summary>
    private sealed class GreyScreen : IScreenReader
    {
        public bool TryReadScreen(Texture destination)
        {
            destination.Resize(32, 18);
            destination.Pixels.Fill(128);
            return true;
        }
    }

    /// <summary>
    /// Records each program and its arguments and reports success without starting anything. The
    /// lock allows calls from more than one thread.
    /// </summary>
    private sealed class Launcher : IProcessLauncher
    {
        public List<(string Program, string[] Arguments)> Started { get; } = new();

        public bool Start(string program, IReadOnlyList<string> arguments)
        {
            lock (Started)
                Started.Add((program, [.. arguments]));
            return true;
        }

        /// <summary>
        /// Goes through Start so that both ways of launching land in the same list, then reports
        /// exit code 0 at once.
        /// </summary>
        public Task<int?> RunAsync(string program, IReadOnlyList<string> arguments, TimeSpan timeout)
        {
            Start(program, arguments);
            return Task.FromResult<int?>(0);
        }
    }

    [Fact]
    public void A_photo_in_the_park_lands_in_the_folder_shows_in_the_album_is_shared_for_the_quest_and_deleted()
    {
        using var venue = new ClientVenue();
        venue.RunStartUp();
        RemotePlayerJourneyTests.SignIn(venue, Phone);
        SceneLoadManager.LoadTargetScene("主场景", -1);
        venue.WaitUntil(() => !SceneLoadManager.instance!.IsLoading, "the park");
        RenderWorld.Of(venue.Stage.Engine).ScreenReader = new GreyScreen();
        var launcher = new Launcher();
        ShareHandler.instance!.launcher = launcher;
        UserQuestCompleted? quest = null;
        // Subscribed after SignIn, because the hub empties the bus while it sets up its client,
        // and before the share that triggers the answer.
        NetEventBus.Subscribe<UserQuestCompleted>(r => quest = r, false);
        var photos = ScreenshotManager.instance!;

        photos.StartScreenshotButton();
        Assert.True(photos.active);
        photos.TakeScreenshot();
        // Waits for the file and for the end of the capture, since the file may be listed while
        // the capture is still finishing.
        venue.WaitUntil(() => photos.folder!.Count() == 1 && !photos.Capturing, "the photo");
        var file = Assert.Single(photos.folder!.List());
        Assert.StartsWith(Path.Combine(venue.Context.PhotoDirectory!, "TeloVarin_Screenshot_"), file);
        photos.ExitCompleteScreen();
        photos.ExitScreenshot();

        UIManager.instance!.OpenMenuDisableControl(ProfilePage.MenuName);
        photos.OpenPicDisplay();
        venue.WaitUntil(() => !photos.Reloading, "the album");
        // The album counts the photo just taken against a limit of 64; after the delete the same
        // label must read 0 / 64.
        Assert.Equal("1 / 64", photos.picCount!.Text);
        photos.TapThumbnail(0);
        Assert.True(photos.completePanel!.ActiveSelf);

        photos.ShareCurrentSelect();
        // Single also shows that one share starts one program and not several.
        var (program, arguments) = Assert.Single(launcher.Started);
        Assert.Equal("gdbus", program);
        // The program gets the photo as a file URI in its second-to-last argument, while the
        // clipboard text ends with the plain path.
        Assert.Contains(new Uri(file).AbsoluteUri, arguments[^2]);
        Assert.EndsWith(file, venue.Stage.Engine.Get<InputState>().Clipboard.GetText());
        venue.WaitUntil(() => quest is not null, "the quest's answer");
        Assert.Equal(("share", true), (quest!.QuestId, quest.Completed));

        photos.DeletCurrent();
        venue.WaitUntil(() => !photos.Reloading, "the album again");
        Assert.Empty(photos.folder!.List());
        Assert.Equal("0 / 64", photos.picCount!.Text);
        venue.Stage.AssertNoExceptions();
    }
}
