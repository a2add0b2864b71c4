/*
 * Measures how a burst of joins and a run of host actions travel through a development server in a
 * child process. The child serves the configuration built here, while RunAsync, in the parent,
 * signs the users in, sends the joins together, waits for the full count of notices and then lets
 * the host act. Handlers on the users' connections feed shared counters and one delay list per
 * member. One clock stamps both sending and receipt, so the delays need no clock agreement between
 * processes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using TeloVarin.DevServer.Configuration;
using TeloVarin.DevServer.Simulation;
using TeloVarin.DevServer.Wire;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Load;

/// <summary>
/// Members join one meeting all at once; then the host (user 0) acts on the courseware and each action's
/// delay to every other member is measured. The action's id carries the send time.
/// </summary>
internal static class MeetingRun
{
    public const string MeetingId = "bench";
    public const string Code = "777777";
    private const int Actions = 50;

    /// <summary>The served configuration: the defaults and one meeting hosted by the first simulated user.</summary>
    public static ServerConfig ServerConfig()
    {
        // The default meetings stay and the bench meeting is appended. Its manager's phone is that
        // of index 0, 13900000000, which is what makes users[0] the host in RunAsync.
        var config = DefaultConfig.Create();
        return config with
        {
            Meetings = [.. config.Meetings, new MeetingConfig { Id = MeetingId, Name = "bench", Typ = 1, Code = Code, ManagerPhone = new SimulatedUser(0).Phone }],
        };
    }

    /// <summary>
    /// Needs at least one member, because users[0] acts as host. A step that outlasts its limit
    /// throws TimeoutException instead of returning a partial report.
    /// </summary>
    public static async Task<string> RunAsync(int members)
    {
        await using var server = await ServerProcess.StartAsync();
        var clock = new LoadClock();
        var users = Enumerable.Range(0, members).Select(i => new SimulatedUser(i, clock)).ToList();
        try
        {
            // At most 16 users connect and sign in at a time; this phase lies outside the measured
            // burst.
            using (var gate = new SemaphoreSlim(16))
                await Task.WhenAll(users.Select(async u =>
                {
                    await gate.WaitAsync();
                    try
                    {
                        await u.ConnectAsync(server.Port);
                        await u.SignInAsync(server.CodeForAsync, avatar: 1);
                    }
                    finally { gate.Release(); }
                })).WaitAsync(TimeSpan.FromSeconds(120));

            // The sum 1 + 2 + ... + members, as when the k-th join is announced to the k members
            // then present, the joiner included: 200 members give 20,100. The cast to long comes
            // first so the product cannot overflow an int.
            long notices = 0, expected = (long)members * (members + 1) / 2;
            var allJoined = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var delays = new List<int>[members];
            int refusals = 0;
            // Handlers are attached before any join is sent, so no notice goes uncounted. Each
            // pass declares its own list, which its handler captures.
            for (int i = 0; i < members; i++)
            {
                var mine = delays[i] = [];
                users[i].FrameReceived += (route, body) =>
                {
                    // Handlers of different users may run at once, hence the atomic increment;
                    // exactly one of them sees the count equal the expected number.
                    if (route == Routes.MeetingJoin && Interlocked.Increment(ref notices) == expected)
                        allJoined.TrySetResult();
                    else if (route == Routes.MeetingMediaAction)
                        lock (mine)
                            mine.Add((int)(clock.Micros - MeetingMediaActionResp.Parser.ParseFrom(body).ActionId));
                };
                users[i].Refused += (_, _, _) => Interlocked.Increment(ref refusals);
            }

            var cpuBefore = server.CpuTime;
            var wall = Stopwatch.StartNew();
            await Task.WhenAll(users.Select(u => u.SendWithTokenAsync(Routes.MeetingJoin, new MeetingJoinReq { MeetingId = MeetingId, Code = Code })));
            await allJoined.Task.WaitAsync(TimeSpan.FromSeconds(60));
            double joinSeconds = wall.Elapsed.TotalSeconds;
            double joinCpu = (server.CpuTime - cpuBefore).TotalSeconds;

            var host = users[0];
            for (int a = 0; a < Actions; a++)
            {
                await host.SendWithTokenAsync(Routes.MeetingMediaAction,
                    new MeetingMediaActionReq { MeetingId = MeetingId, MediaId = "c1", ActionId = (int)clock.Micros, State = 0 });
                await Task.Delay(100);
            }
            await Task.Delay(1000);

            // The host's own list is left out, as only the other members' delays count. The lock
            // matters because a late delivery can still append while the list is copied.
            var all = delays.Skip(1).SelectMany(d => { lock (d) return d.ToArray(); }).ToArray();
            Array.Sort(all);
            // Takes the sorted value at index q * count, rounded down and held to the last
            // element, and turns microseconds into milliseconds. With 9,950 delays the median is
            // index 4975 and p99 index 9850.
            double At(double q) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(q * all.Length))] / 1000.0;
            var c = CultureInfo.InvariantCulture;
            var s = new StringBuilder();
            s.AppendLine(c, $"{members} members joined one meeting in a burst: every one of the {expected} join notices arrived after {joinSeconds * 1000:F0} ms");
            s.AppendLine(c, $"server CPU for the burst {joinCpu:F2} s ({100 * joinCpu / joinSeconds:F0}% of one core over it; {Environment.ProcessorCount} cores here)");
            s.AppendLine(c, $"host actions {Actions}: {all.Length} deliveries of {(long)Actions * (members - 1)} expected; delay median {At(0.5):F2} ms, p99 {At(0.99):F2} ms, max {(all.Length == 0 ? double.NaN : all[^1] / 1000.0):F2} ms");
            s.Append(c, $"refusals {refusals}");
            return s.ToString();
        }
        finally
        {
            // Users are closed here, before the server, which is disposed only when the method is
            // left.
            foreach (var u in users)
                await u.DisposeAsync();
        }
    }
}
