using NetAPI;

namespace TeloVarin.Client.Tests.Network;

/// <summary>Stands in for the frame loop: drains the main-thread queue and numbers the drains.</summary>
internal static class FrameLoop
{
    private static readonly MainThreadQueue Host = new();

    [ThreadStatic]
    private static bool _inDrain;

    public static int DrainNumber { get; private set; }

    /// <summary>True while the calling thread runs a drain.</summary>
    public static bool InDrain => _inDrain;

    public static void Drain()
    {
        DrainNumber++;
        _inDrain = true;
        try
        {
            Host.DrainUpdate();
        }
        finally
        {
            _inDrain = false;
        }
    }

    /// <summary>Drains until <paramref name="done"/> holds; fails after the patience runs out.</summary>
    public static async Task UntilAsync(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + LoopbackServer.Patience;
        while (true)
        {
            Drain();
            if (done())
                return;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("waited in vain for " + what);
            await Task.Delay(2);
        }
    }

    /// <summary>
    /// Once a receive chain has ended nothing more can arrive: what it handed over is queued, and one drain
    /// runs it. Use before asserting that nothing happened on a closed connection.
    /// </summary>
    public static async Task AfterEndAsync(Task chain)
    {
        await chain.WaitAsync(LoopbackServer.Patience);
        Drain();
    }

    /// <summary>Drains while the wall clock moves on, for a chain that must be left waiting inside a read.</summary>
    public static async Task SettleAsync(int drains = 10)
    {
        for (var i = 0; i < drains; i++)
        {
            Drain();
            await Task.Delay(5);
        }
    }
}
