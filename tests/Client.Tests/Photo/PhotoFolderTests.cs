/*
 * Pins where PhotoFolder places its directory and how it names, lists and counts the photos in it.
 * The path rules are checked on strings alone, while the storage tests write real files below a
 * temporary root that Dispose removes.
 */
using TeloVarin.Client.Photo;

namespace TeloVarin.Client.Tests.Photo;

public sealed class PhotoFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("photos-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The given folder is used only if it is an absolute path other than the home folder, after a
    /// trailing line break is cut off. Null, empty, the home folder itself and a relative path fall
    /// back to Pictures under home.
    /// </summary>
    [Theory]
    [InlineData("/srv/me/Bilder", "/srv/me/Bilder/TeloVarin/")]
    [InlineData("/srv/me/Bilder\n", "/srv/me/Bilder/TeloVarin/")]
    [InlineData(null, "/srv/me/Pictures/TeloVarin/")]
    [InlineData("", "/srv/me/Pictures/TeloVarin/")]
    [InlineData("/srv/me", "/srv/me/Pictures/TeloVarin/")]
    [InlineData("relative/dir", "/srv/me/Pictures/TeloVarin/")]
    public void TheFolderIsTheDesktopsPicturesFolderElseHomePictures(string? xdg, string expected) =>
        Assert.Equal(expected, PhotoFolder.ForDesktop(xdg, "/srv/me").Directory);

    [Fact]
    public void ATakenNameMovesTheTicksUpAndNothingIsOverwritten()
    {
        var folder = new PhotoFolder(Path.Combine(_root, "TeloVarin"));
        // The TeloVarin directory does not exist yet, so this first write also has to create it.
        var first = folder.Write(638_000_000_000_000_000, [1]);
        var second = folder.Write(638_000_000_000_000_000, [2]);

        Assert.EndsWith("TeloVarin_Screenshot_638000000000000000.png", first);
        Assert.EndsWith("TeloVarin_Screenshot_638000000000000001.png", second);
        Assert.Equal([1], File.ReadAllBytes(first!));
        Assert.Equal(new[] { first!, second! }, folder.List());
        Assert.Equal(2, folder.Count());
    }

    [Fact]
    public void AMissingFolderCountsNothingAndAFolderThatCannotBeMadeStoresNothing()
    {
        var missing = new PhotoFolder(Path.Combine(_root, "none"));
        Assert.Empty(missing.List());
        Assert.Equal(0, missing.Count());

        // An ordinary file stands where a parent directory is needed, so the directory cannot be
        // created, and Write answers with null instead of throwing.
        File.WriteAllBytes(Path.Combine(_root, "blocked"), [0]);
        var blocked = new PhotoFolder(Path.Combine(_root, "blocked", "TeloVarin"));
        Assert.Null(blocked.Write(1, [1]));
    }
}
