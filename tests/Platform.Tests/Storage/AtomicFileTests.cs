/*
 * Checks that AtomicFile replaces a file as a whole or not at all. New content goes to a temporary
 * file beside the target, and only a commit puts it in the target's place. WriteAllText and Write
 * do this in one call, while Begin hands out the pending write so that a test can stop between the
 * steps. The tests work in a temporary folder and look at what is left on disk.
 */
using TeloVarin.Platform.Storage;

namespace TeloVarin.Platform.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Crash_between_write_and_rename_leaves_the_old_file_whole()
    {
        var path = _temp.File("Saved", "Saved.json");
        AtomicFile.WriteAllText(path, "{\"old\":1}");

        // The new content is fully written and flushed, but the process "dies" before the rename.
        var pending = AtomicFile.Begin(path);
        pending.Stream.Write("{\"new\":2,\"padding\":\"xxxxxxxxxxxxxxxxxxxxxxxxxxxx\"}"u8);
        pending.Stream.Flush();

        Assert.Equal("{\"old\":1}", File.ReadAllText(path));
        // The temporary file must share the target's folder, because a rename replaces a file in
        // one step only within the same file system.
        Assert.Equal(Path.GetDirectoryName(path), Path.GetDirectoryName(pending.TemporaryPath));
        Assert.NotEqual(path, pending.TemporaryPath);

        // A later start reads the old file and writes again without tripping over the left-over.
        Assert.Equal("{\"old\":1}", File.ReadAllText(path));
        AtomicFile.WriteAllText(path, "{\"later\":3}");
        Assert.Equal("{\"later\":3}", File.ReadAllText(path));
        // Disposing without a commit deletes only the temporary file; the newer content written in
        // the meantime stays.
        pending.Dispose();
        Assert.Equal("{\"later\":3}", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_writer_that_fails_half_way_keeps_the_old_file_and_leaves_no_temporary()
    {
        var path = _temp.File("prefs.json");
        AtomicFile.WriteAllText(path, "old");

        // The writer's own exception must reach the caller, after the half-written temporary file
        // has been removed.
        Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(path, stream =>
        {
            stream.Write("half of the new"u8);
            throw new InvalidOperationException("disk full");
        }));

        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(_temp.Path));
    }

    [Fact]
    public void Writes_create_the_folder_and_replace_the_whole_file_as_utf8_without_bom()
    {
        var path = _temp.File("a", "b", "c.json");
        AtomicFile.WriteAllText(path, "a much longer first content");
        // Much shorter than the first content, so a file overwritten in place without truncation
        // would keep an old tail. Comparing raw bytes also reveals a byte order mark, which
        // ReadAllText would hide.
        AtomicFile.WriteAllText(path, "短");

        Assert.Equal("短"u8.ToArray(), File.ReadAllBytes(path));
    }

    [Fact]
    public void A_private_file_is_private_from_its_creation_on()
    {
        // Unix file modes are not supported on Windows, so there is nothing to check there.
        if (OperatingSystem.IsWindows())
            return;
        var path = _temp.File("secret.json");
        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;

        using (var pending = AtomicFile.Begin(path, owner))
        {
            // Checked before the first byte is written: narrowing the mode later would leave a
            // moment in which others could open the file.
            Assert.Equal(owner, File.GetUnixFileMode(pending.TemporaryPath));
            pending.Stream.Write("x"u8);
            pending.Commit();
        }

        Assert.Equal(owner, File.GetUnixFileMode(path));
    }
}
