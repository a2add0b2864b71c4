using zorv.tund.com.protocol;

namespace TeloVarin.Client;

/// <summary>One package of the server's list with the file name it would be stored under, or why it cannot be stored.</summary>
public sealed record PackageEntry(string Url, int Time, string FileName, string? Refusal)
{
    /// <summary>
    /// The list in the server's order. A name that is empty, "..", starts with '.' (hidden, like the leftovers the
    /// listing skips) or repeats an earlier entry's name would not be a package file of its own, so it is refused.
    /// </summary>
    public static IReadOnlyList<PackageEntry> From(IEnumerable<SystemInfo.Types.SourceInfo> list, Func<string, string> fileNameOf)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var entries = new List<PackageEntry>();
        foreach (var source in list)
        {
            var url = source.SourceUrl ?? string.Empty;
            var name = string.IsNullOrWhiteSpace(url) ? string.Empty : fileNameOf(url);
            string? refusal = name switch
            {
                "" => "the address has no file name",
                ".." => "the name is \"..\"",
                _ when name.StartsWith('.') => "the name starts with '.'",
                _ when !seen.Add(name) => $"another package already has the name \"{name}\"",
                _ => null,
            };
            entries.Add(new PackageEntry(url, source.Time, name, refusal));
        }

        return entries;
    }
}
