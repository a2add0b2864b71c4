/*
 * Checks how the saved record survives restarts: which parts go to the file, which to the
 * credential store, and what happens to damaged, outdated or half-written data. Start plays the
 * part of a program start by building a new stage and store over the same temporary folders, so
 * calling it again reads what the previous one left. Assigning M_SavedGame is what writes. The
 * last test covers the question that deletes downloaded packages and returns to the start scene.
 */
using System.Text;
using TeloVarin.Client.UI;
using TeloVarin.Client.Utils;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Scenes;
using TeloVarin.Platform.Storage;
using TeloVarin.TestKit;

namespace TeloVarin.Client.Tests.Session;

[Collection(NetStaticsCollection.Name)]
public sealed class SavedGameTests : IDisposable
{
    /// <summary>
    /// Its day, 12, is the launchDay the tests save, so a restart on this date counts as the same
    /// day.
    /// </summary>
    private static readonly DateTimeOffset March12 = new(2026, 3, 12, 10, 0, 0, TimeSpan.Zero);

    private readonly string _root = Directory.CreateTempSubdirectory("saved-").FullName;
    private readonly List<TestStage> _stages = new();

    public void Dispose()
    {
        foreach (var stage in _stages)
        {
            // The search for stores works on the current engine, so each stage is made current
            // before its stores are destroyed. The folder goes last, when the stages are gone.
            stage.Engine.MakeCurrent();
            foreach (var store in EngineObject.FindObjectsOfType<SavedGame>(includeInactive: true))
                EngineObject.DestroyImmediate(store.SceneObject);
            stage.Dispose();
        }

        Directory.Delete(_root, recursive: true);
    }

    private string SavedFile => Path.Combine(_root, "data", "Saved", SavedGame.FileName);

    /// <summary>A fresh start of the main scene's store over the same folders, on the given day.</summary>
    private (SavedGame Store, ClientContext Context) Start(DateTimeOffset? today = null)
    {
        var stage = new TestStage(wallStart: today ?? March12);
        _stages.Add(stage);
        var context = ClientContext.ForTests(stage.Engine, _root);
        var obj = stage.Create("SavedGame");
        // The store reads its file when it wakes, so it stays inactive until it has its context.
        obj.SetActive(false);
        var store = obj.AddComponent<SavedGame>();
        store.Context = context;
        obj.SetActive(true);
        return (store, context);
    }

