using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using TeloVarin.DevServer.Wire;

namespace TeloVarin.DevServer.Load;

/// <summary>
/// Connections that each announce a frame of the largest size, send a few bytes of it and go quiet;
/// then one connection that sends whole frames of that size again and again. Reports the server
/// process's resident memory along the way and how long the quiet ones are kept.
/// </summary>
internal static class FloodRun
{
    private static double MiB(long bytes) => bytes / 1048576.0;

    public static async Task<string> RunAsync(int connections)
    {
        var report = new StringBuilder();
        await using var server = await ServerProcess.StartAsync();
        await Task.Delay(1000);
        long idle = server.ResidentBytes;
        report.AppendLine($"server resident at rest {MiB(idle):F1} MiB");

        var header = new byte[Frame.HeaderSize + 100];
        Frame.WriteHeader(header, 100, 0, Frame.MaxBodySize);
        var quiet = new List<Socket>();
        for (int i = 0; i < connections; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await s.ConnectAsync(IPAddress.Loopback, server.Port);
            await s.SendAsync(header);
            quiet.Add(s);
        }
        await Task.Delay(2000);
        long flooded = server.ResidentBytes;
        report.AppendLine($"{connections} connections each announcing {MiB(Frame.MaxBodySize):F0} MiB, 100 bytes sent: resident {MiB(flooded):F1} MiB (+{MiB(flooded - idle):F1} MiB)");

        var clock = Stopwatch.StartNew();
        var closed = await Task.WhenAll(quiet.Select(async s =>
        {
            var sink = new byte[4096];
            try
            {
                while (await s.ReceiveAsync(sink).WaitAsync(TimeSpan.FromSeconds(60)) > 0)
                {
                }
                return clock.Elapsed.TotalSeconds;
            }
            catch (Exception e) when (e is TimeoutException or SocketException)
            {
                return double.NaN;
            }
        }));
        report.AppendLine($"closed by the server: {closed.Count(double.IsFinite)} of {connections}, after {closed.Where(double.IsFinite).DefaultIfEmpty().Min():F1}-{closed.Where(double.IsFinite).DefaultIfEmpty().Max():F1} s of silence (plus the 2 s above)");
        foreach (var s in quiet)
            s.Dispose();
        await Task.Delay(1000);
        report.AppendLine($"resident after they closed {MiB(server.ResidentBytes):F1} MiB");

        // Whole frames of the largest size, one after another: memory should level off.
        using var big = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await big.ConnectAsync(IPAddress.Loopback, server.Port);
        var frame = Frame.Encode(100, 0, new byte[Frame.MaxBodySize]);
        var reply = new byte[64 * 1024];
        var levels = new List<string>();
        for (int round = 1; round <= 20; round++)
        {
            await big.SendAsync(frame);
            // Each is answered with a refusal (it is no envelope); waiting for it keeps one frame in flight.
            var head = new byte[Frame.HeaderSize];
            await ReceiveExactlyAsync(big, head);
            await ReceiveExactlyAsync(big, reply.AsMemory(0, (int)BinaryPrimitives.ReadUInt32BigEndian(head) - Frame.HeaderSize));
            if (round % 5 == 0)
                levels.Add($"{round}: {MiB(server.ResidentBytes):F1}");
        }
        report.Append($"resident after whole {MiB(Frame.MaxBodySize):F0} MiB frames (count: MiB) {string.Join(", ", levels)}");
        return report.ToString();
    }

    private static async Task ReceiveExactlyAsync(Socket socket, Memory<byte> buffer)
    {
        while (buffer.Length > 0)
        {
            int n = await socket.ReceiveAsync(buffer);
            if (n == 0)
                throw new IOException("the server closed the connection");
            buffer = buffer[n..];
        }
    }
}
