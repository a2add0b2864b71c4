namespace TeloVarin.Platform.AudioRoom.Voice;

/// <summary>Sums the members' frames into one stream frame, clipped to full scale.</summary>
public static class VoiceMixer
{
    public static void Clip(Span<float> mix)
    {
        for (var i = 0; i < mix.Length; i++)
            mix[i] = Math.Clamp(mix[i], -1f, 1f);
    }
}
