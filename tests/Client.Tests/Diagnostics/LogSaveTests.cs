/*
 * Checks that the LogSave component captures logs only when the stage is started with its test
 * switch. With the switch, entries go to a file in the context's log folder until the scene's
 * objects are destroyed.
 */
using TeloVarin.Client.Tests.Frame;
using TeloVarin.Client.Utils;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Tests.Diagnostics;

[Collection(NetStaticsCollection.Name)]
public sealed class LogSaveTests
{
    [Fact]
    public void Without_the_test_switch_the_capture_is_gone_and_no_file_is_written()
    {
        using var main = new MainSceneStage();
        Log.Info("log-save: switch off");
        main.Stage.Step();

        // Inactive objects are searched as well, so a capture that was merely disabled would still
        // fail the test.
        Assert.Empty(EngineObject.FindObjectsOfType<LogSave>(includeInactive: true));
        Assert.False(Directory.Exists(main.Context.LogDirectory));
    }

    [Fact]
    public void With_the_test_switch_the_run_writes_its_file_in_the_log_folder_until_the_scene_goes()
    {
        string file;
        using (var main = new MainSceneStage(testSwitch: true))
        {
            var capture = Assert.Single(EngineObject.FindObjectsOfType<LogSave>());
            Assert.Equal(main.Context.LogDirectory + "/", capture.filepath);
            Assert.Equal(LogEntryFormat.FileName(main.Stage.WallClock.Now.LocalDateTime), capture.filename);
            Log.Info("log-save: switch on");
            file = Path.Combine(main.Context.LogDirectory, capture.filename);
            // The file is read with no stage step in between, so an entry must be on disk as soon
            // as Log.Info returns.
            Assert.Contains("：Log\n\tlog-save: switch on\n\n", File.ReadAllText(file));
            Log.Info("log-save: before the scene went");
            // The length is taken after the last entry that should be written; any entry captured
            // after the destruction would make the file longer.
            var length = new FileInfo(file).Length;
            main.Stage.DestroyAllObjects();
            Log.Info("log-save: after the scene went");
            Assert.Equal(length, new FileInfo(file).Length);
        }
    }
}
