/*
 * Surrounds a voice relay with what a test needs: answers about who may enter, an output that
 * records, members of two kinds, and sounds with the measures to compare them. A test fills
 * FakeAdmission, enters a RoomMember, feeds its capture through Speak and takes the listener's
 * recording, in which Signal looks for the sent sound. Work the room posts waits in a queue and
 * runs inside Pump, so reports arrive as lines only while the test keeps pumping. RawVoiceVisitor
 * skips the room client and speaks the control and datagram protocol by hand, so a test can send
 * what a normal member would not.
 */
using System.Collections.Concurrent;
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using TeloVarin.DevServer.Voice;
using TeloVarin.Platform.Audio;
using TeloVarin.Platform.AudioRoom;
using TeloVarin.Platform.AudioRoom.Relay;
using TeloVarin.Platform.AudioRoom.Voice;

namespace TeloVarin.EndToEnd.Tests.Voice;

/// <summary>Signatures, names, members and microphones the relay is told about, set by the test.</summary>
internal sealed class FakeAdmission : IVoiceAdmission
{
    public const uint App = 1400123456;
    public readonly ConcurrentDictionary<string, (SignatureVerdict Verdict, string User)> Signatures = new();
    public readonly ConcurrentDictionary<string, string> Names = new();
    /// <summary>
    /// Keyed "room/userId". Presence alone makes a member, so storing false does not take
    /// membership away; the key has to be removed.
    /// </summary>
    public readonly ConcurrentDictionary<string, bool> Members = new();
    /// <summary>
    /// Keyed like Members, but here the value counts and a missing key means open, so a test writes
    /// an entry only to withdraw or restore a microphone.
    /// </summary>
    public readonly ConcurrentDictionary<string, bool> Mics = new();

    public uint ApplicationId => App;

    /// <summary>A user of the room "m1", signature "sig-" + id; returns the id they enter with.</summary>
    public string Add(string userId, string name, string room = "m1")
    {
        Signatures["sig-" + userId] = (SignatureVerdict.Valid, userId);
        Names[userId] = name;
        Members[room + "/" + userId] = true;
        // Joins the name and the last four characters of the id: "u-000000011234" with "Ann" gives
        // "Ann#1234". An id under four characters throws, and two ids with the same ending and
        // name give the same result.
        return name + "#" + userId[^4..];
    }

    public SignatureVerdict CheckSignature(string signature, out string signedUserId)
    {
        if (Signatures.TryGetValue(signature, out var s))
        {
            // The user is handed out with an Expired verdict too, so the caller has to look at the
            // verdict and not at the id alone.
            signedUserId = s.User;
            return s.Verdict;
        }
        signedUserId = "";
        return SignatureVerdict.Wrong;
    }

    public string? RegisteredName(string userId) => Names.GetValueOrDefault(userId);

    public bool IsMember(string roomId, string userId) => Members.ContainsKey(roomId + "/" + userId);

    public bool MicOpen(string roomId, string userId) => Mics.GetValueOrDefault(roomId + "/" + userId, true);
}

/// <summary>Everything written to the room's output stream, as one growing recording.</summary>
internal sealed class RecordingOutput : IAudioOutput
{
    /// <summary>
    /// Also serves as the lock between Write and Take, which may run on different threads.
    /// </summary>
    private readonly List<float> _samples = new();

    /// <summary>
    /// Empties the recording as it copies it, so each call returns what was written since the one
    /// before. Tests call it once and ignore the result to drop earlier sound.
    /// </summary>
    public float[] Take()
    {
        lock (_samples)
        {
            var all = _samples.ToArray();
            _samples.Clear();
            return all;
        }
    }

    public IAudioVoice Play(AudioClip clip, VoiceSettings settings, double startSeconds) => SilentAudioOutput.Instance.Play(clip, settings, startSeconds);

    /// <summary>
    /// Rate and channels are ignored, and streams opened on one output append to the same list in
    /// the order of their writes; they are not mixed.
    /// </summary>
    public IAudioStream OpenStream(int sampleRate, int channels) => new Stream(this);

    private sealed class Stream(RecordingOutput owner) : IAudioStream
    {
        public float Volume { get; set; } = 1;

