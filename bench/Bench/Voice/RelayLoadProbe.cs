/*
 * Measures a voice relay under load, with the relay, its senders and its receivers in one process
 * over loopback. Run connects the members, then for each speaker count resets their tallies, has
 * Speak send paced packets and compares what the members' reader threads counted with what was
 * sent. Senders and receivers share one Stopwatch and the payload carries its send time, so a
 * delay is a plain subtraction. Reset has to come right before Speak, because it also sets the
 * start time that Speak paces against.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using TeloVarin.DevServer.Voice;
using TeloVarin.Platform.AudioRoom.Relay;

namespace TeloVarin.Bench.Voice;

/// <summary>
/// Fifty members in one room at the relay, three speaking (50 packets a second each), then all fifty:
/// how many of the packets reach each of the 49 others, the delivery delay, and the process's CPU.
/// Run with: dotnet run -c Release --project bench/Bench -- voice-relay
/// </summary>
public static class RelayLoadProbe
{
    private const int Members = 50;
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(5);

    public static void Run()
    {
        var relay = VoiceRelay.Start(0, new OpenAdmission(), _ => { }, TimeProvider.System);
        var clock = Stopwatch.StartNew();
        // ToArray runs each constructor once; enumerating the query again would open fresh
        // connections.
        var members = Enumerable.Range(0, Members).Select(i => new Member(relay.Port, i, clock)).ToArray();
        Thread.Sleep(300);
        foreach (var speakers in new[] { 3, Members })
        {
            foreach (var m in members)
                m.Reset();
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var sent = Speak(members.Take(speakers).ToArray(), clock);
            // Lets packets still in flight arrive, so they count for this round and not the next;
            // the CPU figure includes this wait.
            Thread.Sleep(300);
            cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu;
            // A speaker's own packets are not expected back: 3 speakers send 3 * 250 = 750
            // packets, due at 49 members each, which makes 36,750 deliveries.
            var expected = (long)sent * (Members - 1);
            var received = members.Sum(m => m.Received);
            var delays = members.SelectMany(m => m.DelaysMicros).Order().ToArray();
            Console.WriteLine($"{speakers} of {Members} speaking for {Window.TotalSeconds:0} s: {received}/{expected} packets delivered " +
                              $"({100.0 * received / expected:0.00} %), delay median {delays[delays.Length / 2] / 1000.0:0.00} ms, " +
                              $"p99 {delays[(int)(delays.Length * 0.99)] / 1000.0:0.00} ms; process CPU {cpu.TotalMilliseconds:0} ms " +
                              $"= {cpu.TotalMilliseconds / Window.TotalMilliseconds * 100:0.0} % of one core (senders and receivers included)");
        }
        foreach (var m in members)
            m.Dispose();
        relay.DisposeAsync().AsTask().Wait();
    }

    /// <summary>Each speaker sends a 60-byte frame every 20 ms stamped with its send time; returns the packets per speaker summed.</summary>
    private static int Speak(Member[] speakers, Stopwatch clock)
    {
        var packet = new byte[RelayPackets.MaxPacket];
        var payload = new byte[60];
        var frames = (int)(Window.TotalMilliseconds / 20);
        var sent = 0;
        for (var f = 0; f < frames; f++)
        {
            // Due times count from the start, not from the previous frame, so late wake-ups do not
            // add up; an overdue frame goes out at once.
            var due = f * 20;
            while (clock.ElapsedMilliseconds - speakers[0].StartMs < due)
                Thread.Sleep(1);
            foreach (var s in speakers)
            {
                // Stamped per packet, so the time spent sending for earlier speakers in the loop
                // is not counted as delay.
                BinaryPrimitives.WriteInt64BigEndian(payload, (long)clock.Elapsed.TotalMicroseconds);
                var n = RelayPackets.WriteVoice(packet, s.Token, (ushort)f, f == 0, 60, payload);
                s.Udp.Send(packet.AsSpan(0, n));
                sent++;
            }
        }
        return sent;
    }

    /// <summary>
    /// Enters the room over TCP in its constructor, then counts voice on its own UDP thread;
    /// _delays is shared between threads and touched only under its lock.
    /// </summary>
    private sealed class Member : IDisposable
    {
        private readonly TcpClient _tcp = new(AddressFamily.InterNetwork);
        private readonly Stopwatch _clock;
        private readonly List<long> _delays = new();
        private readonly Thread _reader;

        public Member(int port, int index, Stopwatch clock)
        {
            _clock = clock;
            _tcp.Connect(IPAddress.Loopback, port);
            var stream = _tcp.GetStream();
            var user = "user" + index.ToString("D4", CultureInfo.InvariantCulture);
            // OpenAdmission takes the signature as the user id, so member 7 signs as user0007 and
            // enters as m#0007.
            var body = JsonSerializer.SerializeToUtf8Bytes(new { t = "enter", app = 1u, room = "load", user = OpenAdmission.EnteredId(user), sig = user, role = 20 });
            var frame = new byte[2 + body.Length];
            BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)body.Length);
            body.CopyTo(frame, 2);
            stream.Write(frame);
            var head = new byte[2];
            stream.ReadExactly(head);
            var answer = new byte[BinaryPrimitives.ReadUInt16BigEndian(head)];
            stream.ReadExactly(answer);
            using (var json = JsonDocument.Parse(answer))
                Token = ulong.Parse(json.RootElement.GetProperty("token").GetString()!, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            // Control frames announcing the others are left unread in the socket buffer; they are small.
            Udp.Connect(IPAddress.Loopback, port);
            // With all fifty speaking, 49 packets are due here every 20 ms; the larger buffer
            // holds them while the reader waits to run.
            Udp.ReceiveBufferSize = 1 << 20;
            var ping = new byte[13];
            // The enter message gives no UDP address and silent members send nothing else over
            // UDP, so this ping has to show the relay where their voice goes.
            RelayPackets.WritePing(ping, Token, 1);
            Udp.Send(ping);
            _reader = new Thread(Read) { IsBackground = true };
            _reader.Start();
        }

        public ulong Token { get; }
        public Socket Udp { get; } = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        public long StartMs { get; private set; }
        public long Received;

        public long[] DelaysMicros
        {
            get { lock (_delays) return _delays.ToArray(); }
        }

        public void Reset()
        {
            Interlocked.Exchange(ref Received, 0);
            lock (_delays)
                _delays.Clear();
            StartMs = _clock.ElapsedMilliseconds;
        }

        private void Read()
        {
            var buffer = new byte[2048];
            while (true)
            {
                int n;
                // Dispose closes the socket, which makes the blocked Receive throw and so ends the
                // thread.
                try { n = Udp.Receive(buffer); }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
                // 15 is the 7 bytes before the send time plus its own 8; shorter packets and other
                // kinds are skipped.
                if (n < 15 || buffer[0] != RelayPackets.VoiceDown)
                    continue;
                var sentAt = BinaryPrimitives.ReadInt64BigEndian(buffer.AsSpan(7));
                Interlocked.Increment(ref Received);
                lock (_delays)
                    _delays.Add((long)_clock.Elapsed.TotalMicroseconds - sentAt);
            }
        }

        public void Dispose()
        {
            Udp.Dispose();
            _tcp.Dispose();
        }
    }
}
