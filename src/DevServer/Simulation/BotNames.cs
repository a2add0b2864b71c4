using System.Globalization;

namespace TeloVarin.DevServer.Simulation;

/// <summary>The display names of the bots: "访客01", "访客02" and on, by bot number (from 1).</summary>
public static class BotNames
{
    public static string Of(int number) => "访客" + number.ToString("D2", CultureInfo.InvariantCulture);
}