        public void Write(ReadOnlySpan<float> samples)
        {
            // Samples are stored as given, without applying Volume, so a level measured on the
            // recording does not reflect it.
            lock (owner._samples)
                owner._samples.AddRange(samples);
        }

        public void Pause() { }

        public void Resume() { }

        public void Clear() { }

        public void Dispose() { }
    }
}

/// <summary>A member of a room alone (no client): its reports as lines, delivered when the test pumps.</summary>
internal sealed class RoomMember : IAudioRoomListener, IDisposable
{
    /// <summary>
    /// Filled by the room through the delegate passed to its constructor and drained by Pump, which
    /// runs the actions on the thread that calls it.
    /// </summary>
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly Stopwatch _frames = Stopwatch.StartNew();

    public RoomMember(int port, string userId, string signature, bool microphone = true, RelayOptions? options = null)
    {
        UserId = userId;
        Signature = signature;
        Capture = new PcmFeedCapture(available: microphone);
        // Given options replace the port argument entirely, so a caller that passes both has to
        // put the same port in each.
        Room = new NetworkAudioRoom(options ?? new RelayOptions("127.0.0.1", port), _posted.Enqueue, Capture, Output);
        Room.AddListener(this);
    }

    public string UserId { get; }
    public string Signature { get; }
    public PcmFeedCapture Capture { get; }
    public RecordingOutput Output { get; } = new();
    public NetworkAudioRoom Room { get; }
    public List<string> Lines { get; } = new();
    public List<UserVolume> Volumes { get; } = new();

    public void Enter(string room = "m1", uint app = FakeAdmission.App, RoomRole role = RoomRole.Anchor) =>
        Room.EnterRoom(new RoomEntry(app, 0, room, UserId, Signature, role), RoomScene.AudioCall);

    /// <summary>Delivers reports and moves the report clock until a line starting with <paramref name="prefix"/> arrives.</summary>
    public string WaitFor(string prefix, double seconds = 5)
    {
        // Lines are searched from the first and are not consumed, so a match from earlier returns
        // at once. To wait for a second "lost", clear Lines first.
        var until = Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < seconds)
        {
            Pump();
            var line = Lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
            if (line is not null)
                return line;
            Thread.Sleep(5);
        }
        throw new TimeoutException($"{UserId}: no '{prefix}' in {seconds} s; saw: {string.Join(" | ", Lines)}");
    }

    public void Pump()
    {
        // The room's clock moves by the real time since the previous Pump, so a long gap between
        // pumps reaches it as one large step.
        var elapsed = _frames.Elapsed;
        _frames.Restart();
        Room.Advance(elapsed);
        // Actions posted while this loop runs are taken in the same pass.
        while (_posted.TryDequeue(out var action))
            action();
    }

    /// <summary>Feeds the samples in real time, 20 ms at a time, pumping reports as it goes.</summary>
    public void Speak(float[] pcm, params RoomMember[] listeners)
    {
        var clock = Stopwatch.StartNew();
        // A remainder shorter than one frame at the end of the samples is not fed.
        for (var at = 0; at + VoiceFormat.FrameSamples <= pcm.Length; at += VoiceFormat.FrameSamples)
        {
            Capture.Feed(pcm.AsSpan(at, VoiceFormat.FrameSamples));
            // Deadlines count from the start and not from the previous frame: frame 0 ends at 20
            // ms, frame 1 at 40. A sleep that overruns is made up by the next frames instead of
            // slowing the whole stream.
            var due = (at / VoiceFormat.FrameSamples + 1) * VoiceFormat.FrameMs;
            while (clock.ElapsedMilliseconds < due)
                Thread.Sleep(1);
            // The speaker itself is not pumped unless it is passed as a listener; its own reports
            // stay queued until its next Pump.
            foreach (var listener in listeners)
                listener.Pump();
        }
    }

    public void RoomEntered(long result) => Lines.Add($"entered {result}");
    public void RoomExited(int reason) => Lines.Add($"exited {reason}");
    public void ErrorOccurred(int code, string message, string extra) => Lines.Add($"error {code} {message}");
    public void WarningOccurred(int code, string message, string extra) => Lines.Add($"warning {code} {message}");
    public void RemoteUserEntered(string userId) => Lines.Add($"remote+ {userId}");
    public void RemoteUserLeft(string userId, int reason) => Lines.Add($"remote- {userId} {reason}");
    public void UserAudioAvailable(string userId, bool available) => Lines.Add($"audio {userId} {available}");
    public void FirstAudioFrame(string userId) => Lines.Add($"first-audio {userId}");
    public void ConnectionLost() => Lines.Add("lost");
    public void Reconnecting() => Lines.Add("reconnecting");
    public void ConnectionRestored() => Lines.Add("restored");
    public void NetworkQualityReported(UserQuality local, IReadOnlyList<UserQuality> remote) => Lines.Add($"quality {local.Quality}");

    public void VoiceVolumes(IReadOnlyList<UserVolume> volumes, int totalVolume) => Volumes.AddRange(volumes);

    public void Dispose() => Room.Dispose();
}

