namespace TeloVarin.Platform.Device;

/// <summary>
/// The graphics quality presets by index (0 Low, 1 Mid, 2 High). The application picks one; the
/// backend subscribes to <see cref="LevelChanged"/> and applies what each preset means to it.
/// </summary>
public sealed class QualitySettings
{
    private static readonly string[] PresetNames = ["Low", "Mid", "High"];

    public static IReadOnlyList<string> Names => PresetNames;

    public int Level { get; private set; }

    public event Action<int>? LevelChanged;

    /// <summary>Applies preset <paramref name="level"/>; an index outside the presets is refused.</summary>
    public void SetLevel(int level)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(level);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(level, PresetNames.Length);
        Level = level;
        LevelChanged?.Invoke(level);
    }
}
