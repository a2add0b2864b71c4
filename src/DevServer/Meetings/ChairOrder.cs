namespace TeloVarin.DevServer.Meetings;

/// <summary>The order chairs are handed out in a small room: 1 to 6, then 8 to the last, and 7 at the end.</summary>
internal static class ChairOrder
{
    public const int LastChair = 7;

    public static IEnumerable<int> Pool(int chairs)
    {
        for (int i = 1; i < chairs; i++)
            if (i != LastChair)
                yield return i;
        if (chairs > LastChair)
            yield return LastChair;
    }
}