/// <summary>
/// Works on mono float samples at VoiceFormat.SampleRate, with full scale at 1.
/// </summary>
internal static class Signal
{
    /// <summary>The best normalized correlation of <paramref name="sent"/> inside <paramref name="received"/>, and its lag in samples.</summary>
    public static (double Correlation, int Lag) Best(float[] sent, float[] received, int maxLag)
    {
        double bestC = 0;
        var bestLag = 0;
        var energySent = Math.Sqrt(sent.Sum(s => (double)s * s));
        // Steps of 8 samples keep the search short; at 48 kHz that is a sixth of a millisecond. A
        // recording shorter than the sent sound allows no lag at all, and the result is (0, 0).
        for (var lag = 0; lag <= maxLag && lag + sent.Length <= received.Length; lag += 8)
        {
            double dot = 0, energy = 0;
            for (var i = 0; i < sent.Length; i++)
            {
                var r = received[lag + i];
                dot += sent[i] * r;
                energy += r * r;
            }
            // Dividing by both energies makes the value independent of loudness: 1 is the same
            // shape at any volume. A silent stretch counts as 0 instead of dividing by zero.
            var c = energy <= 0 ? 0 : dot / (energySent * Math.Sqrt(energy));
            if (c > bestC)
                (bestC, bestLag) = (c, lag);
        }
        return (bestC, bestLag);
    }

    /// <summary>The correlation of each loud piece of <paramref name="sent"/>, searched within 100 ms of <paramref name="lag"/>.</summary>
    public static List<double> PieceCorrelations(float[] sent, float[] received, int lag, int piece)
    {
        var results = new List<double>();
        var slack = VoiceFormat.SampleRate / 10;
        for (var at = 0; at + piece <= sent.Length; at += piece)
        {
            var part = sent.AsSpan(at, piece).ToArray();
            // Pauses have no shape to compare, so they are left out. The list can therefore be
            // shorter than the number of pieces, or empty.
            if (VoiceLevel.Dbfs(part) < -40)
                continue;
            // The window starts 100 ms before the expected place and ends 100 ms after the piece
            // would, cut to the recording. If less than one piece remains, Best tries no lag and
            // the piece scores 0.
            var from = Math.Max(0, at + lag - slack);
            var window = received.AsSpan(from, Math.Max(0, Math.Min(received.Length - from, piece + 2 * slack))).ToArray();
            results.Add(Best(part, window, 2 * slack).Correlation);
        }
        return results;
    }

