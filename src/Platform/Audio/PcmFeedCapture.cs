namespace TeloVarin.Platform.Audio;

/// <summary>
/// A capture fed by its owner (tests, benchmarks, a file): what is fed while started is read back in
/// order; feeding while stopped is dropped, as a stopped microphone hears nothing.
/// </summary>
public sealed class PcmFeedCapture : IAudioCapture
{
    private readonly Queue<float> _samples = new();
    private readonly Lock _gate = new();
    private bool _started;

    public PcmFeedCapture(int sampleRate = 48000, bool available = true)
    {
        SampleRate = sampleRate;
        Available = available;
    }

    public bool Available { get; }

    public int SampleRate { get; }

    public bool Started
    {
        get { lock (_gate) return _started; }
    }

    public int Buffered
    {
        get { lock (_gate) return _samples.Count; }
    }

    public void Start()
    {
        lock (_gate)
            _started = Available;
    }

    public void Stop()
    {
        lock (_gate)
        {
            _started = false;
            _samples.Clear();
        }
    }

    public void Feed(ReadOnlySpan<float> samples)
    {
        lock (_gate)
        {
            if (!_started)
                return;
            foreach (var s in samples)
                _samples.Enqueue(s);
        }
    }

    public int Read(Span<float> into)
    {
        lock (_gate)
        {
            var n = Math.Min(into.Length, _samples.Count);
            for (var i = 0; i < n; i++)
                into[i] = _samples.Dequeue();
            return n;
        }
    }
}
