/*
 * Runs the sound of a relay room on a background thread, one tick per voice frame, and times the
 * periodic reports to listeners. Each Tick copies the link, token and voices under _gate, then
 * encodes and mixes outside it, so audio work does not hold up control frames. Remote packets come
 * in through OnDatagram, go to the RemoteVoice of their slot and are mixed by Play. Supervise
 * pings the relay to measure the round trip and to notice a control link that no longer answers.
 * Advance runs on the frame loop and turns the collected peaks and packet counts into reports.
 */
using TeloVarin.Platform.Audio;
using TeloVarin.Platform.AudioRoom.Voice;

namespace TeloVarin.Platform.AudioRoom.Relay;

// The media side: a 20 ms clock that sends captured frames and plays the mixed remote frames,
// datagrams in from the link, and the volume and quality reports on the frame loop.
public sealed partial class NetworkAudioRoom
{
    private readonly Thread _mediaThread;
    private readonly CancellationTokenSource _stopMedia = new();
    /// <summary>
    /// Decides which captured frames are worth a packet; unrelated to _gate, which is the lock.
    /// </summary>
    private readonly VoiceGate _gateOpen = new();
    private readonly OpusVoiceEncoder _encoder = new();
    /// <summary>
    /// This buffer and the three after it are reused on each tick and touched only by the media
    /// thread, so they need no lock.
    /// </summary>
    private readonly float[] _captured = new float[VoiceFormat.FrameSamples];
    private readonly float[] _mix = new float[VoiceFormat.FrameSamples];
    private readonly byte[] _opus = new byte[VoiceFormat.MaxPacketBytes];
    private readonly byte[] _datagram = new byte[RelayPackets.MaxPacket];
    /// <summary>
    /// Send time by ping number, guarded by _gate.
    /// </summary>
    private readonly Dictionary<uint, long> _pingsSent = new();
    private IAudioStream? _stream;
    private ushort _sequence;
    private uint _pingNumber;
    private long _lastPingMs, _lastControlPongMs;
    private int _roundTripMs = -1;
    /// <summary>
    /// Loudest frame sent since the last volume report: the media thread raises it, the frame loop
    /// takes it and resets it to 0.
    /// </summary>
    private int _localPeak;
    private bool _firstFrameSent;
    private double _sinceVolumes, _sinceQuality;
    private int _volumeIntervalMs;
    /// <summary>
    /// Totals at the previous quality report; subtracting them leaves the packets of the latest
    /// window.
    /// </summary>
    private long _lossReceived, _lossExpected;

    /// <summary>Last measured round trip to the relay in milliseconds; −1 before the first.</summary>
    public int RoundTripMs => Volatile.Read(ref _roundTripMs);

    /// <summary>Packets received from a remote member and the sequence span they cover; null for no such member.</summary>
    public (long Received, long Expected)? CountsOf(string userId)
    {
        lock (_gate)
            return _slotOfUser.TryGetValue(userId, out var slot) ? _bySlot[slot].Counts : null;
    }

    /// <summary>
    /// Zero or a negative interval turns volume reports off.
    /// </summary>
    public void EnableVoiceVolumeEvaluation(int intervalMs)
    {
        _volumeIntervalMs = Math.Max(0, intervalMs);
        _sinceVolumes = 0;
    }

    private void MediaLoop()
    {
        var next = _clock.ElapsedMilliseconds;
        while (!_stopMedia.IsCancellationRequested)
        {
            // Each deadline is a fixed step after the previous one, not after now, so the time
            // spent in Tick does not add up as drift. Ticks up to 200 ms late run without waiting:
            // a 100 ms stall is made good by about five in a row.
            next += VoiceFormat.FrameMs;
            var wait = next - _clock.ElapsedMilliseconds;
            // Waiting on the cancellation handle instead of sleeping lets Dispose end the wait at
            // once.
            if (wait > 0)
                _stopMedia.Token.WaitHandle.WaitOne((int)wait);
            else if (wait < -200)
                next = _clock.ElapsedMilliseconds; // the machine stalled: start the clock again, not a burst of ticks
            // One failed tick is logged and the clock goes on; uncaught, the exception would end
            // the process.
            try
            {
                Tick();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Diagnostics.Log.Warning("audio room media tick failed: " + e.Message);
            }
        }
        _stream?.Dispose();
    }

