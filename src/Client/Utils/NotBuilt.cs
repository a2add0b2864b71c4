using System.Collections.Concurrent;
using TeloVarin.Platform.Diagnostics;

namespace TeloVarin.Client.Utils;

/// <summary>
/// Marks a member whose feature has not landed yet: the first call of each member logs
/// "{member} not built yet", later calls stay quiet, so a run shows what is still missing.
/// </summary>
public static class NotBuilt
{
    private static readonly ConcurrentDictionary<string, bool> Logged = new(StringComparer.Ordinal);

    public static void Yet(string member)
    {
        if (Logged.TryAdd(member, true))
            Log.Warning(member + " not built yet");
    }

    /// <summary>Logs like <see cref="Yet"/> and hands back a placeholder result.</summary>
    public static T Yet<T>(string member, T placeholder)
    {
        Yet(member);
        return placeholder;
    }
}
