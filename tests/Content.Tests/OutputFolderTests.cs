/*
 * Follows one output folder through three successive builds, each with a new OutputFolder on the
 * same path, so what carries over is on disk.
 */
using TeloVarin.Content.Output;

namespace TeloVarin.Content.Tests;

public sealed class OutputFolderTests : IDisposable
{
    /// <summary>
    /// Only a path is chosen here; the folder appears through the writes, and Dispose needs it to
    /// exist.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "content-out-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_file_is_rewritten_only_when_its_bytes_change_and_strays_are_removed()
    {
        var first = new OutputFolder(_root);
        first.Write("packages/a", [1, 2, 3]);
        first.Write("packages/b", [4]);
        var path = Path.Combine(_root, "packages", "a");
        var stamp = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // A stamp far in the past makes any rewrite visible, however coarse the file system's
        // clock is.
        File.SetLastWriteTimeUtc(path, stamp);

        var second = new OutputFolder(_root);
        second.Write("packages/a", [1, 2, 3]);
        // This instance wrote only "a", which makes the first build's "b" a stray.
        second.RemoveOthers("packages");

        Assert.Equal((0, 1), (second.Rewritten, second.Unchanged));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(path));
        Assert.False(File.Exists(Path.Combine(_root, "packages", "b")));

        var third = new OutputFolder(_root);
        third.Write("packages/a", [1, 2, 4]);
        Assert.Equal(1, third.Rewritten);
        Assert.NotEqual(stamp, File.GetLastWriteTimeUtc(path));
        Assert.Equal(new byte[] { 1, 2, 4 }, File.ReadAllBytes(path));
        Assert.Equal(["a"], Directory.GetFiles(Path.Combine(_root, "packages")).Select(Path.GetFileName));
    }
}
