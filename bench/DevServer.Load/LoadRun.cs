/*
 * Runs simulated users against a separate server process and checks that poses reach exactly the
 * users who share the sender's map. RunAsync signs everyone in, lets the joins settle, streams
 * poses until a common deadline and waits for the last ones to drain. Check then compares sent and
 * received counts for each sender and receiver pair and sorts the delays for the percentiles. All
 * users share one clock, which also sets the deadline.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using TeloVarin.DevServer.Simulation;

namespace TeloVarin.DevServer.Load;

internal sealed record LoadReport(
    LoadOptions Options, int PosesSent, long Deliveries, long ExpectedDeliveries, int WrongMapDeliveries, int MissingPairs,
    double WallSeconds, double ServerCpuSeconds, double MedianMs, double P99Ms, double MaxMs)
{
    /// <summary>
    /// Filled in by RunAsync after Check has built the report; the percentage in ToString needs
    /// both this and the CPU time below.
    /// </summary>
    public double SendingSeconds { get; init; }
    public double ServerCpuWhileSending { get; init; }

    /// <summary>
    /// Totals alone could hide errors that cancel out: 9 poses from one sender and 11 from another
    /// still sum to 20, but count as two pairs off.
    /// </summary>
    public bool AllDelivered => Deliveries == ExpectedDeliveries && WrongMapDeliveries == 0 && MissingPairs == 0;

    public override string ToString()
    {
        var s = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        s.AppendLine(c, $"users {Options.Users} in map {LoadOptions.MainMap}, {Options.Others} in map {LoadOptions.OtherMap}, {Options.Rate} poses/s each, {WallSeconds:F1} s");
        s.AppendLine(c, $"poses sent {PosesSent}, deliveries {Deliveries} of {ExpectedDeliveries} expected, to another map {WrongMapDeliveries}, sender/receiver pairs off {MissingPairs}");
        // The percentage is of a single core and can pass 100: 15 s of CPU in 10 s is 150%.
        s.AppendLine(c, $"server CPU while sending {ServerCpuWhileSending:F2} s in {SendingSeconds:F1} s = {100 * ServerCpuWhileSending / SendingSeconds:F0}% of one core; {ServerCpuSeconds:F2} s in all ({Environment.ProcessorCount} cores here)");
        s.Append(c, $"delivery delay median {MedianMs:F2} ms, p99 {P99Ms:F2} ms, max {MaxMs:F2} ms");
        s.AppendLine().Append(AllDelivered ? "every pose reached the other users of its map and no one else" : "DELIVERY CHECK FAILED");
        return s.ToString();
    }
}

internal static class LoadRun
{
    public static async Task<LoadReport> RunAsync(LoadOptions options)
    {
        await using var server = await ServerProcess.StartAsync();
        var clock = new LoadClock();
        var users = Enumerable.Range(0, options.Users + options.Others).Select(i => new SimulatedUser(i, clock)).ToList();
        try
        {
            // Sign in a few at a time: every user asks for a code and logs in like the app does.
            using (var gate = new SemaphoreSlim(16))
                await Task.WhenAll(users.Select(async u =>
                {
                    await gate.WaitAsync();
                    try
                    {
                        await u.ConnectAsync(server.Port);
                        await u.SignInAsync(server.CodeForAsync, avatar: 1 + (u.Index % 4));
                        // With the defaults, indexes 0 to 199 join the main map and 200 to 209 the
                        // other, which exposes poses that cross maps.
                        await u.JoinAsync(u.Index < options.Users ? LoadOptions.MainMap : LoadOptions.OtherMap, Vector3.Zero, Quaternion.Identity);
                    }
                    finally { gate.Release(); }
                })).WaitAsync(TimeSpan.FromSeconds(120));
            await Task.Delay(1000); // joins settle

            // Switched on for everyone before any stream starts, so no receiver lags behind the
            // first senders.
            foreach (var u in users)
                u.Counting = true;
            var cpuBefore = server.CpuTime;
            var wall = Stopwatch.StartNew();
            long stopAt = clock.Micros + (long)(options.Seconds * 1_000_000);
            // A backstop 30 s past the deadline; streams normally end by reaching stopAt.
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(options.Seconds + 30));
            await Task.WhenAll(users.Select(u => u.StreamPosesAsync(options.Rate, stopAt, cancel.Token)));
            // Taken before the drain, so the idle wait does not dilute the CPU percentage.
            double sendingSeconds = wall.Elapsed.TotalSeconds;
            double cpuSending = (server.CpuTime - cpuBefore).TotalSeconds;
            await Task.Delay(2000); // the last poses drain
            double wallSeconds = wall.Elapsed.TotalSeconds;
            double cpu = (server.CpuTime - cpuBefore).TotalSeconds;

            return Check(options, users, wallSeconds, cpu) with { SendingSeconds = sendingSeconds, ServerCpuWhileSending = cpuSending };
        }
        finally
        {
            foreach (var u in users)
                await u.DisposeAsync();
        }
    }

    private static LoadReport Check(LoadOptions options, List<SimulatedUser> users, double wallSeconds, double cpu)
    {
        long deliveries = 0, expected = 0;
        int wrongMap = 0, pairsOff = 0;
        var mapOf = users.ToDictionary(u => u.UserId, u => u.MapId);
        foreach (var receiver in users)
        {
            foreach (var sender in users)
            {
                int got = receiver.PosesFrom.GetValueOrDefault(sender.UserId);
                // A user's own poses coming back count as an error too. If all send 50 poses, 200
                // and 10 users expect 200·199·50 + 10·9·50 = 1,994,500 deliveries.
                int want = sender != receiver && sender.MapId == receiver.MapId ? sender.PosesSent : 0;
                deliveries += got;
                expected += want;
                if (got != want)
                    pairsOff++;
                if (got > 0 && sender.MapId != receiver.MapId)
                    wrongMap += got;
            }
            // Poses from an unknown sender are missed by the loop above, so they add one pair per
            // receiver here.
            if (receiver.PosesFrom.Keys.Any(id => !mapOf.ContainsKey(id)))
                pairsOff++;
        }
        var delays = users.SelectMany(u => u.DelaysMicros).ToArray();
        Array.Sort(delays);
        // Picks by truncated rank and converts microseconds to milliseconds: of 5 delays the
        // median is index 2. No delays give NaN instead of an index error.
        double At(double q) => delays.Length == 0 ? double.NaN : delays[Math.Min(delays.Length - 1, (int)(q * delays.Length))] / 1000.0;
        return new LoadReport(options, users.Sum(u => u.PosesSent), deliveries, expected, wrongMap, pairsOff,
            wallSeconds, cpu, At(0.5), At(0.99), delays.Length == 0 ? double.NaN : delays[^1] / 1000.0);
    }
}
