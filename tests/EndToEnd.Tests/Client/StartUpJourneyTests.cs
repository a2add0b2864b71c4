/*
 * Checks what the client's start-up downloads, and what it keeps when a download fails. The venue
 * has two directories: ServedPackages on the server's side and Packages on the client's. A test
 * changes one of them or sets a fault, calls RunStartUp, then compares bytes, file records and
 * status texts. Files and records carry over from one RunStartUp to the next, while Statuses and
 * AskedToDownload describe the latest run.
 */
using TeloVarin.Client.SceneEdit;
using TeloVarin.DevServer.Http;
using TeloVarin.EndToEnd.Tests.Network;

namespace TeloVarin.EndToEnd.Tests.Client;

[Collection(JourneyCollection.Name)]
public sealed class StartUpJourneyTests
{
    /// <summary>
    /// Progress(3) gives the texts ending in 1/3, 2/3 and 3/3. Comparing the whole sequence also
    /// catches a skipped, repeated or misplaced step.
    /// </summary>
    private static string[] Progress(int n) => Enumerable.Range(1, n).Select(i => $"正在下载资源文件 {i}/{n}").ToArray();

    [Fact]
    public void AFreshClientDownloadsEveryPackageAndASecondStartDownloadsNothing()
    {
        using var venue = new ClientVenue();

        venue.RunStartUp();

        Assert.True(venue.InMainScene);
        Assert.True(venue.AskedToDownload);
        Assert.Equal(Progress(8), venue.Statuses.Where(s => s.StartsWith("正在下载资源文件", StringComparison.Ordinal)));
        // Both sides are sorted because GetFiles promises no order; equality also rules out stray
        // files beside the packages.
        Assert.Equal(SceneConstants.SceneNames.Order(StringComparer.Ordinal), Directory.GetFiles(venue.Packages).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var name in SceneConstants.SceneNames)
            Assert.Equal(File.ReadAllBytes(Path.Combine(venue.ServedPackages, name)), File.ReadAllBytes(Path.Combine(venue.Packages, name)));

        // The same process goes back to scene 0, as after clean-and-re-download, with a fresh client.
        venue.RunStartUp();

        Assert.True(venue.InMainScene);
        Assert.False(venue.AskedToDownload);
        Assert.DoesNotContain(venue.Statuses, s => s.StartsWith("正在下载资源文件", StringComparison.Ordinal));
        // Reaching 8/8 tells a start that checked the files and found them current from one that
        // never looked.
        Assert.Contains("正在检查资源文件 8/8", venue.Statuses);
    }

    [Fact]
    public void AChangedPackageIsFetchedAgainWithoutAQuestion()
    {
        using var venue = new ClientVenue();
        venue.RunStartUp();
        var changed = Path.Combine(venue.ServedPackages, SceneConstants.Island);
        // The bytes stay the same and only the write time moves, so the time alone must trigger
        // the fetch.
        File.SetLastWriteTimeUtc(changed, File.GetLastWriteTimeUtc(changed).AddMinutes(1));

        venue.RunStartUp();

        Assert.True(venue.InMainScene);
        Assert.False(venue.AskedToDownload);
        // The 4 is the package's place among the eight, not a count of downloads; a single entry
        // means the other seven were left alone.
        Assert.Equal([$"正在下载资源文件 4/8"], venue.Statuses.Where(s => s.StartsWith("正在下载资源文件", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(PackageFault.NotFound)]
    [InlineData(PackageFault.CutBody)]
    [InlineData(PackageFault.NoBody)]
    public void ABrokenAnswerKeepsTheOldFileAndRecordAndTheNextStartRepairs(PackageFault fault)
    {
        using var venue = new ClientVenue();
        venue.RunStartUp();
        var name = SceneConstants.HistoricSite;
        var served = Path.Combine(venue.ServedPackages, name);
        var before = File.ReadAllBytes(Path.Combine(venue.Packages, name));
        var recorded = venue.Records!.files.Single(f => f.fileName == name).fileTime;
        // One extra byte makes the served file differ from the client's copy, so the later byte
        // comparisons can tell old from new.
        File.WriteAllBytes(served, [.. File.ReadAllBytes(served), 0]);
        venue.Fault(name, fault);

        venue.RunStartUp();

        Assert.Contains("下载出错", venue.Statuses);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(venue.Packages, name)));
        // The record must stay with the old file: if it moved on after a failed download, the next
        // start would take the old bytes for current.
        Assert.Equal(recorded, venue.Records!.files.Single(f => f.fileName == name).fileTime);
        Assert.True(venue.InMainScene);

        venue.Fault(name, PackageFault.None);
        venue.RunStartUp();

        Assert.Equal(File.ReadAllBytes(served), File.ReadAllBytes(Path.Combine(venue.Packages, name)));
        Assert.NotEqual(recorded, venue.Records!.files.Single(f => f.fileName == name).fileTime);
    }

    [Fact]
    public void ALeftoverTemporaryFileNeverCountsAsAPackage()
    {
        using var venue = new ClientVenue();
        Directory.CreateDirectory(venue.Packages);
        File.WriteAllBytes(Path.Combine(venue.Packages, $".{SceneConstants.MainScene}.1234.part"), [1, 2, 3]);
        var downloads = Path.Combine(venue.Context.DataDirectories.PersistentDataPath, "Downloads");
        Directory.CreateDirectory(downloads);
        File.WriteAllBytes(Path.Combine(downloads, $".{SceneConstants.TestScene}.5678.part"), [4, 5, 6]);

        venue.RunStartUp();

        Assert.True(venue.InMainScene);
        // The planted files carry package names inside their own, yet all eight downloads still
        // run.
        Assert.Equal(Progress(8), venue.Statuses.Where(s => s.StartsWith("正在下载资源文件", StringComparison.Ordinal)));
        Assert.Empty(Directory.GetFiles(downloads));
    }
}
