using System.Globalization;
using System.Numerics;
using TeloVarin.Client.Network;
using TeloVarin.Platform.Diagnostics;

namespace TeloVarin.Bench.World;

/// <summary>
/// How far a remote avatar strays from its sender's true path under the records' blend: the sender
/// walks a zigzag at walking pace and sends five records a second, each arriving 0 to J ms late
/// (uniform); the receiver draws at 60 Hz. Reports the mean and largest distance of the drawn position
/// from the path and from where the sender is at that moment, and the count of visible jumps (a
/// frame's step over three times the walking step).
///   dotnet run -c Release --project bench/Bench -- remote-motion
/// </summary>
public static class RemoteMotionProbe
{
    private const float Speed = 1.3f;
    private const double SendEvery = 0.2;
    private const double Frame = 1.0 / 60;
    private const double Seconds = 120;
    private const double TurnEvery = 2.5;

    public static void Run()
    {
        Log.EchoToConsole = false;
        Console.WriteLine("jitter ms | off path: mean m, largest m | behind the sender: mean m, largest m | jumps in " + Seconds.ToString(CultureInfo.InvariantCulture) + " s");
        foreach (var jitter in new[] { 0, 20, 40, 60, 80 })
        {
            var m = Measure(jitter / 1000.0, seed: 11);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{jitter,9} | {m.Mean,6:F3}, {m.Largest,6:F3} | {m.MeanBehind,6:F3}, {m.LargestBehind,6:F3} | {m.Jumps}"));
        }
    }

    public readonly record struct Result(double Mean, double Largest, double MeanBehind, double LargestBehind, int Jumps);

    public static Result Measure(double jitterSeconds, int seed)
    {
        var random = new Random(seed);
        var path = Zigzag(Seconds + 2, random);
        var crowd = new RemoteCrowd(1, Frame);
        var player = NetworkPlayerManager.NetworkPlayers[crowd.Ids[0]];
        double start = crowd.Now;

        var arrivals = new List<(double At, double Sent)>();
        for (double sent = 0; sent < Seconds; sent += SendEvery)
            arrivals.Add((sent + (random.NextDouble() * jitterSeconds), sent));
        arrivals.Sort((a, b) => a.At.CompareTo(b.At));

        int next = 0, jumps = 0, samples = 0;
        double sum = 0, largest = 0, behindSum = 0, behindLargest = 0;
        Vector3? last = null;
        while (crowd.Now - start < Seconds)
        {
            double now = crowd.Now - start;
            while (next < arrivals.Count && arrivals[next].At <= now)
            {
                var sent = arrivals[next++].Sent;
                NetworkPlayerManager.SetNetworkPlayerData(RemoteCrowd.Record(crowd.Ids[0], At(path, sent), System.Numerics.Quaternion.Identity, 0.6f));
            }

            crowd.Tick();
            var drawn = player.Transform.Position;
            // The first seconds go to the waiting place and the first blend.
            if (now < 2)
                continue;
            double distance = DistanceToPath(path, drawn, now);
            sum += distance;
            double behind = Vector3.Distance(drawn, At(path, now));
            behindSum += behind;
            behindLargest = Math.Max(behindLargest, behind);
            largest = Math.Max(largest, distance);
            samples++;
            if (last is { } before && Vector3.Distance(before, drawn) > 3 * Speed * Frame)
                jumps++;
            last = drawn;
        }

        NetworkPlayerManager.RemoveAllNetworkPlayer();
        return new Result(sum / samples, largest, behindSum / samples, behindLargest, jumps);
    }

    /// <summary>Corner points of a walk that turns by ±60° every few seconds, one per turn.</summary>
    private static List<Vector3> Zigzag(double seconds, Random random)
    {
        var corners = new List<Vector3> { Vector3.Zero };
        float heading = 0;
        for (double t = 0; t < seconds; t += TurnEvery)
        {
            heading += random.Next(2) == 0 ? MathF.PI / 3 : -MathF.PI / 3;
            var step = new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading)) * (float)(Speed * TurnEvery);
            corners.Add(corners[^1] + step);
        }

        return corners;
    }

    private static Vector3 At(List<Vector3> corners, double time)
    {
        int leg = (int)(time / TurnEvery);
        float f = (float)((time - (leg * TurnEvery)) / TurnEvery);
        return Vector3.Lerp(corners[leg], corners[leg + 1], f);
    }

    /// <summary>The distance to the nearest point of the legs walked around this time.</summary>
    private static double DistanceToPath(List<Vector3> corners, Vector3 p, double time)
    {
        int leg = (int)(time / TurnEvery);
        double best = double.MaxValue;
        for (int i = Math.Max(0, leg - 2); i <= Math.Min(corners.Count - 2, leg + 1); i++)
        {
            var a = corners[i];
            var ab = corners[i + 1] - a;
            float f = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = Math.Min(best, Vector3.Distance(p, a + (ab * f)));
        }

        return best;
    }
}
