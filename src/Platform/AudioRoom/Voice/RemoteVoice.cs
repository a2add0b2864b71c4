namespace TeloVarin.Platform.AudioRoom.Voice;

/// <summary>
/// One remote member's sound: packets in from the network thread, one decoded frame a tick out to the
/// mixer, concealed frames faded to silence over the concealment run.
/// </summary>
public sealed class RemoteVoice
{
    private readonly JitterBuffer _buffer = new();
    private readonly OpusVoiceDecoder _decoder = new();
    private readonly Lock _gate = new();
    private readonly float[] _frame = new float[VoiceFormat.FrameSamples];
    private int _peakLevel;
    private bool _heard;

    public RemoteVoice(string userId) => UserId = userId;

    public string UserId { get; }

    public bool Muted { get; set; }

    /// <summary>Set once, on the first frame decoded from a packet; the owner reports it and clears it.</summary>
    public bool FirstFrameDecoded { get; private set; }

    public int TargetDepthMs
    {
        get { lock (_gate) return _buffer.TargetDepthMs; }
    }

    public (long Received, long Expected) Counts
    {
        get { lock (_gate) return (_buffer.Received, _buffer.Expected); }
    }

    public PushResult Push(ushort sequence, byte[] payload, int level, long arrivalMs, bool burstStart)
    {
        lock (_gate)
            return _buffer.Push(sequence, payload, level, arrivalMs, burstStart);
    }

    /// <summary>Adds this tick's frame into <paramref name="mix"/> (nothing when muted or silent).</summary>
    public PlayKind MixInto(Span<float> mix)
    {
        PlayFrame play;
        lock (_gate)
            play = _buffer.Pop();
        var gainStart = 1f;
        var gainEnd = 1f;
        switch (play.Kind)
        {
            case PlayKind.Silence:
                return play.Kind;
            case PlayKind.Packet:
                if (!_decoder.Decode(play.Payload, _frame))
                    return PlayKind.Conceal;
                if (!_heard)
                    FirstFrameDecoded = _heard = true;
                break;
            case PlayKind.Fec:
                _decoder.DecodeFec(play.Payload, _frame);
                break;
            case PlayKind.Conceal:
                _decoder.Conceal(_frame);
                gainStart = 1f - (play.ConcealedRun - 1) / (float)JitterBuffer.MaxConcealFrames;
                gainEnd = 1f - play.ConcealedRun / (float)JitterBuffer.MaxConcealFrames;
                break;
        }
        Interlocked.Exchange(ref _peakLevel, Math.Max(Volatile.Read(ref _peakLevel), play.Level));
        if (Muted)
            return play.Kind;
        var step = (gainEnd - gainStart) / _frame.Length;
        for (var i = 0; i < _frame.Length; i++)
            mix[i] += _frame[i] * (gainStart + step * i);
        return play.Kind;
    }

    public void ClearFirstFrame() => FirstFrameDecoded = false;

    /// <summary>The loudest level carried by the packets played since the last call (0..100).</summary>
    public int TakePeakLevel() => Interlocked.Exchange(ref _peakLevel, 0);
}
