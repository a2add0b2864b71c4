using BenchmarkDotNet.Attributes;
using NetAPI;

namespace TeloVarin.Bench.NetAPI;

/// <summary>
/// One producer thread queues 1,000 actions while this thread drains, as the frame loop would,
/// until all of them have run; and the cost of a drain with nothing queued.
/// </summary>
[MemoryDiagnoser]
public class MainThreadQueueBench
{
    private const int Actions = 1000;

    private readonly MainThreadActionQueue _queue = new();
    private readonly List<Action> _drainList = new();
    private readonly SemaphoreSlim _go = new(0);
    private Action _action = () => { };
    private Thread? _producer;
    private volatile bool _stop;
    private int _ran;

    [GlobalSetup]
    public void Setup()
    {
        _action = () => _ran++;
        _producer = new Thread(Produce) { IsBackground = true };
        _producer.Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stop = true;
        _go.Release();
        _producer?.Join();
    }

    private void Produce()
    {
        while (true)
        {
            _go.Wait();
            if (_stop)
                return;
            for (var i = 0; i < Actions; i++)
                _queue.Enqueue(_action);
        }
    }

    [Benchmark]
    public int HandOff1000FromAnotherThread()
    {
        _ran = 0;
        _go.Release();
        while (_ran < Actions)
            _queue.Drain(_drainList);
        return _ran;
    }

    [Benchmark]
    public void DrainWithNothingQueued() => _queue.Drain(_drainList);
}