    private void WriteFile(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SavedFile)!);
        File.WriteAllText(SavedFile, text);
    }

    [Fact]
    public void A_first_start_creates_an_empty_file_and_has_no_record_until_one_is_assigned()
    {
        Start();
        Assert.True(File.Exists(SavedFile));
        // An empty file counts as no record, which is why the record is still null after a first
        // start.
        Assert.Equal(0, new FileInfo(SavedFile).Length);
        Assert.Null(SavedGame.M_SavedGame);

        SavedGame.M_SavedGame = new SavedGameInfo { launchDay = 12, videoPlayed = false, graphicsLevel = 2 };
        // The whole text is compared, so the order of the fields and the empty defaults are part
        // of what is pinned down.
        Assert.Equal("""{"videoPlayed":false,"launchDay":12,"graphicsLevel":2,"phone":"","token":""}""", File.ReadAllText(SavedFile));
    }

    [Fact]
    public void The_token_goes_to_the_credential_store_and_the_file_keeps_it_empty()
    {
        var (_, context) = Start();
        SavedGame.M_SavedGame = new SavedGameInfo { launchDay = 12, phone = "13800000000", token = "secret-token" };

        var text = File.ReadAllText(SavedFile, Encoding.UTF8);
        // videoPlayed was not set above, so the true here is the default of a new record.
        Assert.Equal("""{"videoPlayed":true,"launchDay":12,"graphicsLevel":0,"phone":"13800000000","token":""}""", text);
        Assert.Equal("secret-token", context.CredentialStore.Read(SavedGame.TokenEntry));

        Start();
        Assert.Equal("secret-token", SavedGame.M_SavedGame!.token);
        Assert.Equal("13800000000", SavedGame.M_SavedGame.phone);

        // A log-out empties the token: the entry goes, and the next start has none.
        var record = SavedGame.M_SavedGame;
        record.token = string.Empty;
        // Changing the record's field alone saves nothing; assigning it back is what triggers the
        // write and removes the stored token.
        SavedGame.M_SavedGame = record;
        Assert.Null(context.CredentialStore.Read(SavedGame.TokenEntry));
        Start();
        Assert.Equal(string.Empty, SavedGame.M_SavedGame!.token);
    }

    [Fact]
    public void A_token_left_in_an_older_file_is_used_and_moves_to_the_credential_store_on_the_next_write()
    {
        WriteFile("""{"videoPlayed":true,"launchDay":12,"graphicsLevel":1,"phone":"138","token":"old-clear-token"}""");
        var (_, context) = Start();
        Assert.Equal("old-clear-token", SavedGame.M_SavedGame!.token);
        Assert.Contains("old-clear-token", File.ReadAllText(SavedFile)); // nothing is written at wake

        var record = SavedGame.M_SavedGame;
        record.graphicsLevel = 2;
        // The change concerns only the graphics level, which shows that the token moves with any
        // write and not only with a new login.
        SavedGame.M_SavedGame = record;

        Assert.DoesNotContain("old-clear-token", File.ReadAllText(SavedFile));
        Assert.Equal("old-clear-token", context.CredentialStore.Read(SavedGame.TokenEntry));
        Start();
        Assert.Equal("old-clear-token", SavedGame.M_SavedGame!.token);
    }

    /// <summary>
    /// Saved on day 12, a start on 13 March resets the flag, but a start on 12 April keeps it,
    /// because the month is not compared.
    /// </summary>
    [Theory]
    [InlineData(12, 3, 13, false)] // a later day
    [InlineData(12, 4, 12, true)] // the same day of the next month: compared by day of the month only
    [InlineData(12, 3, 12, true)]
    public void The_intro_video_counts_as_not_played_on_a_new_day_of_the_month(int savedDay, int month, int day, bool stillPlayed)
    {
        var saved = $$"""{"videoPlayed":true,"launchDay":{{savedDay}},"graphicsLevel":0,"phone":"","token":""}""";
        WriteFile(saved);
        // Noon in local time keeps the start well away from a change of day.
        Start(new DateTimeOffset(2026, month, day, 10, 0, 0, TimeSpan.Zero).ToLocalTime().Date.AddHours(12));

        Assert.Equal(stillPlayed, SavedGame.M_SavedGame!.videoPlayed);
        Assert.Equal(day, SavedGame.M_SavedGame.launchDay);
        Assert.Equal(saved, File.ReadAllText(SavedFile)); // reaches the file with the next write only
    }

    /// <summary>
    /// The text null is valid JSON but holds no object, so it must give the same result as broken
    /// or empty text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("null")]
    public void An_empty_or_unreadable_file_gives_no_record(string text)
    {
        WriteFile(text);
        Start();
        Assert.Null(SavedGame.M_SavedGame);
    }

    [Fact]
    public void A_write_cut_off_before_its_rename_leaves_the_old_file_whole()
    {
        Start();
        SavedGame.M_SavedGame = new SavedGameInfo { launchDay = 12, phone = "138" };
        var before = File.ReadAllText(SavedFile);

        // The process dies after writing half of the next record and before the rename.
        var pending = AtomicFile.Begin(SavedFile);
        var half = Encoding.UTF8.GetBytes("""{"videoPlayed":false,"launchDay":13,"gra""");
        pending.Stream.Write(half);
        // The flush pushes the half record out to the file being written, so the next start really
        // meets the leftover.
        pending.Stream.Flush();

        Assert.Equal(before, File.ReadAllText(SavedFile));
        // This start runs while the write is still pending, as after a crash. It must read the old
        // file and ignore the unfinished one.
        Start();
        Assert.Equal("138", SavedGame.M_SavedGame!.phone);
        pending.Dispose();
    }

    [Fact]
    public void Answering_the_clean_question_no_deletes_nothing_and_yes_deletes_only_the_packages()
    {
        var (store, context) = Start();
        var stage = _stages[^1];
        var startScenes = 0;
        stage.Engine.Scenes.Register(0, "Start", _ => startScenes++);
        SavedGame.M_SavedGame = new SavedGameInfo { launchDay = 12 };
        var packages = context.DataDirectories.PackagesDirectory;
        Directory.CreateDirectory(packages);
        File.WriteAllText(Path.Combine(packages, "主场景_N"), "package");
        File.WriteAllText(Path.Combine(packages, "初心岛"), "package");
        // The records file lies beside the saved game and outside the packages folder, so it shows
        // whether the clean-up stays within its folder.
        var records = Path.Combine(context.DataDirectories.SavedDirectory, "FileRecords.json");
        File.WriteAllText(records, """{"files":[]}""");

        var window = stage.Add<ConfrimWindow>();
        store.LoginReturn();
        window.Answer(false);
        // The no must also end the wait for an answer. If the store still listened, this yes would
        // delete the packages.
        window.Answer(true); // an unrelated question answered later
        stage.Step(2);
        Assert.Equal(2, Directory.GetFiles(packages).Length);
        Assert.Equal(0, startScenes);

        store.LoginReturn();
        window.Answer(true);
        // The scene change needs frames to happen, so the start scene is counted only after these
        // steps.
        stage.Step(2);
        Assert.Empty(Directory.GetFiles(packages));
        Assert.True(File.Exists(records));
        Assert.True(File.Exists(SavedFile));
        Assert.Equal(1, startScenes);
        Assert.Equal(0, stage.Engine.Scenes.ActiveScene.BuildIndex);
    }
}
