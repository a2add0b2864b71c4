using System.Text.RegularExpressions;

namespace TeloVarin.Platform.Storage;

/// <summary>
/// The name of a profile: a second user of the same machine with folders and credential entries of its own.
/// It becomes a folder name, so only letters, digits, '-' and '_' are taken.
/// </summary>
public static partial class ProfileName
{
    public const int MaxLength = 32;

    /// <summary>The trimmed name, empty for the usual profile; throws <see cref="FormatException"/> for anything else.</summary>
    public static string Require(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var name = value.Trim();
        if (name.Length == 0 || Pattern().IsMatch(name))
            return name;
        throw new FormatException($"'{value}' is not a profile name (up to {MaxLength} letters, digits, '-' or '_')");
    }

    [GeneratedRegex(@"^[A-Za-z0-9_-]{1,32}\z")]
    private static partial Regex Pattern();
}
