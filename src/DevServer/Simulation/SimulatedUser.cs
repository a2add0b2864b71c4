using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Google.Protobuf;
using TeloVarin.DevServer.Wire;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Simulation;

/// <summary>
/// One user over raw frames, without the client: signs in, joins a map, sends poses and hands every
/// frame it receives to its owner. The load run, the development server's bots and protocol-level
/// test visitors all use it.
/// </summary>
public sealed class SimulatedUser(int index, LoadClock? clock = null) : IAsyncDisposable
{
    private readonly TcpClient _tcp = new() { NoDelay = true };
    private readonly LoadClock _clock = clock ?? new LoadClock();
    private NetworkStream _stream = null!;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly List<int> _delaysMicros = new(1024);
    private TaskCompletionSource<byte[]>? _pending;
    private uint _pendingRoute;
    private Task? _reader;
    private string _token = "";

    public int Index { get; } = index;

    public int MapId { get; private set; } = -1;

    public string UserId { get; private set; } = "";

    /// <summary>The avatar chosen at sign-in (1-based, as on the wire).</summary>
    public int Avatar { get; private set; }

    public int PosesSent { get; private set; }

    /// <summary>Poses received by sender id; only written by this user's reader.</summary>
    public Dictionary<string, int> PosesFrom { get; } = new(StringComparer.Ordinal);

    /// <summary>Delivery delays of received poses whose action field carried the send time (the load run's poses).</summary>
    public IReadOnlyList<int> DelaysMicros => _delaysMicros;

    /// <summary>Poses are counted once this is set; earlier ones are only read.</summary>
    public volatile bool Counting;

    /// <summary>Every data frame received that did not answer a request of ours: its route and envelope body. Runs on the reading thread.</summary>
    public event Action<uint, byte[]>? FrameReceived;

    /// <summary>Error frames the server sent (code and description), on the reading thread.</summary>
    public event Action<uint, int, string>? Refused;

    public string Phone => "139" + Index.ToString("D8");

    public bool Connected => _tcp.Connected;

    public async Task ConnectAsync(int port)
    {
        await _tcp.ConnectAsync(IPAddress.Loopback, port).ConfigureAwait(false);
        _stream = _tcp.GetStream();
        _reader = Task.Run(ReadLoopAsync);
    }

    /// <summary>Signs in as a person would: asks for a code, reads it where <paramref name="codeFor"/> finds it, logs in and chooses an avatar.</summary>
    public async Task SignInAsync(Func<string, Task<string>> codeFor, int avatar, string nickName = "")
    {
        await AskAsync(Routes.VerifyCode, new VerifyCodeReq { Phone = Phone }).ConfigureAwait(false);
        var login = LoginByPhoneResp.Parser.ParseFrom(await AskAsync(Routes.LoginByPhone,
            new LoginByPhoneReq { Phone = Phone, Code = await codeFor(Phone).ConfigureAwait(false) }).ConfigureAwait(false));
        _token = login.Token;
        var me = UserInfoResp.Parser.ParseFrom(await AskAsync(Routes.UpdateUserInfo,
            new UpdateUserInfoReq { Fid = avatar, NickName = nickName }, withToken: true).ConfigureAwait(false));
        UserId = me.Id;
        Avatar = me.Fid;
    }

    /// <summary>Takes a token the server's own store handed out (bots sign in no account by phone).</summary>
    public void UseToken(string userId, string token, int avatar)
    {
        UserId = userId;
        Avatar = avatar;
        _token = token;
    }

    public Task JoinAsync(int mapId, Vector3 position, Quaternion rotation)
    {
        MapId = mapId;
        var join = new UserLoginReq { MapId = mapId };
        join.Vec3.Add([position.X, position.Y, position.Z]);
        join.Quaternion.Add([rotation.X, rotation.Y, rotation.Z, rotation.W]);
        return SendAsync(Routes.UserJoin, join, withToken: true);
    }

    public Task ExitAsync() => SendAsync(Routes.UserExit, ByteString.Empty, withToken: true);

    /// <summary>A heartbeat and its answer: everything sent before it has been handled.</summary>
    public Task RoundTripAsync() => AskAsync(Routes.HeartBeat, new HeartBeat { Uid = UserId });