    public static float[] Tone(double hz, double dbfs, double seconds)
    {
        var n = (int)(seconds * VoiceFormat.SampleRate);
        // The level is meant as RMS, and a sine peaks at √2 times its RMS: −20 dBFS is 0.1 RMS and
        // a peak of about 0.141. Above roughly −3 dBFS the peak would pass full scale.
        var amplitude = Math.Pow(10, dbfs / 20) * Math.Sqrt(2);
        return Enumerable.Range(0, n).Select(i => (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / VoiceFormat.SampleRate))).ToArray();
    }

    /// <summary>A sentence spoken by espeak-ng, resampled to 48 kHz by sox and brought to −20 dBFS.</summary>
    public static float[] Speech(string sentence)
    {
        var dir = Directory.CreateTempSubdirectory("voice-speech").FullName;
        try
        {
            var raw = Path.Combine(dir, "raw.wav");
            var pcm = Path.Combine(dir, "speech.raw");
            // Both programs have to be installed on the machine; without them Process.Start throws
            // and the test fails.
            Run("espeak-ng", "-w", raw, sentence);
            Run("sox", raw, "-r", "48000", "-c", "1", "-b", "16", "-e", "signed-integer", "-t", "raw", pcm);
            var bytes = File.ReadAllBytes(pcm);
            var samples = new float[bytes.Length / 2];
            for (var i = 0; i < samples.Length; i++)
                samples[i] = BitConverter.ToInt16(bytes, i * 2) / 32768f;
            // Brings whatever level espeak-ng produced to the level tests expect: speech measured
            // at −26 dBFS needs +6 dB, a factor of about 2.
            var gain = (float)Math.Pow(10, (-20 - VoiceLevel.Dbfs(samples)) / 20);
            for (var i = 0; i < samples.Length; i++)
                samples[i] *= gain;
            return samples;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        // ArgumentList passes each value as one argument, so a sentence with spaces or quotes
        // needs no escaping.
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{program} failed: {p.StandardError.ReadToEnd()}");
    }
}

/// <summary>A member at the protocol level: enters over TCP by hand and sends whatever datagrams the test makes.</summary>
internal sealed class RawVoiceVisitor : IDisposable
{
    private readonly TcpClient _tcp = new(AddressFamily.InterNetwork);
    private readonly NetworkStream _stream;

    public RawVoiceVisitor(int port, string user, string signature, string room = "m1")
    {
        _tcp.Connect(IPAddress.Loopback, port);
        _stream = _tcp.GetStream();
        var body = JsonSerializer.SerializeToUtf8Bytes(new { t = "enter", app = FakeAdmission.App, room, user, sig = signature, role = 20 });
        // A control frame is a two-byte big-endian length followed by that many bytes of JSON: a
        // 100-byte body gives 102 bytes, starting 0x00 0x64.
        var frame = new byte[2 + body.Length];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)body.Length);
        body.CopyTo(frame, 2);
        _stream.Write(frame);
        var head = new byte[2];
        // TCP may deliver a frame in pieces, so ReadExactly waits for the full count of header and
        // body.
        _stream.ReadExactly(head);
        var answer = new byte[BinaryPrimitives.ReadUInt16BigEndian(head)];
        _stream.ReadExactly(answer);
        using var json = JsonDocument.Parse(answer);
        // The token travels as hexadecimal text. An answer without one makes GetProperty throw, so
        // this class suits visitors the relay admits.
        Token = ulong.Parse(json.RootElement.GetProperty("token").GetString()!, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Connecting a UDP socket sends nothing; the relay first sees this source address when the
        // test sends a datagram.
        Udp.Connect(IPAddress.Loopback, port);
    }

    public ulong Token { get; }

    public Socket Udp { get; } = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);

    /// <summary>Control frames as text until one mentions "left" or the time runs out.</summary>
    public string ReadControl(TimeSpan patience)
    {
        var text = new StringBuilder();
        var until = Stopwatch.StartNew();
        // A short timeout makes a quiet connection throw IOException every 200 ms, which is
        // swallowed below so that the loop can check its patience again.
        _tcp.Client.ReceiveTimeout = 200;
        var head = new byte[2];
        while (until.Elapsed < patience && !text.ToString().Contains("\"left\"", StringComparison.Ordinal))
        {
            try
            {
                _stream.ReadExactly(head);
                var body = new byte[BinaryPrimitives.ReadUInt16BigEndian(head)];
                _stream.ReadExactly(body);
                text.Append(Encoding.UTF8.GetString(body));
            }
            catch (IOException)
            {
            }
        }
        return text.ToString();
    }

    /// <summary>True once the relay has closed the control connection.</summary>
    public bool ClosedByRelay()
    {
        _tcp.Client.ReceiveTimeout = 3000;
        try
        {
            // Control frames still waiting are read and thrown away; a read of zero bytes is the
            // end of the stream.
            var buffer = new byte[4096];
            while (true)
            {
                if (_stream.Read(buffer) == 0)
                    return true;
            }
        }
        catch (IOException)
        {
            return true;
        }
    }

    public void Dispose()
    {
        Udp.Dispose();
        _tcp.Dispose();
    }
}
