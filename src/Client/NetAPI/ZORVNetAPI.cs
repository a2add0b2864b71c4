using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using NetAPI.Framing;
using TeloVarin.Platform.Diagnostics;
using Proto = zorv.tund.com.protocol;

namespace NetAPI;

/// <summary>
/// The network client: one TCP connection of 9-byte-header frames carrying envelopes, its receive
/// chain, the dispatch of replies into event records and the typed requests (ZORVNetAPISend).
/// An owner calls: constructor, switches, <see cref="Init"/>, <see cref="ConnectAPI"/>, requests, <see cref="Close"/>.
/// </summary>
public partial class ZORVNetAPI
{
    /// <summary>Most recent reported failures kept; older ones are dropped first.</summary>
    public const int ErrorLogCapacity = 1000;

    private static readonly ByteString ZeroBody = ByteString.CopyFromUtf8("0");

    private readonly object _lock = new();
    private readonly object _connectionLock = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<object> _pendingLines = new();
    private readonly Action _printPendingLines;
    private int _printQueued;
    private readonly Queue<Exception> _Errors = new();
    private string? _Token;
    private bool _isInit;
    private ApiConnection? _tcpClientAPI;
    private Task? _receiveTaskAPI;
    private int _taskDisposeAPI;
    private int _taskDisposeSprite;
    private int _closeGeneration;

    /// <summary>Log switch: a <see cref="NetLog"/> line prints only when this is on at print time.</summary>
    public volatile bool debugMsg;

    /// <summary>Print log lines with colour tags.</summary>
    public volatile bool debugMsgColor;

    /// <summary>Hand-off switch: on, records reach subscribers on the frame loop; off, on the reading thread.</summary>
    public volatile bool debugThreadPoor;

    /// <summary>TCP keep-alive on the connection's socket.</summary>
    public volatile bool keepAlive = true;

    /// <summary>All traffic uses the one connection.</summary>
    public readonly bool onlyAPI = true;

    /// <summary>Set by the owners; nothing reads it.</summary>
    public int receiveTimeout = 5;

    /// <summary>Set by the owners; nothing reads it.</summary>
    public int retryCount = 1;

    /// <summary>Byte counters that are never counted; they stay 0.</summary>
    public long BeginReceivCount, SendedCount, ReceivedCount, DebugCount;

    private string _mainServerAddres = IPAddress.Loopback.ToString();

    public ZORVNetAPI() => _printPendingLines = PrintPendingLines;

    /// <summary>Raised with every failure the client reports through <see cref="ThrowError"/>, on the failing thread.</summary>
    public event Err? OnNetError;

    /// <summary>Never raised: the byte counters are not counted.</summary>
    public event CountDelegate? OnUpdateCount
    {
        add { }
        remove { }
    }

    /// <summary>Host of every server port but <see cref="ServerList.LocalTest"/>.</summary>
    public string MainServerAddress
    {
        get => _mainServerAddres;
        set => _mainServerAddres = string.IsNullOrWhiteSpace(value)
            ? throw new ArgumentException("a server address is needed", nameof(value))
            : value;
    }

    /// <summary>The port each server is reached on; the server's own number unless a setting maps it elsewhere.</summary>
    public Func<ServerList, int> ServerPort { get; set; } = server => (int)server;

    /// <summary>Local wall clock of the heartbeat.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public ApiConnection? tcpClientAPI => Volatile.Read(ref _tcpClientAPI);

    public Task? receiveTaskAPI => Volatile.Read(ref _receiveTaskAPI);

    public bool _TaskDisposeAPI => Volatile.Read(ref _taskDisposeAPI) != 0;

    public bool _TaskDisposeSprite => Volatile.Read(ref _taskDisposeSprite) != 0;

    public bool isInit => _isInit;

    public bool isAPIConnected => tcpClientAPI is { } connection && connection.IsConnected;

    /// <summary>The location connection is never opened.</summary>
    public bool isSpriteConnected => false;

    /// <summary>The access token; null (unset) until an owner or a login reply sets it.</summary>
    public string? Token
    {
        get
        {
            lock (_lock)
                return _Token;
        }
        set
        {
            LogSecrets.Register(value);
            lock (_lock)
                _Token = value;
        }
    }

    public IReadOnlyList<Exception> ErrorLog
    {
        get
        {
            lock (_Errors)
                return [.. _Errors];
        }
    }

    public int ErrorCount
    {
        get
        {
            lock (_Errors)
                return _Errors.Count;
        }
    }

