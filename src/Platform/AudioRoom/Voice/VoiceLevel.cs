namespace TeloVarin.Platform.AudioRoom.Voice;

/// <summary>Loudness of a frame and the 0..100 volume members see: −60 dBFS and below is 0, 0 dBFS is 100.</summary>
public static class VoiceLevel
{
    public const float FloorDbfs = -60f;

    /// <summary>RMS level in dBFS; silence is −120.</summary>
    public static float Dbfs(ReadOnlySpan<float> pcm)
    {
        if (pcm.IsEmpty)
            return -120f;
        double sum = 0;
        foreach (var s in pcm)
            sum += s * s;
        var rms = Math.Sqrt(sum / pcm.Length);
        return rms <= 1e-6 ? -120f : (float)(20 * Math.Log10(rms));
    }

    public static int Volume(float dbfs) =>
        (int)Math.Clamp(Math.Round((dbfs - FloorDbfs) * 100 / -FloorDbfs), 0, 100);
}
