using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using TeloVarin.DevServer.Wire;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Bench;

/// <summary>
/// One meeting member on a raw loopback connection that reads frames into buffers of its own and only counts them,
/// so what the run allocates is the server's. Of the seat notices it keeps the longest, the one naming most members.
/// </summary>
internal sealed class BurstMember : IAsyncDisposable
{
    private const int MostBody = 64 * 1024;

    private readonly TcpClient _tcp = new() { NoDelay = true };
    private readonly byte[] _join, _exit, _beat;
    private byte[] _longest = new byte[MostBody], _spare = new byte[MostBody];
    private int _longestLength, _lastLength;
    private NetworkStream _stream = null!;
    private Task _reader = Task.CompletedTask;

    public BurstMember(string userId, string token, string meetingId, string code)
    {
        UserId = userId;
        _join = Request(Routes.MeetingJoin, token, new MeetingJoinReq { MeetingId = meetingId, Code = code });
        _exit = Request(Routes.MeetingExit, token, new MeetingExitReq { MeetingId = meetingId });
        _beat = Request(Routes.HeartBeat, "", new HeartBeat { Uid = userId });
    }

    public string UserId { get; }

    /// <summary>Called on the reading thread after every frame with its route and whole length.</summary>
    public Action<uint, int>? Received { get; set; }

    private long _refusals;

    /// <summary>Error frames the server sent this member.</summary>
    public long Refusals => Interlocked.Read(ref _refusals);

    public async Task ConnectAsync(int port)
    {
        await _tcp.ConnectAsync(IPAddress.Loopback, port);
        _stream = _tcp.GetStream();
        _reader = Task.Run(ReadLoopAsync);
    }

    public ValueTask JoinAsync() => _stream.WriteAsync(_join);

    public ValueTask ExitAsync() => _stream.WriteAsync(_exit);

    /// <summary>A heartbeat: its answer comes after every frame queued to this member before it was handled.</summary>
    public ValueTask BeatAsync() => _stream.WriteAsync(_beat);

    /// <summary>Forgets the longest seat notice so far, before a new burst.</summary>
    public void Reset() => _longestLength = _lastLength = 0;

    /// <summary>Whether the last seat notice to arrive was the fullest (the server pushes them in the order of the joins).</summary>
    public bool LastWasFullest => _lastLength == _longestLength;

    /// <summary>The longest seat notice since the last reset: member to chair.</summary>
    public Dictionary<string, int> Seats()
    {
        var envelope = DataPackage.Parser.ParseFrom(_longest.AsSpan(0, _longestLength));
        var notice = StreamServerMeetingInfo.Parser.ParseFrom(envelope.Body);
        return notice.UserSeat.ToDictionary(s => s.Uid, s => s.Seat);
    }

    private static byte[] Request(uint route, string token, IMessage message)
    {
        var envelope = new DataPackage { Version = Envelope.Version, Token = token, Body = message.ToByteString() };
        return Frame.Encode(route, Frame.CodeData, envelope.ToByteArray());
    }

    private async Task ReadLoopAsync()
    {
        var buffered = new BufferedStream(_stream, 64 * 1024);
        var header = new byte[Frame.HeaderSize];
        try
        {
            while (true)
            {
                await buffered.ReadExactlyAsync(header);
                var head = Frame.ReadHeader(header);
                int body = checked((int)head.BodyLength);
                if (body > MostBody)
                    throw new InvalidDataException($"a frame of {body} bytes on route {head.Route}");
                await buffered.ReadExactlyAsync(_spare.AsMemory(0, body));
                if (head.Code == Frame.CodeError)
                    Interlocked.Increment(ref _refusals);
                else if (head.Route == Routes.MeetingSeats)
                {
                    _lastLength = body;
                    if (body > _longestLength)
                    {
                        (_longest, _spare) = (_spare, _longest);
                        _longestLength = body;
                    }
                }

                Received?.Invoke(head.Route, (int)head.Length);
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or ObjectDisposedException or SocketException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        _tcp.Dispose();
        await _reader;
    }
}
