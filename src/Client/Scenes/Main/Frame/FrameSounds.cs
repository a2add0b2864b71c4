/*
 * Computes the interface's audio clips from formulas. Each public method passes a name, a volume
 * and a pitch or seed to one of four generators, which gives AudioClip.Generate a function from
 * time in seconds to a sample. Every call builds its clips anew.
 */
using TeloVarin.Platform.Audio;

namespace TeloVarin.Client.Scenes.Main.Frame;

/// <summary>The interface's short sounds, synthesised: soft sine blips with a quick decay, and three footstep thuds.</summary>
public static class FrameSounds
{
    public static AudioClip Button() => Blip("Button", 0.06, 880, 0.35f);

    public static AudioClip Window() => Chord("Window", 0.18, 523.25, 783.99, 0.3f);

    public static AudioClip Screenshot() => Noise("Screenshot", 0.12, 1, 0.4f, 30);

    public static AudioClip Tip() => Chord("Tip", 0.22, 659.25, 987.77, 0.28f);

    public static AudioClip BookPage() => Noise("BookPage", 0.2, 2, 0.25f, 14);

    /// <summary>Ground ("主场景"), wooden floor ("木地板") and indoors ("室内"), in that order.</summary>
    public static List<AudioClip> Footsteps() =>
    [
        Thud("Footstep_Ground", 90, 0.5f),
        Thud("Footstep_Wood", 160, 0.45f),
        Thud("Footstep_Indoor", 120, 0.35f),
    ];

    private static AudioClip Blip(string name, double seconds, double hz, float volume) =>
        AudioClip.Generate(name, seconds, t => volume * Decay(t, seconds) * MathF.Sin((float)(2 * Math.PI * hz * t)));

    /// <summary>
    /// The weights 0.6 and 0.4 add up to 1, so the two tones together stay within volume.
    /// </summary>
    private static AudioClip Chord(string name, double seconds, double low, double high, float volume) =>
        AudioClip.Generate(name, seconds, t => volume * Decay(t, seconds) *
            (0.6f * MathF.Sin((float)(2 * Math.PI * low * t)) + 0.4f * MathF.Sin((float)(2 * Math.PI * high * t))));

    /// <summary>
    /// The factor 1 - t makes the pitch sink: the frequency at time t is hz * (1 - 2t), so the 90
    /// Hz thud ends near 61 Hz.
    /// </summary>
    private static AudioClip Thud(string name, double hz, float volume) =>
        AudioClip.Generate(name, 0.16, t => volume * Decay(t, 0.16) * MathF.Sin((float)(2 * Math.PI * hz * t * (1 - t))));

    // Seeded noise, so every run sounds the same.
    private static AudioClip Noise(string name, double seconds, int seed, float volume, float sharpness)
    {
        // One generator serves the whole clip, so the sound depends on the order in which samples
        // are asked for.
        var random = new Random(seed);
        return AudioClip.Generate(name, seconds, t => volume * MathF.Exp(-(float)t * sharpness) * (float)(random.NextDouble() * 2 - 1));
    }

    /// <summary>
    /// Falls from 1 through 0.25 at half time to 0, so a clip ends without a click. Past seconds
    /// the square would rise again.
    /// </summary>
    private static float Decay(double t, double seconds) => MathF.Pow(1f - (float)(t / seconds), 2);
}