    public void Init()
    {
        if (_isInit)
        {
            NetLog("已跳过尝试重复初始化");
            return;
        }

        NetLog("网络正在初始化");
        _isInit = true;
        NetEventBus.Subscribe<NetMessage.DataPackage>(record => AnalysisDataBody(record.dataPackage, record.routeType), false);
        NetEventBus.Subscribe<NetMessage.NetError>(record => NetLog(record.ex.Message), false);
    }

    /// <summary>Starts a connect; <paramref name="callback"/> runs after the attempt whether it succeeded or not.</summary>
    public void ConnectAPI(ServerList server, Action<ConnectResult>? callback)
    {
        var host = server == ServerList.LocalTest ? IPAddress.Loopback.ToString() : _mainServerAddres;
        var port = ServerPort(server);
        NetLog("[Method-ConnectServer]正在连接API服务器...");

        int generation;
        lock (_connectionLock)
            generation = _closeGeneration;
        Socket socket = IPAddress.TryParse(host, out var address)
            ? new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp)
            : new Socket(SocketType.Stream, ProtocolType.Tcp);
        var stopwatch = Stopwatch.StartNew();
        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, keepAlive);
        _ = CompleteConnectAsync(socket, host, port, stopwatch, generation, callback);
    }

    private async Task CompleteConnectAsync(Socket socket, string host, int port, Stopwatch stopwatch, int generation,
        Action<ConnectResult>? callback)
    {
        Exception? failure = null;
        try
        {
            await socket.ConnectAsync(host, port).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            failure = ex;
        }

        stopwatch.Stop();
        ApiConnection? stored = null;
        var closedMeanwhile = false;
        if (failure == null && socket.Connected)
        {
            // Stored only if no Close came in between: the owner no longer wants a socket it closed.
            lock (_connectionLock)
            {
                closedMeanwhile = _closeGeneration != generation;
                if (!closedMeanwhile)
                {
                    Volatile.Write(ref _taskDisposeAPI, 0);
                    Volatile.Write(ref _taskDisposeSprite, 0);
                    stored = new ApiConnection(socket);
                    Volatile.Write(ref _tcpClientAPI, stored);
                }
            }
        }

        if (stored != null)
        {
            NetLog("已建立API服务器[" + host + "]TCP连接"
                   + string.Format("\n{0}服务器连接情况[{1}]", "API", socket.Connected)
                   + string.Format(" 客户端与服务器延迟：{0}ms", stopwatch.ElapsedMilliseconds));
        }
        else if (closedMeanwhile)
        {
            socket.Dispose();
            NetLog("连接服务器失败，回调Socket为空");
        }
        else
        {
            socket.Dispose();
            NetLog(string.Format("连接服务器失败，响应时间{0}ms", stopwatch.ElapsedMilliseconds));
        }

        if (callback != null)
        {
            try
            {
                callback(new ConnectResult(stored != null, stopwatch.ElapsedMilliseconds, failure));
            }
            catch (Exception ex)
            {
                LogExceptionOnFrameLoop(ex);
            }
        }

        // Only the connection of this attempt gets a reader; an earlier one keeps its own.
        if (stored != null && stored.IsConnected && ReferenceEquals(tcpClientAPI, stored))
            StartListenServerMsg(stored);
    }

    /// <summary>Closes and forgets the connection, stops its reader and empties the whole event bus.</summary>
    public void Close()
    {
        _isInit = false;
        ApiConnection? connection;
        lock (_connectionLock)
        {
            _closeGeneration++;
            connection = Interlocked.Exchange(ref _tcpClientAPI, null);
            Volatile.Write(ref _taskDisposeAPI, 1);
        }

        if (connection != null)
        {
            connection.Close();
            NetLog("API连接已关闭");
        }

        if (Interlocked.Exchange(ref _receiveTaskAPI, null) != null)
            NetLog("API接收线程已关闭");

        CloseSpriteClient();
        NetEventBus.CleanAllsubscribe();
    }

    /// <summary>The location slot is never opened; only its stop flag is set.</summary>
    public void CloseSpriteClient() => Volatile.Write(ref _taskDisposeSprite, 1);

    /// <summary>Reports a failure: raises <see cref="OnNetError"/> on this thread and keeps it in the error list.</summary>
    public void ThrowError(Exception exception)
    {
        try
        {
            OnNetError?.Invoke(exception);
        }
        finally
        {
            lock (_Errors)
            {
                if (_Errors.Count == ErrorLogCapacity)
                    _Errors.Dequeue();
                _Errors.Enqueue(exception);
            }
        }
    }

    /// <summary>
    /// Queues a log line to the frame loop. Its text is taken there, and only when <see cref="debugMsg"/>
    /// is on at that moment, so a deferred object costs nothing while the log is off. Lines wait in the
    /// client's own queue; one action on the main-thread queue prints all that are waiting.
    /// </summary>
    public void NetLog(object message)
    {
        _pendingLines.Enqueue(message);
        if (Interlocked.Exchange(ref _printQueued, 1) == 0)
            MainThreadQueue.executeInUpdate(_printPendingLines);
    }

    private void PrintPendingLines()
    {
        Volatile.Write(ref _printQueued, 0);
        while (_pendingLines.TryDequeue(out var message))
            PrintNetLog(message);
    }

    private void PrintNetLog(object message)
    {
        if (!debugMsg)
            return;
        var text = message?.ToString() ?? string.Empty;
        Log.Info(debugMsgColor
            ? string.Format("<color=#EAE500>[NetAPI]</color><color=#00E0D1>{0}</color>", text)
            : string.Format("[NetAPI]{0}", text));
    }

    private static void LogExceptionOnFrameLoop(Exception exception) =>
        MainThreadQueue.executeInUpdate(() => Log.Exception(exception));

    /// <summary>Hands a record to the bus: at once on this thread, or on the frame loop with the hand-off switch on.</summary>
    public void Invoke<T>(T record) where T : INetMessage
    {
        if (debugThreadPoor)
            MainThreadQueue.executeInUpdate(() => NetEventBus.Publish(record));
        else
            NetEventBus.Publish(record);
    }

    /// <summary>The two records of an envelope frame, in order; with the hand-off on, published by one action of one drain.</summary>
    private void Invoke(NetMessage.NetRawData raw, NetMessage.DataPackage envelope)
    {
        if (debugThreadPoor)
        {
            MainThreadQueue.executeInUpdate(() =>
            {
                NetEventBus.Publish(raw);
                NetEventBus.Publish(envelope);
            });
        }
        else
        {
            NetEventBus.Publish(raw);
            NetEventBus.Publish(envelope);
        }
    }

    public void Check()
    {
        NetLog("=NetAPICheck开始=");
        var connection = tcpClientAPI;
        if (connection != null)
        {
            NetLog("API连接实例正常");
            if (connection.IsConnected)
                NetLog("API连接状态正常");
        }
        else
        {
            NetLog("API实例为Null");
        }

        NetLog("Sprite实例为Null");
        NetLog(string.Format("_TaskDisposeAPI = {0}", _TaskDisposeAPI));
        LogTaskState("API", receiveTaskAPI);
        NetLog(string.Format("_TaskDisposeSprite = {0}", _TaskDisposeSprite));
        LogTaskState("Sprite", null);
        NetLog("NetEventBus Log\n" + NetEventBus.GetLogString());
        NetLog("=NetAPICheck完成=");
    }

    private void LogTaskState(string slot, Task? task)
    {
        if (task == null)
        {
            NetLog(slot + "接收线程实例为Null");
            return;
        }

        NetLog(slot + "接收线程实例正常");
        NetLog(slot + "接收线程信息\n"
               + string.Format("Status:                   {0}\n", task.Status)
               + string.Format("IsCompleted:              {0}\n", task.IsCompleted)
               + string.Format("IsCompletedSuccessfully:  {0}\n", task.IsCompletedSuccessfully)
               + string.Format("IsFaulted:                {0}\n", task.IsFaulted));
    }

    /// <summary>Envelope whose body is the message's encoding. A null token fails with an argument error.</summary>
    public Proto.DataPackage PackageTCPHeadProtocolMsg(IMessage message, string? token, string version = "1.0.0") =>
        new() { Version = version, Token = token!, Body = message.ToByteString() };

    /// <summary>Envelope of a request without parameters: the body is the byte "0".</summary>
    public Proto.DataPackage PackageTCPHeadProtocolMsg(string? token, string version = "1.0.0") =>
        new() { Version = version, Token = token!, Body = ZeroBody };

    /// <summary>The frame of an envelope: length, route, code byte 0, then the envelope's bytes.</summary>
    public byte[] AssembleNetPackage(Proto.DataPackage envelope, RouteType route)
    {
        var size = envelope.CalculateSize();
        var frame = new byte[FrameHeader.Size + size];
        new FrameHeader((uint)(FrameHeader.Size + size), (uint)route, 0).Write(frame);
        envelope.WriteTo(frame.AsSpan(FrameHeader.Size));
        return frame;
    }

    /// <summary>Seconds from 1970-01-01 00:00 to the clock reading, whatever its time zone.</summary>
    public static double DateTimeToUnixTimeStamp(DateTime dateTime) =>
        (DateTime.SpecifyKind(dateTime, DateTimeKind.Unspecified) - new DateTime(1970, 1, 1)).TotalSeconds;

}
