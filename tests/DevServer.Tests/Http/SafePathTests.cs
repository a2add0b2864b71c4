/*
 * Checks that a relative path resolves to a file only when it ends up inside the served root, and
 * gives null otherwise. The constructor builds a small tree per test, with served files, a secret
 * beside them and a sibling folder; Dispose deletes it.
 */
using TeloVarin.DevServer.Http;

namespace TeloVarin.DevServer.Tests.Http;

public sealed class SafePathTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "safepath-" + Guid.NewGuid().ToString("N"));

    public SafePathTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "served", "sub"));
        File.WriteAllText(Path.Combine(_root, "served", "a.txt"), "a");
        File.WriteAllText(Path.Combine(_root, "served", "sub", "b.txt"), "b");
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "s");
        // Shares the prefix "served", so comparing paths as plain strings without a trailing
        // separator would let ../served2/c.txt through.
        Directory.CreateDirectory(Path.Combine(_root, "served2"));
        File.WriteAllText(Path.Combine(_root, "served2", "c.txt"), "c");
    }

    [Theory]
    [InlineData("a.txt", "a.txt")]
    [InlineData("sub/b.txt", "sub/b.txt")]
    [InlineData("sub/../a.txt", "a.txt")]
    public void Files_under_the_root_resolve(string relative, string expected) =>
        Assert.Equal(Path.Combine(_root, "served", expected), SafePath.ResolveFile(Path.Combine(_root, "served"), relative));

    /// <summary>
    /// ../secret.txt and ../served2/c.txt do exist, so null for them comes from the check and not
    /// from a missing file.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("sub/../../secret.txt")]
    [InlineData("../served2/c.txt")]  // a sibling whose name starts like the root
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData("sub")]               // a folder is not a file
    [InlineData("missing.txt")]
    [InlineData("a.txt\0.png")]
    public void Anything_else_is_refused(string relative) =>
        Assert.Null(SafePath.ResolveFile(Path.Combine(_root, "served"), relative));

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
