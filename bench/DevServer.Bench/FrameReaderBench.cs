/*
 * Measures the frame reader over three sources that Setup fills from one encoded byte array. Each
 * reader lives for the whole run, so a pass must consume its frames completely and leave the next
 * pass to begin on a frame boundary. The memory passes rewind their stream and read until no frame
 * comes back, while the socket pass counts its frames because that connection stays open.
 */
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using TeloVarin.DevServer.Wire;

namespace TeloVarin.DevServer.Bench;

/// <summary>
/// The server's frame reader on pose-sized frames: from memory whole, from memory cut at odd places
/// (every frame may straddle two reads), and through a loopback socket. Per frame: time and bytes allocated.
/// </summary>
[MemoryDiagnoser]
public class FrameReaderBench
{
    /// <summary>
    /// OperationsPerInvoke divides by this, so a pass has to read exactly this many frames for the
    /// per-frame figures to hold.
    /// </summary>
    private const int Frames = 10_000;

    private byte[] _frames = [];
    private MemoryStream _whole = null!;
    private CutStream _cut = null!;
    private FrameReader _wholeReader = null!, _cutReader = null!, _socketReader = null!;
    private Socket _writer = null!;
    private NetworkStream _socketSide = null!;

    /// <summary>
    /// Bodies run from 48 to 63 bytes, so a pass should sum to 625 rounds of 888, or 555,000 bytes.
    /// Connecting before accepting works on one thread because the listener's backlog holds the
    /// connection.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        // A pose request as the app sends it is about 60 bytes.
        _frames = Enumerable.Range(0, Frames).SelectMany(i => Frame.Encode(1001, 0, new byte[48 + i % 16])).ToArray();
        _whole = new MemoryStream(_frames);
        _cut = new CutStream(_frames, 1000);
        _wholeReader = new FrameReader(_whole);
        _cutReader = new FrameReader(_cut);

        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _writer = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _writer.Connect((IPEndPoint)listener.LocalEndpoint);
        _socketSide = new NetworkStream(listener.AcceptSocket(), ownsSocket: true);
        _socketReader = new FrameReader(_socketSide);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _writer.Dispose();
        _socketSide.Dispose();
        _wholeReader.Dispose();
        _cutReader.Dispose();
        _socketReader.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public async Task<int> Whole()
    {
        _whole.Position = 0;
        return await ReadAllAsync(_wholeReader);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public async Task<int> CutEvery1000Bytes()
    {
        _cut.Rewind();
        return await ReadAllAsync(_cutReader);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public async Task<int> LoopbackSocket()
    {
        // The blocking send gets its own thread, since it can stall on full socket buffers until
        // the loop below drains them.
        var send = Task.Factory.StartNew(() => _writer.Send(_frames), TaskCreationOptions.LongRunning);
        int bytes = 0;
        for (int i = 0; i < Frames; i++)
            bytes += (await _socketReader.ReadAsync()).Frame.Body.Length;
        await send;
        return bytes;
    }

    private static async Task<int> ReadAllAsync(FrameReader reader)
    {
        int bytes = 0;
        while (true)
        {
            var result = await reader.ReadAsync();
            if (result.Status != FrameReadStatus.Frame)
                return bytes;
            bytes += result.Frame.Body.Length;
        }
    }

    /// <summary>Hands out at most so many bytes per read.</summary>
    private sealed class CutStream(byte[] data, int most) : MemoryStream(data)
    {
        public void Rewind() => Position = 0;

        /// <summary>
        /// Only this overload is cut; a buffer shorter than the limit keeps its own length, as
        /// slicing past it would throw.
        /// </summary>
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            base.ReadAsync(buffer[..Math.Min(most, buffer.Length)], cancellationToken);
    }
}
