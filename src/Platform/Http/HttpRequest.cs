namespace TeloVarin.Platform.Http;

/// <summary>
/// One GET: its settings, then its state, progress and result. A request finishes only with a 2xx answer;
/// any other status is an <see cref="HttpRequestState.Error"/> and its body is dropped. The body goes to
/// memory, or to <see cref="DestinationPath"/> through a temporary file that replaces the destination only
/// when the whole body has arrived. Progress and completion are delivered through the service's dispatcher
/// (the frame loop); state and counters may be read from any thread.
/// </summary>
public sealed class HttpRequest
{
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _abort = new();
    private volatile HttpRequestState _state = HttpRequestState.Created;
    private long _received;
    private long _total = -1;

    public HttpRequest(string url)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
    }

    public string Url { get; }

    /// <summary>Bytes read per fragment; a progress report follows each.</summary>
    public int FragmentSize { get; set; } = 64 * 1024;

    /// <summary>Time for the whole request, from sending to the last body byte.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(100);

    /// <summary>Time to open the TCP connection.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(15);

    public bool KeepAlive { get; set; } = true;

    /// <summary>
    /// Largest body taken, checked against the announced length and while reading; a longer one fails
    /// the request. Null takes any length.
    /// </summary>
    public long? MaxBodyBytes { get; set; }

    /// <summary>Where the body is written; null keeps it in <see cref="Body"/>.</summary>
    public string? DestinationPath { get; set; }

    /// <summary>
    /// Folder of the temporary file a destination is written through (on the destination's file system, so the
    /// final rename is atomic); null uses the destination's own folder.
    /// </summary>
    public string? TemporaryFolder { get; set; }

    /// <summary>An answer without a single body byte is an error and leaves the destination alone.</summary>
    public bool RequireBody { get; set; }

    public HttpRequestState State
    {
        get => _state;
        internal set => _state = value;
    }

    public bool IsDone => _state > HttpRequestState.Running;

    /// <summary>The answer's status code, 0 before an answer.</summary>
    public int StatusCode { get; internal set; }

    /// <summary>Why the request failed, empty otherwise.</summary>
    public string Error { get; internal set; } = string.Empty;

    public long ReceivedBytes
    {
        get => Interlocked.Read(ref _received);
        internal set => Interlocked.Exchange(ref _received, value);
    }

    /// <summary>The announced body length, -1 when the server gave none.</summary>
    public long TotalBytes
    {
        get => Interlocked.Read(ref _total);
        internal set => Interlocked.Exchange(ref _total, value);
    }

    /// <summary>The body of a finished request kept in memory; empty otherwise.</summary>
    public byte[] Body { get; internal set; } = [];

    /// <summary>Received and total bytes; raised through the dispatcher, at most one report waiting at a time.</summary>
    public event Action<HttpRequest, long, long>? Progress;

    /// <summary>Raised once through the dispatcher when the request reaches a final state.</summary>
    public event Action<HttpRequest>? Completed;

    /// <summary>Completes (never faults) when the request reaches a final state.</summary>
    public Task Completion => _completion.Task;

    internal CancellationToken AbortToken => _abort.Token;

    internal int ProgressQueued;

    /// <summary>Stops the request; it ends as <see cref="HttpRequestState.Aborted"/> unless already done.</summary>
    public void Abort()
    {
        if (!IsDone)
            _abort.Cancel();
    }

    internal void RaiseProgress() => Progress?.Invoke(this, ReceivedBytes, TotalBytes);

    internal void RaiseCompleted() => Completed?.Invoke(this);

    internal void Complete() => _completion.TrySetResult();
}
