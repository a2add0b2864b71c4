using System.Numerics;
using BenchmarkDotNet.Attributes;
using TeloVarin.Client.Network;
using TeloVarin.Platform.Diagnostics;

namespace TeloVarin.Bench.World;

/// <summary>
/// One frame of the main scene with 500 remote players walking: the records of that frame (each
/// player sends five a second, so a twelfth of them per 60 Hz frame), every blend, name-tag turn and
/// avatar pose, through the engine's whole frame loop.
/// </summary>
[MemoryDiagnoser]
public class RemotePlayersFrameBench
{
    private const int Players = 500;
    private RemoteCrowd _crowd = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        // Every record writes log lines; they would measure the console, not the frame.
        Log.EchoToConsole = false;
        _crowd = new RemoteCrowd(Players, 1.0 / 60);
        for (int i = 0; i < 30; i++)
            Frame();
    }

    [Benchmark]
    public void Frame()
    {
        int perFrame = Players / 12;
        float t = (float)_crowd.Now;
        for (int k = 0; k < perFrame; k++)
        {
            int i = _next++ % Players;
            var at = new Vector3(i % 25 * 3f + MathF.Sin(t + i), 0, i / 25 * 3f + MathF.Cos(t + i));
            NetworkPlayerManager.SetNetworkPlayerData(RemoteCrowd.Record(_crowd.Ids[i], at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, t + i), 0.6f));
        }

        _crowd.Tick();
    }
}