    public Task SendPoseAsync(Vector3 position, Quaternion rotation, float forward, int emote)
    {
        var pose = new SpriteLocReq { Uid = UserId, OldMapid = MapId, CurrentMapid = MapId, Forward = forward, Action = emote };
        pose.Vec3.Add([position.X, position.Y, position.Z]);
        pose.Quaternion.Add([rotation.X, rotation.Y, rotation.Z, rotation.W]);
        PosesSent++;
        return SendAsync(Routes.Sprite, pose);
    }

    /// <summary>Sends poses at the rate until the deadline; the action field carries the send time.</summary>
    public async Task StreamPosesAsync(double rate, long stopAtMicros, CancellationToken cancel)
    {
        var period = TimeSpan.FromSeconds(1 / rate);
        // Spread the users over the period so they do not all send at once.
        await Task.Delay(TimeSpan.FromTicks(period.Ticks * (Index % 97) / 97), cancel).ConfigureAwait(false);
        using var timer = new PeriodicTimer(period);
        var pose = new SpriteLocReq { Uid = "not-me", OldMapid = MapId, CurrentMapid = MapId, Forward = 0.5f };
        pose.Vec3.Add([Index, 0, 0]);
        pose.Quaternion.Add([0, 0, 0, 1]);
        do
        {
            long now = _clock.Micros;
            if (now >= stopAtMicros)
                break;
            pose.Action = (int)now;
            await SendAsync(Routes.Sprite, pose).ConfigureAwait(false);
            PosesSent++;
        }
        while (await timer.WaitForNextTickAsync(cancel).ConfigureAwait(false));
    }

    /// <summary>Sends a request with the user's token; its answer comes through <see cref="FrameReceived"/> or <see cref="Refused"/>.</summary>
    public Task SendWithTokenAsync(uint route, IMessage message) => SendAsync(route, message, withToken: true);

    private async Task<byte[]> AskAsync(uint route, IMessage message, bool withToken = false)
    {
        var reply = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pendingRoute = route;
        _pending = reply;
        await SendAsync(route, message, withToken).ConfigureAwait(false);
        return await reply.Task.WaitAsync(TimeSpan.FromSeconds(30)).ConfigureAwait(false);
    }

    private Task SendAsync(uint route, IMessage message, bool withToken = false) => SendAsync(route, message.ToByteString(), withToken);

    private async Task SendAsync(uint route, ByteString body, bool withToken)
    {
        var envelope = new DataPackage { Version = "1.0.0", Token = withToken ? _token : "", Body = body };
        var frame = Frame.Encode(route, 0, envelope.ToByteArray());
        await _writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            await _stream.WriteAsync(frame).ConfigureAwait(false);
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
                await buffered.ReadExactlyAsync(header).ConfigureAwait(false);
                uint length = BinaryPrimitives.ReadUInt32BigEndian(header);
                uint route = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(4));
                var body = new byte[length - 9];
                await buffered.ReadExactlyAsync(body).ConfigureAwait(false);
                if (header[8] == Frame.CodeError)
                {
                    var error = ErrMsg.Parser.ParseFrom(body);
                    if (route == _pendingRoute && _pending is { } failed)
                    {
                        _pending = null;
                        failed.TrySetException(new InvalidOperationException($"user {Index}: route {route} refused: {error.Code} {error.Description}"));
                    }

                    Refused?.Invoke(route, error.Code, error.Description);
                    continue;
                }

                var envelope = DataPackage.Parser.ParseFrom(body);
                if (route == Routes.Sprite)
                    OnPose(SpriteLocResp.Parser.ParseFrom(envelope.Body));
                if (route == _pendingRoute && _pending is { } pending)
                {
                    _pending = null;
                    pending.TrySetResult(envelope.Body.ToByteArray());
                }
                else
                {
                    FrameReceived?.Invoke(route, envelope.Body.ToByteArray());
                }
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or ObjectDisposedException or SocketException or NotSupportedException or InvalidOperationException)
        {
        }
    }

    private void OnPose(SpriteLocResp pose)
    {
        if (!Counting)
            return;
        _delaysMicros.Add((int)(_clock.Micros - pose.Action));
        PosesFrom[pose.Uid] = PosesFrom.GetValueOrDefault(pose.Uid) + 1;
    }

    public async ValueTask DisposeAsync()
    {
        _tcp.Dispose();
        if (_reader is not null)
            await _reader.ConfigureAwait(false);
    }
}

/// <summary>Microseconds since the clock was made, shared by the senders and receivers of one run.</summary>
public sealed class LoadClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public long Micros => (long)Stopwatch.GetElapsedTime(_start).TotalMicroseconds;
}
