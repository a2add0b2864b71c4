namespace TeloVarin.Platform.AudioRoom.Voice;

/// <summary>The room's quality scale from what the link shows: loss in percent and round trip.</summary>
public static class LinkQuality
{
    public static NetworkQuality From(double lossPercent, int roundTripMs)
    {
        if (roundTripMs < 0)
            return NetworkQuality.Down;
        if (lossPercent < 1 && roundTripMs < 100)
            return NetworkQuality.Excellent;
        if (lossPercent < 3 && roundTripMs < 200)
            return NetworkQuality.Good;
        if (lossPercent < 8 && roundTripMs < 400)
            return NetworkQuality.Poor;
        if (lossPercent < 15 && roundTripMs < 800)
            return NetworkQuality.Bad;
        return NetworkQuality.VeryBad;
    }
}
