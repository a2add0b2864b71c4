namespace TeloVarin.Platform.AudioRoom.Voice;

public enum PushResult
{
    Accepted,
    Duplicate,
    Late,
}

public enum PlayKind
{
    /// <summary>Nothing to play: not started, or faded out after a gap.</summary>
    Silence,
    Packet,
    /// <summary>The frame is lost; its successor carries FEC for it.</summary>
    Fec,
    Conceal,
}

/// <summary>What to play for one 20 ms tick; <see cref="Payload"/> is the packet (or, for FEC, its successor).</summary>
public readonly record struct PlayFrame(PlayKind Kind, byte[]? Payload, int Level, int ConcealedRun);

/// <summary>
/// One remote member's packets in sequence order. Playback starts once the starting depth is buffered,
/// then takes one frame a tick; a late or repeated packet is dropped; a missing frame comes from the
/// next packet's FEC, else is concealed, and after <see cref="MaxConcealFrames"/> concealed frames in
/// a row playback stops until the depth is buffered again. The depth follows the measured jitter.
/// Not thread-safe: its owner locks.
/// </summary>
public sealed class JitterBuffer
{
    public const int StartDepthMs = 60;
    public const int MinDepthMs = 40;
    public const int MaxDepthMs = 200;
    public const int MaxConcealFrames = 5; // 100 ms
    public const int Capacity = 64;
    private const int AdaptAfterPackets = 25;

    private readonly SortedDictionary<long, (byte[] Payload, int Level)> _packets = new();
    private long _lastExtended = long.MinValue;
    private long _next;
    private bool _playing;
    private int _concealRun;
    private double _jitterMs;
    private long _prevArrivalMs = long.MinValue;
    private long _prevExtended;
    private int _measured;
    private long _lastPlayed = long.MinValue;
    private long _first;
    private long _highest = long.MinValue;

    public int TargetDepthMs { get; private set; } = StartDepthMs;

    public double JitterMs => _jitterMs;

    public bool Playing => _playing;

    public int Count => _packets.Count;

    /// <summary>Packets that arrived, counted once; for loss figures.</summary>
    public long Received { get; private set; }

    /// <summary>Sequence numbers spanned by what arrived (highest − first + 1).</summary>
    public long Expected => _lastExtended == long.MinValue ? 0 : _highest - _first + 1;


    /// <summary>Stores a packet; <paramref name="burstStart"/> (after the sender's silence) restarts the jitter measure.</summary>
    public PushResult Push(ushort sequence, byte[] payload, int level, long arrivalMs, bool burstStart = false)
    {
        var ext = Extend(sequence);
        if (_packets.ContainsKey(ext))
            return PushResult.Duplicate;
        // While playing, a frame whose turn has passed is worthless; after a fade-out only what was
        // really played is: a sender that paused goes on with the numbers that were concealed.
        // Arrivals count before the late check: loss is what the network lost, lateness is the jitter's.
        Received++;
        if (_highest == long.MinValue)
            _first = ext;
        _highest = Math.Max(_highest, ext);
        if (_playing ? ext < _next : ext <= _lastPlayed)
            return PushResult.Late;
        if (burstStart)
            _prevArrivalMs = long.MinValue;
        MeasureJitter(ext, arrivalMs);
        _packets[ext] = (payload, level);
        while (_packets.Count > Capacity)
            _packets.Remove(_packets.Keys.First());
        return PushResult.Accepted;
    }

    public PlayFrame Pop()
    {
        if (!_playing)
        {
            if (_packets.Count == 0)
                return default;
            var earliest = _packets.Keys.First();
            var span = (_packets.Keys.Last() - earliest + 1) * VoiceFormat.FrameMs;
            if (span < TargetDepthMs)
                return default;
            _playing = true;
            _next = earliest;
            _concealRun = 0;
        }

        // Too deep (a burst after a stall): drop the oldest so the delay comes back to the target.
        while (_packets.Count > 0 && (_packets.Keys.Last() - _next + 1) * VoiceFormat.FrameMs > TargetDepthMs + 3 * VoiceFormat.FrameMs)
        {
            _packets.Remove(_next);
            _next++;
        }

        var seq = _next++;
        if (_packets.Remove(seq, out var packet))
        {
            _concealRun = 0;
            _lastPlayed = seq;
            return new PlayFrame(PlayKind.Packet, packet.Payload, packet.Level, 0);
        }
        if (_packets.TryGetValue(seq + 1, out var next))
        {
            _concealRun = 0;
            _lastPlayed = seq;
            return new PlayFrame(PlayKind.Fec, next.Payload, next.Level, 0);
        }
        _concealRun++;
        if (_concealRun > MaxConcealFrames)
        {
            _playing = false;
            _concealRun = 0;
            return default;
        }
        return new PlayFrame(PlayKind.Conceal, null, 0, _concealRun);
    }

    private long Extend(ushort sequence)
    {
        if (_lastExtended == long.MinValue)
            return _lastExtended = sequence;
        var diff = (short)(sequence - (ushort)_lastExtended);
        var ext = _lastExtended + diff;
        if (ext > _lastExtended)
            _lastExtended = ext;
        return ext;
    }

    private void MeasureJitter(long ext, long arrivalMs)
    {
        if (_prevArrivalMs != long.MinValue && ext > _prevExtended)
        {
            var d = (arrivalMs - _prevArrivalMs) - (ext - _prevExtended) * VoiceFormat.FrameMs;
            _jitterMs += (Math.Abs(d) - _jitterMs) / 16;
            if (++_measured >= AdaptAfterPackets)
            {
                var want = VoiceFormat.FrameMs + 3 * _jitterMs;
                var frames = (int)Math.Ceiling(want / VoiceFormat.FrameMs);
                TargetDepthMs = Math.Clamp(frames * VoiceFormat.FrameMs, MinDepthMs, MaxDepthMs);
            }
        }
        if (ext > _prevExtended || _prevArrivalMs == long.MinValue)
        {
            _prevArrivalMs = arrivalMs;
            _prevExtended = ext;
        }
    }
}