    private void Tick()
    {
        RelayLink? link;
        ulong token;
        bool sending;
        RemoteVoice[] voices;
        lock (_gate)
        {
            // Outside a room the output stream is given back, and Play opens a new one later. Lost
            // passes this test, so buffered voices play on during a reconnect.
            if (_phase is Phase.Out or Phase.Entering)
            {
                if (_stream is not null)
                {
                    _stream.Dispose();
                    _stream = null;
                }
                return;
            }
            link = _link;
            token = _token;
            sending = SendingLocked;
            // Copied because control frames may change both collections once the lock is released;
            // fading voices are included so a departed member's last sound is still heard.
            voices = _bySlot.Values.Concat(_fading).ToArray();
            Supervise(link, token);
        }

        SendCaptured(link, token, sending);
        Play(voices);
    }

    private void SendCaptured(RelayLink? link, ulong token, bool sending)
    {
        // Whole frames are drained even when nothing may be sent; otherwise old sound would pile
        // up and go out late when sending resumes.
        while (_capture.Buffered >= VoiceFormat.FrameSamples)
        {
            _capture.Read(_captured);
            if (!sending || link is null)
                continue;
            var dbfs = VoiceLevel.Dbfs(_captured);
            var volume = VoiceLevel.Volume(dbfs);
            var (send, burstStart) = _gateOpen.Next(dbfs);
            if (!send)
                continue;
            Interlocked.Exchange(ref _localPeak, Math.Max(Volatile.Read(ref _localPeak), volume));
            var n = _encoder.Encode(_captured, _opus);
            if (n <= 0)
                continue;
            // The sequence advances only for frames that go out, so pauses cut by the voice gate
            // leave no gaps that would count as loss.
            var length = RelayPackets.WriteVoice(_datagram, token, _sequence++, burstStart, volume, _opus.AsSpan(0, n));
            link.Send(_datagram.AsSpan(0, length));
            if (!_firstFrameSent)
            {
                _firstFrameSent = true;
                Send(l => l.FirstLocalAudioFrameSent());
            }
        }
    }

    private void Play(RemoteVoice[] voices)
    {
        Array.Clear(_mix);
        foreach (var voice in voices)
        {
            var kind = voice.MixInto(_mix);
            if (voice.FirstFrameDecoded)
            {
                voice.ClearFirstFrame();
                var id = voice.UserId;
                Send(l => l.FirstAudioFrame(id));
            }
            // Silence ends a fading voice. A live voice is not in _fading, so Remove finds nothing
            // and it stays.
            if (kind == PlayKind.Silence)
                lock (_gate)
                    _fading.Remove(voice);
        }
        // Clipping waits until the voices are summed, as several together can pass full scale.
        // With no voices a silent frame is still written, which keeps the stream fed.
        VoiceMixer.Clip(_mix);
        _stream ??= _output.OpenStream(VoiceFormat.SampleRate, 1);
        _stream.Write(_mix);
    }

    private void OnDatagram(ReadOnlyMemory<byte> datagram)
    {
        var span = datagram.Span;
        if (RelayPackets.TryReadPong(span, out var number))
        {
            lock (_gate)
                OnPongLocked((int)number, control: false);
            return;
        }
        if (!RelayPackets.TryReadVoice(span, out var slot, out var sequence, out var burstStart, out var level, out var opus))
            return;
        RemoteVoice? voice;
        lock (_gate)
            _bySlot.TryGetValue(slot, out voice);
        // Packets for an unknown slot, such as that of a member who just left, are dropped.
        // ToArray gives the voice its own bytes instead of a view into the datagram.
        voice?.Push(sequence, opus.ToArray(), level, _clock.ElapsedMilliseconds, burstStart);
    }

    /// <summary>Pings over both channels; a control link that stops answering is closed, which starts the reconnect.</summary>
    private void Supervise(RelayLink? link, ulong token)
    {
        if (link is null)
            return;
        var now = _clock.ElapsedMilliseconds;
        // 0 means no reference time yet, so the wait for a pong is counted from now.
        if (_lastControlPongMs == 0)
            _lastControlPongMs = now;
        if (now - _lastPingMs >= _options.PingInterval.TotalMilliseconds)
            SendPingLocked();
        if (now - _lastControlPongMs > _options.LostAfter.TotalMilliseconds)
        {
            // Back to 0 so that the next link gets a full LostAfter before it is judged.
            _lastControlPongMs = 0;
            link.Close();
        }
    }

