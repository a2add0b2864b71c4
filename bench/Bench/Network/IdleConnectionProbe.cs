using System.Diagnostics;
using NetAPI;

namespace TeloVarin.Bench.Network;

/// <summary>
/// CPU time the process spends while one connected client waits for frames that never come, with
/// a frame loop draining the main-thread queue 60 times a second, against the same loop without a
/// connection. Run with: dotnet run -c Release --project bench/Bench -- idle-cpu
/// </summary>
public static class IdleConnectionProbe
{
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(5);

    public static void Run()
    {
        var frameLoop = new MainThreadQueue();
        var baseline = Measure(frameLoop);
        using var connection = LoopbackPeer.Connect(handOff: true);
        Measure(frameLoop, TimeSpan.FromSeconds(1));
        var connected = Measure(frameLoop);
        Console.WriteLine($"idle CPU over {Window.TotalSeconds:0} s: frame loop alone {baseline.TotalMilliseconds:0.0} ms, " +
                          $"with an idle connection {connected.TotalMilliseconds:0.0} ms " +
                          $"(difference {(connected - baseline).TotalMilliseconds:0.0} ms = " +
                          $"{(connected - baseline).TotalMilliseconds / Window.TotalMilliseconds * 100:0.000} % of one core)");
    }

    private static TimeSpan Measure(MainThreadQueue frameLoop, TimeSpan? window = null)
    {
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var before = process.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < (window ?? Window))
        {
            frameLoop.DrainUpdate();
            Thread.Sleep(16);
        }

        process.Refresh();
        return process.TotalProcessorTime - before;
    }
}
