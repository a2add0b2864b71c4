/*
 * Plays one client over a TCP connection and measures how long other users' poses take to arrive.
 * SignInAndJoinAsync must come first: it connects, starts the reader, and obtains the token and
 * user id. StreamPosesAsync then sends poses stamped with the shared clock, while ReadLoopAsync
 * hands incoming poses to OnPose and other replies to the request that waits for them. Delays and
 * counts are recorded only while Counting is set.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using TeloVarin.DevServer.Wire;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Load;

/// <summary>One user over raw frames: signs in, joins a map, streams poses and records every pose it receives.</summary>
internal sealed class SimulatedUser(int index, int mapId, LoadClock clock) : IAsyncDisposable
{
    private readonly TcpClient _tcp = new() { NoDelay = true };
    private NetworkStream _stream = null!;
    /// <summary>
    /// Lets one frame at a time onto the stream, so frames from concurrent senders cannot
    /// interleave.
    /// </summary>
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly List<int> _delaysMicros = new(64 * 1024);
    /// <summary>
    /// A single slot, matched by route: a second AskAsync must not start before the first has its
    /// reply.
    /// </summary>
    private TaskCompletionSource<DataPackage>? _pending;
    private uint _pendingRoute;
    private Task? _reader;
    private string _token = "";

    public int Index { get; } = index;
    public int MapId { get; } = mapId;
    public string UserId { get; private set; } = "";
    public int PosesSent { get; private set; }

    /// <summary>Poses received by sender id; only written by this user's reader.</summary>
    public Dictionary<string, int> PosesFrom { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The live list, not a copy; the reader may still add to it while Counting is set.
    /// </summary>
    public IReadOnlyList<int> DelaysMicros => _delaysMicros;

    /// <summary>Counting starts when the measurement starts; earlier poses are only read.</summary>
    public volatile bool Counting;

    /// <summary>
    /// Eight padded digits after the prefix make eleven in all: index 7 gives 13900000007.
    /// </summary>
    public string Phone => "139" + Index.ToString("D8");

    public async Task SignInAndJoinAsync(ServerProcess server)
    {
        await _tcp.ConnectAsync(IPAddress.Loopback, server.Port);
        _stream = _tcp.GetStream();
        // Replies reach AskAsync only through the reader, so it has to run before the first
        // request.
        _reader = Task.Run(ReadLoopAsync);

        await AskAsync(Routes.VerifyCode, new VerifyCodeReq { Phone = Phone });
        // The code is awaited while the request is being built, so the login is sent only once the
        // server has printed it.
        var login = LoginByPhoneResp.Parser.ParseFrom((await AskAsync(Routes.LoginByPhone,
            new LoginByPhoneReq { Phone = Phone, Code = await server.CodeForAsync(Phone) })).Body);
        _token = login.Token;
        var me = UserInfoResp.Parser.ParseFrom((await AskAsync(Routes.UpdateUserInfo, new UpdateUserInfoReq { Fid = 1 + Index % 4 }, withToken: true)).Body);
        UserId = me.Id;
        // Sent without waiting for a reply, so the server may not have handled the join when this
        // method returns.
        await SendAsync(Routes.UserJoin, new UserLoginReq { MapId = MapId }, withToken: true);
    }

    /// <summary>Sends poses at the rate until the deadline; the action field carries the send time.</summary>
    public async Task StreamPosesAsync(double rate, long stopAtMicros, CancellationToken cancel)
    {
        // A rate of 5 gives a period of 200 ms; the rate must be above zero. The first pose goes
        // out right after the start delay, which is about 21 ms for index 10.
        var period = TimeSpan.FromSeconds(1 / rate);
        // Spread the users over the period so they do not all send at once.
        await Task.Delay(TimeSpan.FromTicks(period.Ticks * (Index % 97) / 97), cancel);
        using var timer = new PeriodicTimer(period);
        var pose = new SpriteLocReq { Uid = "not-me", OldMapid = MapId, CurrentMapid = MapId, Forward = 0.5f };
        pose.Vec3.Add([Index, 0, 0]);
        pose.Quaternion.Add([0, 0, 0, 1]);
        do
        {
            long now = clock.Micros;
            if (now >= stopAtMicros)
                break;
            // The cast keeps the low 32 bits, which wrap after about 35 minutes; OnPose undoes
            // this by casting the difference as well.
            pose.Action = (int)now;
            await SendAsync(Routes.Sprite, pose);
            PosesSent++;
        }
        while (await timer.WaitForNextTickAsync(cancel));
    }

    private async Task<DataPackage> AskAsync(uint route, IMessage message, bool withToken = false)
    {
        var reply = new TaskCompletionSource<DataPackage>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pendingRoute = route;
        // The route and then the slot are set before sending, so even an immediate reply finds its
        // waiter.
        _pending = reply;
        await SendAsync(route, message, withToken);
        return await reply.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    private async Task SendAsync(uint route, IMessage message, bool withToken = false)
    {
        var envelope = new DataPackage { Version = "1.0.0", Token = withToken ? _token : "", Body = message.ToByteString() };
        var frame = Frame.Encode(route, 0, envelope.ToByteArray());
        await _writeGate.WaitAsync();
        try
        {
            await _stream.WriteAsync(frame);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    private async Task ReadLoopAsync()
    {
        var buffered = new BufferedStream(_stream, 64 * 1024);
        var header = new byte[9];
        try
        {
            while (true)
            {
                await buffered.ReadExactlyAsync(header);
                // The nine header bytes are a big-endian length, a big-endian route and a flag.
                // The length counts the header too, so 29 means a body of 20 bytes.
                uint length = BinaryPrimitives.ReadUInt32BigEndian(header);
                uint route = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(4));
                var body = new byte[length - 9];
                await buffered.ReadExactlyAsync(body);
                // Flag 1 marks an error body. The exception is not among those caught below, so it
                // ends the reader and surfaces when DisposeAsync awaits it.
                if (header[8] == 1)
                    throw new InvalidOperationException($"user {Index}: error on route {route}: {ErrMsg.Parser.ParseFrom(body)}");
                var envelope = DataPackage.Parser.ParseFrom(body);
                if (route == Routes.Sprite)
                    OnPose(SpriteLocResp.Parser.ParseFrom(envelope.Body));
                else if (route == _pendingRoute && _pending is { } pending)
                {
                    // Cleared before the reply is completed, because the awakened caller may at
                    // once put its next request in the slot.
                    _pending = null;
                    pending.TrySetResult(envelope);
                }
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or ObjectDisposedException or SocketException or NotSupportedException)
        {
        }
    }

    private void OnPose(SpriteLocResp pose)
    {
        if (!Counting)
            return;
        // A pose stamped 1,000,000 and read at 1,000,850 adds 850.
        _delaysMicros.Add((int)(clock.Micros - pose.Action));
        PosesFrom[pose.Uid] = PosesFrom.GetValueOrDefault(pose.Uid) + 1;
    }

    public async ValueTask DisposeAsync()
    {
        // Closing the connection makes the pending read fail, which is how the reader ends;
        // awaiting it first would hang on an idle connection.
        _tcp.Dispose();
        if (_reader is not null)
            await _reader;
    }
}

/// <summary>Microseconds since the run started, shared by senders and receivers of this process.</summary>
internal sealed class LoadClock
{
    /// <summary>
    /// Stopwatch time is monotonic, so changes to the system clock do not disturb the delays.
    /// </summary>
    private readonly long _start = Stopwatch.GetTimestamp();

    public long Micros => (long)Stopwatch.GetElapsedTime(_start).TotalMicroseconds;
}