    private void SendPingLocked()
    {
        if (_link is null)
            return;
        var now = _clock.ElapsedMilliseconds;
        _lastPingMs = now;
        if (_lastControlPongMs == 0)
            _lastControlPongMs = now;
        var number = ++_pingNumber;
        _pingsSent[number] = now;
        // Unanswered pings would otherwise stay for good; if none is answered, ping 17 pushes out
        // ping 1.
        if (_pingsSent.Count > 16)
            _pingsSent.Remove(_pingsSent.Keys.Min());
        Span<byte> ping = stackalloc byte[13];
        RelayPackets.WritePing(ping, _token, number);
        _link.Send(ping);
        _link.Send(new ControlMessage { T = "ping", N = (int)number });
    }

    /// <summary>
    /// A control pong only proves that the link is alive; the round trip is timed on datagrams, the
    /// path voice takes. Removing the entry makes a repeated or unknown pong harmless.
    /// </summary>
    private void OnPongLocked(int number, bool control)
    {
        var now = _clock.ElapsedMilliseconds;
        if (control)
        {
            _lastControlPongMs = now;
            return;
        }
        if (_pingsSent.Remove((uint)number, out var sent))
            Volatile.Write(ref _roundTripMs, (int)(now - sent));
    }

    /// <summary>Frame-loop clock of the reports: voice volumes at the evaluation interval, quality every 2 s.</summary>
    public void Advance(TimeSpan elapsed)
    {
        bool inRoom;
        lock (_gate)
            inRoom = _phase is Phase.In or Phase.Lost;
        if (!inRoom)
            return;
        if (_volumeIntervalMs > 0)
        {
            _sinceVolumes += elapsed.TotalMilliseconds;
            if (_sinceVolumes >= _volumeIntervalMs)
            {
                // The remainder is carried over: at an interval of 300, a sum of 320 reports once
                // and keeps 20. A frame longer than several intervals still gives one report.
                _sinceVolumes %= _volumeIntervalMs;
                ReportVolumes();
            }
        }
        _sinceQuality += elapsed.TotalMilliseconds;
        if (_sinceQuality >= _options.QualityInterval.TotalMilliseconds)
        {
            _sinceQuality = 0;
            ReportQuality();
        }
    }

    private void ReportVolumes()
    {
        var volumes = new List<UserVolume>();
        var local = Interlocked.Exchange(ref _localPeak, 0);
        RemoteVoice[] voices;
        bool sending;
        lock (_gate)
        {
            voices = _bySlot.Values.ToArray();
            sending = SendingLocked;
        }
        if (sending && local > 0)
            volumes.Add(new UserVolume(string.Empty, local));
        foreach (var voice in voices)
            if (voice.TakePeakLevel() is > 0 and var level)
                volumes.Add(new UserVolume(voice.UserId, level));
        // The total is the loudest entry, not a sum. An empty list is reported too, with 0, so
        // listeners can see that the room fell silent.
        var total = volumes.Count == 0 ? 0 : volumes.Max(v => v.Volume);
        _dispatch(() =>
        {
            foreach (var listener in _listeners.ToArray())
                listener.VoiceVolumes(volumes, total);
        });
    }

    private void ReportQuality()
    {
        RemoteVoice[] voices;
        bool lost;
        lock (_gate)
        {
            voices = _bySlot.Values.ToArray();
            lost = _phase == Phase.Lost;
        }
        long received = 0, expected = 0;
        foreach (var voice in voices)
        {
            var (r, e) = voice.Counts;
            received += r;
            expected += e;
        }
        var windowExpected = expected - _lossExpected;
        var windowReceived = received - _lossReceived;
        _lossExpected = expected;
        _lossReceived = received;
        // If the totals go from 1000 expected and 990 received to 1100 and 1080, the window is 100
        // and 90 and the loss 10 percent. A member who leaves takes its counts along, which can
        // make the window zero or negative; that reads as no loss.
        var loss = windowExpected <= 0 ? 0 : Math.Max(0, 100.0 * (windowExpected - windowReceived) / windowExpected);
        var rtt = lost ? -1 : Math.Max(0, RoundTripMs);
        var quality = LinkQuality.From(loss, rtt);
        var remote = voices.Select(v => new UserQuality(v.UserId, quality)).ToArray();
        var statistics = new RoomStatistics(rtt, 0, (int)Math.Round(loss), 0, 0);
        Send(l => l.NetworkQualityReported(new UserQuality(string.Empty, quality), remote));
        Send(l => l.StatisticsReported(statistics));
    }
}
