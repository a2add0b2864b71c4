/*
 * Turns name and value pairs from the command line into a load run's settings, with defaults for
 * whatever is not named.
 */
using System.Globalization;

namespace TeloVarin.DevServer.Load;

internal sealed record LoadOptions(int Users, int Others, double Rate, double Seconds)
{
    public const int MainMap = 1;
    public const int OtherMap = 2;

    public static LoadOptions Parse(string[] args)
    {
        var o = new LoadOptions(200, 10, 5, 10);
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            double v = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            // Each option replaces one value, so a repeated one keeps its last; "--seconds 300"
            // becomes 120 and "--users 12.9" becomes 12.
            o = args[i] switch
            {
                "--users" => o with { Users = (int)v },
                "--others" => o with { Others = (int)v },
                "--rate" => o with { Rate = v },
                "--seconds" => o with { Seconds = Math.Min(v, 120) },
                _ => throw new ArgumentException("unknown option " + args[i]),
            };
        }
        return o;
    }
}
