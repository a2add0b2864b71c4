using BenchmarkDotNet.Attributes;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Bench.Diagnostics;

/// <summary>
/// The log file of a test run: one entry masked (twelve registered secrets) and written with its flush,
/// and 10,000 entries written from 8 threads at once.
/// </summary>
[MemoryDiagnoser]
public class LogFileBench
{
    private string _dir = null!;
    private LogFileSink _sink = null!;
    private LogMessage _entry;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Directory.CreateTempSubdirectory("log-bench-").FullName, "Log");
        _sink = new LogFileSink(_dir, SystemWallClock.Instance, partCap: long.MaxValue);
        for (var i = 0; i < 12; i++)
            LogSecrets.Register($"secret-value-{i:00}-3f9a7c");
        _entry = new LogMessage(LogKind.Log, "[NetAPI]发送数据至127.0.0.1:30011 用户 user0009 进入会议 m1001 secret-value-07-3f9a7c", string.Empty);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _sink.Dispose();
        LogSecrets.Clear();
        Directory.Delete(Path.GetDirectoryName(_dir)!, recursive: true);
    }

    [Benchmark]
    public void OneEntryMaskedAndWritten() => _sink.Write(_entry);

    [Benchmark]
    public void TenThousandEntriesFromEightThreads() =>
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, _ =>
        {
            for (var i = 0; i < 1250; i++)
                _sink.Write(_entry);
        });
}
