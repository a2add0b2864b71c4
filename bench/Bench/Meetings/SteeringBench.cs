using BenchmarkDotNet.Attributes;
using TeloVarin.Client.Metting;

namespace TeloVarin.Bench.Meetings;

/// <summary>A member's steering toward the host for one frame: estimate, error and the answer, at each size of error.</summary>
[MemoryDiagnoser]
public class SteeringBench
{
    private readonly MediaSteering _steering = new();
    private double _now;

    [Params(0.01, 0.2, 0.8)]
    public double Error { get; set; }

    [GlobalSetup]
    public void Setup() => _steering.Report(10, 0.06, 0, hostPlaying: true);

    [Benchmark]
    public Steer Step()
    {
        _now += 1 / 60.0;
        return _steering.Step(_now, 10.06 + _now - Error);
    }
}
