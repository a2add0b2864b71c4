/*
 * Checks how a graphics quality level is detected, stored, applied and changed. Start imitates one
 * launch of the game: it creates a stage, a SavedGame store and a DevicePerformanceUtil with three
 * toggles over the same folder. Calling it twice in a test therefore shows what a later launch
 * makes of the saved record. Between launches the first stage's objects are destroyed, and Dispose
 * cleans up all stages before it deletes the folder.
 */
using TeloVarin.Client.Utils;
using TeloVarin.Platform.Device;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;
using TeloVarin.TestKit;

namespace TeloVarin.Client.Tests.Diagnostics;

[Collection(NetStaticsCollection.Name)]
public sealed class QualityPresetTests : IDisposable
{
    /// <summary>
    /// A fixed clock makes the launchDay in the saved file predictable: 12.
    /// </summary>
    private static readonly DateTimeOffset March12 = new(2026, 3, 12, 10, 0, 0, TimeSpan.Zero);

    private readonly string _root = Directory.CreateTempSubdirectory("quality-").FullName;
    private readonly List<TestStage> _stages = new();

    public void Dispose()
    {
        foreach (var stage in _stages)
        {
            // Objects go before their stage, and the folder goes last, once nothing that works on
            // it is left.
            stage.DestroyAllObjects();
            stage.Dispose();
        }

        Directory.Delete(_root, recursive: true);
    }

    private string SavedFile => Path.Combine(_root, "data", "Saved", SavedGame.FileName);

    private sealed record Run(TestStage Stage, DevicePerformanceUtil Util, DeviceServices Device, List<Toggle> Toggles);

    /// <summary>One start of the main scene's store and quality chooser over the same folders, on an 8-core High machine.</summary>
    private Run Start()
    {
        var stage = new TestStage(wallStart: March12);
        _stages.Add(stage);
        var context = ClientContext.ForTests(stage.Engine, _root);
        var store = stage.Create("SavedGame");
        // Kept inactive until Context is assigned, so the store does not start without knowing its
        // folder.
        store.SetActive(false);
        store.AddComponent<SavedGame>().Context = context;
        store.SetActive(true);

        var group = stage.Add<ToggleGroup>("Quality");
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var toggle = stage.Add<Toggle>("Level" + i);
            // Sharing a group makes the toggles exclusive, so turning one on turns the others off.
            toggle.Group = group;
            return toggle;
        }).ToList();

        // These figures are detected as High, so a lower level after a start must come from the
        // saved record.
        var device = new DeviceServices(new ApplicationInfo("1.0.0", ClientContext.PackageId, PlatformKind.Linux),
            new HardwareInfo(8, 16000, new GraphicsDeviceFacts(0x10DE, "NVIDIA", 8192)));
        var obj = stage.Create("DevicePerformanceUtil");
        obj.SetActive(false);
        var util = obj.AddComponent<DevicePerformanceUtil>();
        util.Device = device;
        util.qualitySets.AddRange(toggles);
        obj.SetActive(true);
        return new Run(stage, util, device, toggles);
    }

    /// <summary>
    /// Rows sit close to the limits. With 4096 graphics memory, 5999 system memory gives Low and
    /// 6000 gives Mid; with 6144, 7800 gives Mid and 8192 High. One weak figure is enough for Low:
    /// 4 processors or 3999 graphics memory, however good the rest is.
    /// </summary>
    [Theory]
    [InlineData(0x8086, 16, 8192, 16000, DevicePerformanceLevel.Low)]
    [InlineData(0x10DE, 4, 8192, 16000, DevicePerformanceLevel.Low)]
    [InlineData(0x10DE, 8, 6144, 7800, DevicePerformanceLevel.Mid)]
    [InlineData(0x10DE, 8, 4096, 5999, DevicePerformanceLevel.Low)]
    [InlineData(0x10DE, 8, 4096, 6000, DevicePerformanceLevel.Mid)]
    [InlineData(0x10DE, 8, 3999, 16000, DevicePerformanceLevel.Low)]
    [InlineData(0x10DE, 8, 6144, 8192, DevicePerformanceLevel.High)]
    [InlineData(0x10DE, 8, 6144, 5000, DevicePerformanceLevel.Low)]
    [InlineData(0, 8, 0, 16000, DevicePerformanceLevel.Low)]
    public void The_detection_table_picks_the_level(int vendor, int processors, int graphicsMb, int systemMb, DevicePerformanceLevel expected)
    {
        var hardware = new HardwareInfo(processors, systemMb, new GraphicsDeviceFacts(vendor, "", graphicsMb));
        Assert.Equal(expected, DevicePerformanceUtil.GetDevicePerformanceLevel(hardware));
    }

    [Fact]
    public void The_first_start_stores_the_detected_level_and_later_starts_apply_it_with_working_toggles()
    {
        var first = Start();
        // The first start already writes the file, with the detected High stored as graphicsLevel
        // 2.
        Assert.Equal("""{"videoPlayed":false,"launchDay":12,"graphicsLevel":2,"phone":"","token":""}""", File.ReadAllText(SavedFile));
        Assert.Equal(2, first.Device.Quality.Level);
        Assert.Equal([false, false, true], first.Toggles.Select(t => t.IsOn));
        Assert.Contains(first.Stage.Logs, m => m.Text == "应用画面设置：High");

        // A login's record keeps the stored level; the next start applies it and marks its toggle.
        SavedGame.M_SavedGame = new SavedGameInfo { launchDay = 12, videoPlayed = true, graphicsLevel = 1, phone = "13800000000" };
        first.Stage.DestroyAllObjects();

        var second = Start();
        // The stored level 1 wins over detection, which would give 2 on the same hardware.
        Assert.Equal(1, second.Device.Quality.Level);
        Assert.Equal([false, true, false], second.Toggles.Select(t => t.IsOn));
        Assert.Contains(second.Stage.Logs, m => m.Text == "ChangeQuality : 1");

        // Turning a toggle on applies its index as the level and saves at once, leaving the other
        // fields of the record as they were.
        second.Toggles[0].IsOn = true;
        Assert.Equal(0, second.Device.Quality.Level);
        Assert.Equal("""{"videoPlayed":true,"launchDay":12,"graphicsLevel":0,"phone":"13800000000","token":""}""", File.ReadAllText(SavedFile));
    }

    [Fact]
    public void An_unknown_stored_level_changes_nothing_and_rewrites_nothing()
    {
        var first = Start();
        // Levels 0 to 2 have toggles; 7 matches no preset.
        SavedGame.M_SavedGame = new SavedGameInfo { launchDay = 12, graphicsLevel = 7 };
        var written = File.ReadAllText(SavedFile);
        first.Stage.DestroyAllObjects();
        // An old timestamp exposes a rewrite even if the new content were identical, which
        // comparing text alone would miss.
        File.SetLastWriteTimeUtc(SavedFile, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));

        var second = Start();
        Assert.Contains(second.Stage.Logs, m => m.Text == "画面设置：未知预设");
        Assert.Equal(0, second.Device.Quality.Level);
        Assert.Equal(written, File.ReadAllText(SavedFile));
        Assert.Equal(new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc), File.GetLastWriteTimeUtc(SavedFile));
        // With no preset applied, no toggle may claim to be the current level.
        Assert.All(second.Toggles, t => Assert.False(t.IsOn));
    }
}
