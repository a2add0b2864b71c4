/*
 * Checks that the built content agrees with the client and the development server that use it.
 * Packages are compared with the client's scene names, opened through its component registry, and
 * matched byte for byte against a fresh build. The remaining tests look at media and courseware
 * files and cross-check ids and file names with the server's default configuration, in both
 * directions.
 */
using TeloVarin.Client.SceneEdit;
using TeloVarin.Content.Scenes;
using TeloVarin.DevServer;
using TeloVarin.Platform.Content;

namespace TeloVarin.Content.Tests;

public sealed class ScenePackageTests
{
    /// <summary>
    /// The comparison is sensitive to order, so swapping two scenes fails even if the set of names
    /// is unchanged.
    /// </summary>
    [Fact]
    public void PackagesAreTheSceneNamesInMapIdOrder() =>
        Assert.Equal(SceneConstants.SceneNames, ContentScene.All.Select(s => s.PackageName));

    [Theory]
    [MemberData(nameof(BuiltScenes.Names), MemberType = typeof(BuiltScenes))]
    public void EverySceneOpensAndPassesTheClientsCheck(string name)
    {
        var package = ContentPackage.FromBytes(name, BuiltScenes.Package(name));

        var summary = package.CheckScene(package.ScenePaths[0], ContentComponents.Register(new ContentTypeRegistry()));

        Assert.Equal(name, package.Name);
        Assert.Single(package.ScenePaths);
        Assert.True(summary.ObjectCount > 20, $"{name} has only {summary.ObjectCount} objects");
    }

    [Fact]
    public void TheBuildStepLeavesExactlyTheEightPackagesBesideTheProgramAsAFreshBuildMakesThem()
    {
        // Directory listings have no guaranteed order, so both sides are sorted ordinally. A
        // missing package and an extra file both fail the comparison.
        var files = Directory.GetFiles(BuiltContent.PackagesFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal);

        Assert.Equal(SceneConstants.SceneNames.Order(StringComparer.Ordinal), files);
        foreach (var name in SceneConstants.SceneNames)
            Assert.True(File.ReadAllBytes(Path.Combine(BuiltContent.PackagesFolder, name)).AsSpan().SequenceEqual(BuiltScenes.Package(name)), $"{name} differs from a fresh build");
    }

    [Fact]
    public void TheServersMediaAndCoursewareAreBuilt()
    {
        // The size floor catches files that exist but are empty or cut down to almost nothing.
        foreach (var file in new[] { BuiltContent.IntroClip, "exhibit1.mp4", "exhibit2.mp4", "exhibit3.mp4" })
            Assert.True(new FileInfo(Path.Combine(BuiltContent.MediaFolder, file)).Length > 1000, file);
        foreach (var file in new[] { "page1.png", "page2.png", "talk.mp4" })
            Assert.True(new FileInfo(Path.Combine(BuiltContent.CoursewareFolder, file)).Length > 1000, file);
    }

    [Fact]
    public void EveryIdTheContentNamesIsInTheServersDefaultConfiguration()
    {
        var config = DevServer.Configuration.DefaultConfig.Create();

        Assert.All(ContentIds.ExhibitMedia, id => Assert.Contains(config.Exhibits, e => e.Fid == id && !string.IsNullOrEmpty(e.File)));
        Assert.All(ContentIds.Quests, id => Assert.Contains(config.Quests, q => q.Id == id && q.Typ == 1));
        Assert.All(ContentIds.MeetingTypes, typ => Assert.Contains(config.Meetings, m => m.Typ == typ));
        // Only meetings with Typ 0 must match the camera positions, one pull URL for each.
        Assert.All(config.Meetings.Where(m => m.Typ == 0), m => Assert.Equal(ContentIds.LargeHallCameraPositions, m.StreamPullUrl.Count));
    }

    [Fact]
    public void EveryFileTheServersDefaultConfigurationNamesIsBuilt()
    {
        // A URL with this prefix is mapped into the media folder, so "{base}/media/a.mp4" becomes
        // a.mp4 there. Any other URL is kept as it is and fails the existence check unless it
        // names a local file.
        const string served = "{base}/media/";
        var config = DevServer.Configuration.DefaultConfig.Create();
        var files = config.Exhibits.Select(e => Path.Combine(BuiltContent.MediaFolder, e.File ?? string.Empty))
            .Concat(config.Meetings.SelectMany(m => m.Courseware).SelectMany(c => c.Files).Select(f => Path.Combine(BuiltContent.CoursewareFolder, f)))
            .Concat(config.Meetings.SelectMany(m => m.StreamPullUrl).Select(u =>
                u.StartsWith(served, StringComparison.Ordinal) ? Path.Combine(BuiltContent.MediaFolder, u[served.Length..]) : u))
            .ToList();

        // Assert.All passes on an empty list, so this first proves that courseware files were
        // really collected.
        Assert.Contains(files, f => f.EndsWith("page5.png", StringComparison.Ordinal));
        Assert.All(files, f => Assert.True(File.Exists(f), f + " is not built"));
    }
}
