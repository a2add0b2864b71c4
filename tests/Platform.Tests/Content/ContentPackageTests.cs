/*
 * Checks how ContentPackage opens a zip, which scenes and assets it then offers, and how it
 * reports files it cannot use. PackageBuilder supplies the bytes, either in memory or written to a
 * temporary folder that is removed after each test. The asynchronous tests pass BlockingQueue.Post
 * as the way back to the frame loop, so an operation completes only when the test takes the posted
 * action and runs it.
 */
using System.IO.Compression;
using TeloVarin.Platform.Content;
using TeloVarin.Platform.Tests.Storage;

namespace TeloVarin.Platform.Tests.Content;

public sealed class ContentPackageTests : IDisposable
{
    /// <summary>
    /// The eight-byte PNG signature and three arbitrary bytes. It is no complete picture, which is
    /// enough here because the package only keeps the bytes and takes the kind from the path. It
    /// also serves as a file that is not a zip.
    /// </summary>
    private static readonly byte[] PngBytes = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 1, 2, 3];

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The manifest lists hall before garden while the entries are added the other way round, so a
    /// test can tell manifest order from zip order. The upper-case WAV extension must still be
    /// recognised as a sound.
    /// </summary>
    private static PackageBuilder Good() => new PackageBuilder()
        .Scenes("scenes/hall.json", "scenes/garden.json")
        .Entry("scenes/garden.json", "{}")
        .Entry("scenes/hall.json", "{}")
        .Entry("textures/地图.png", PngBytes)
        .Entry("sounds/step.WAV", [1, 2, 3]);

    [Fact]
    public void A_package_lists_its_scenes_in_manifest_order_and_keeps_asset_bytes_by_path()
    {
        var package = ContentPackage.FromBytes("hall_N", Good().Build());

        Assert.Equal(["scenes/hall.json", "scenes/garden.json"], package.ScenePaths);
        Assert.Equal("pack", package.Name);
        var picture = package.GetAsset("textures/地图.png");
        Assert.Equal(ContentAssetKind.Texture, picture.Kind);
        Assert.Equal(PngBytes, picture.Bytes.ToArray());
        Assert.Equal(ContentAssetKind.Sound, package.GetAsset("sounds/step.WAV").Kind);
        Assert.False(package.TryGetAsset("textures/missing.png", out _));
    }

    /// <summary>
    /// Each row holds a label, a function that makes the bytes when the row runs, and a piece of
    /// the expected message. Cutting the last 40 bytes removes the end record a zip reader looks
    /// for first, so even a nearly whole file cannot be opened.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> BadPackages => new()
    {
        { "truncated", () => Good().Build()[..^40], "truncated or not a zip" },
        { "cut in half", () => Good().Build()[..(Good().Build().Length / 2)], "truncated or not a zip" },
        { "a picture", () => PngBytes, "truncated or not a zip" },
        { "empty", () => [], "truncated or not a zip" },
        { "zip without manifest", () => new PackageBuilder().NoManifest().Entry("a.json", "{}").Build(), "has no manifest.json" },
        { "foreign manifest", () => new PackageBuilder().Manifest("{\"scenes\":[]}").Build(), "does not say \"format\"" },
        { "manifest not json", () => new PackageBuilder().Manifest("{\"format\":").Build(), "not valid JSON" },
        { "newer version", () => new PackageBuilder().Manifest("{\"format\":\"telovarin-content-package\",\"version\":2}").Build(), "version 2 is not supported" },
        { "missing scene", () => new PackageBuilder().Scenes("scenes/a.json").Build(), "does not hold" },
        { "scene twice", () => new PackageBuilder().Scenes("a.json", "a.json").Entry("a.json", "{}").Build(), "twice" },
        { "entry twice", () => Good().Entry("sounds/step.WAV", [9]).Build(), "appears twice" },
        { "entry outside", () => Good().Entry("../evil.json", "{}").Build(), "may not use" },
        { "absolute entry", () => Good().Entry("/etc/x", "{}").Build(), "may not use" },
        { "damaged entry", () => Damaged(), "damaged (checksum mismatch)" },
    };

    [Theory]
    [MemberData(nameof(BadPackages))]
    public void Bad_files_give_a_clear_error_naming_the_file(string what, Func<byte[]> bytes, string message)
    {
        var error = Assert.Throws<ContentException>(() => ContentPackage.FromBytes("hall_N", bytes()));
        Assert.StartsWith("hall_N: ", error.Message);
        Assert.Contains(message, error.Message);
        // The label only tells the rows apart in the test results; this check makes use of the
        // parameter.
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void Opening_runs_on_a_worker_and_completes_only_when_the_frame_loop_takes_it()
    {
        var path = Good().WriteTo(_temp.File("hall_N"));
        var frameLoop = new BlockingQueue();

        var operation = ContentPackage.OpenAsync(path, frameLoop.Post);
        var completed = new List<ContentOperation<ContentPackage>>();
        operation.Completed += completed.Add;

        // Take waits until the worker has posted its result. The operation must still look
        // unfinished at this point, because the posted action has not run yet.
        var handOff = frameLoop.Take();
        Assert.False(operation.IsDone);
        Assert.Null(operation.Result);
        Assert.Empty(completed);

        handOff();
        Assert.True(operation.IsDone);
        Assert.Equal(1f, operation.Progress);
        Assert.Null(operation.Error);
        Assert.Equal(2, operation.Result!.ScenePaths.Count);
        Assert.Same(operation, Assert.Single(completed));

        // A handler added after completion is called at once, so late subscribers do not miss the
        // result.
        var late = 0;
        operation.Completed += _ => late++;
        Assert.Equal(1, late);
    }

    [Fact]
    public void A_missing_or_bad_file_completes_with_its_error_and_no_package()
    {
        var frameLoop = new BlockingQueue();
        File.WriteAllBytes(_temp.File("bad"), PngBytes);

        // Each operation is taken and run before the next one starts, so the action taken belongs
        // to the operation just opened. Failures arrive through Error; OpenAsync itself does not
        // throw for them.
        var missing = ContentPackage.OpenAsync(_temp.File("nothing-here"), frameLoop.Post);
        frameLoop.Take()();
        var bad = ContentPackage.OpenAsync(_temp.File("bad"), frameLoop.Post);
        frameLoop.Take()();

        Assert.True(missing.IsDone);
        Assert.Null(missing.Result);
        Assert.Contains("no package file", missing.Error!.Message);
        Assert.Null(bad.Result);
        Assert.Contains("not a zip", bad.Error!.Message);
    }

    // A stored (uncompressed) entry whose data is changed after the checksum was written.
    private static byte[] Damaged()
    {
        // Without compression the letters lie in the zip as they are and can be searched for.
        // Changing one of them keeps every length and header intact, so only the checksum can
        // reveal the damage.
        var bytes = new PackageBuilder().Scenes().Entry("data.bin", new string('a', 200)).Build(CompressionLevel.NoCompression);
        var at = IndexOf(bytes, "aaaaaaaaaa"u8.ToArray());
        bytes[at + 5] = (byte)'b';
        return bytes;
    }

    /// <summary>
    /// Gives the first match. A needle that is absent or longer than the haystack ends in an
    /// exception, so a test cannot go on with a wrong offset.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        for (var i = 0; i <= haystack.Length - needle.Length; i++)
        {
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle))
                return i;
        }

        throw new InvalidOperationException("not found");
    }

    /// <summary>Stands in for the frame loop's queue: the worker posts, the test takes.</summary>
    private sealed class BlockingQueue
    {
        private readonly System.Collections.Concurrent.BlockingCollection<Action> _actions = new();

        public void Post(Action action) => _actions.Add(action);

        /// <summary>
        /// The time limit turns a worker that posts nothing into a failed test instead of a run
        /// that hangs.
        /// </summary>
        public Action Take() =>
            _actions.TryTake(out var action, TimeSpan.FromSeconds(30)) ? action : throw new TimeoutException("nothing was handed over");
    }
}
