/*
 * Runs each GET as its own pool task and reports back through the dispatcher. Send marks a request
 * Running and starts RunAsync, which streams the body to memory or a part file, sets a final state
 * and then queues the completion callback. The client, its connections and the picture decoder are
 * shared between requests. GetPicture adds a decoding step between completion and its callback.
 * Subscribe to a request's events before Send, since the result can arrive at any moment after it.
 */
using System.Net;
using System.Net.Sockets;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Imaging;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Platform.Http;

/// <summary>
/// Sends GET requests over one pooled connection handler (connections are kept alive and reused unless a
/// request asks otherwise). Progress and completion are handed to the dispatcher given at construction,
/// normally the frame loop's post.
/// </summary>
public sealed class HttpService : IDisposable
{
    /// <summary>
    /// Carries a request's connect time-out to ConnectAsync, which sees only the HTTP message, not
    /// the HttpRequest.
    /// </summary>
    private static readonly HttpRequestOptionsKey<TimeSpan> ConnectTimeoutKey = new("TeloVarin.ConnectTimeout");

    private readonly HttpClient _client;
    private readonly Action<Action> _dispatch;

    public HttpService(Action<Action> dispatch)
    {
        _dispatch = dispatch ?? throw new ArgumentNullException(nameof(dispatch));
        // Decompression is off so that Content-Length counts the same bytes as the read loop,
        // which compares the two.
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
            ConnectCallback = ConnectAsync,
            UseCookies = false,
        };
        // The client's own time-out is off because RunAsync applies the one set on each request.
        _client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>The service of a frame loop: its callbacks run on that loop.</summary>
    public static HttpService Of(Engine engine) => engine.Get<HttpService>();

    /// <summary>Turns downloaded pictures into textures.</summary>
    public IPictureDecoder PictureDecoder { get; set; } = new StbPictureDecoder();

    /// <summary>
    /// Downloads a picture into a texture; the callback gets the texture (or null) and the request, whose
    /// state and error say why there is none. It runs once, through the dispatcher.
    /// </summary>
    public HttpRequest GetPicture(string url, Action<Texture?, HttpRequest> completed) => GetPicture(new HttpRequest(url), completed);

    /// <summary>The same with the request's own settings (time-outs, <see cref="HttpRequest.MaxBodyBytes"/>).</summary>
    public HttpRequest GetPicture(HttpRequest request, Action<Texture?, HttpRequest> completed)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(completed);
        request.Completed += r =>
        {
            if (r.State != HttpRequestState.Finished)
            {
                completed(null, r);
                return;
            }

            // Read here, before the task starts, so that replacing PictureDecoder during the
            // decode does not affect this picture.
            var decoder = PictureDecoder;
            var body = r.Body;
            _ = Task.Run(async () =>
            {
                (Texture? Picture, string Error) result;
                try
                {
                    // The request is already done, so Abort has no effect any more and there is no
                    // token to pass on.
                    result = await decoder.DecodeAsync(body, CancellationToken.None).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    result = (null, e.Message);
                }

                if (result.Picture is null)
                {
                    // The state stays Finished, as the download itself succeeded; the null picture
                    // and this text tell of the failure.
                    r.Error = "not a picture: " + result.Error;
                    Log.Warning($"HTTP GET {SafeAddress(r.Url)}: {r.Error}");
                }

                _dispatch(() => completed(result.Picture, r));
            });
        };
        return Send(request);
    }

    /// <summary>Starts a request and returns it; its result arrives through its events and state.</summary>
    public HttpRequest Send(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.State != HttpRequestState.Created)
            throw new InvalidOperationException("a request is sent once");
        request.State = HttpRequestState.Running;
        _ = Task.Run(() => RunAsync(request));
        return request;
    }

    /// <summary>A GET into memory with a completion callback.</summary>
    public HttpRequest Get(string url, Action<HttpRequest>? completed = null)
    {
        var request = new HttpRequest(url);
        if (completed is not null)
            request.Completed += completed;
        return Send(request);
    }

    /// <summary>Nothing is cached between requests, so this completes at once.</summary>
    public Task ClearCacheAsync() => Task.CompletedTask;

    public void Dispose() => _client.Dispose();

    private async Task RunAsync(HttpRequest request)
    {
        // Not null while a part file may need deleting; the finally block relies on it.
        string? partPath = null;
        using var total = new CancellationTokenSource(request.Timeout);
        // Abort and time-out are linked for the calls, but kept as separate sources so the catch
        // filters can tell which one fired.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(total.Token, request.AbortToken);
        var token = linked.Token;
        try
        {
            if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new HttpRequestException("not an http or https address");
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            message.Headers.ConnectionClose = !request.KeepAlive;
            message.Options.Set(ConnectTimeoutKey, request.ConnectTimeout);
            // Returns once the headers are in, so the status and length are checked before the
            // body is read.
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            request.StatusCode = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                Fail(request, HttpRequestState.Error, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
                return;
            }

            request.TotalBytes = response.Content.Headers.ContentLength ?? -1;
            var limit = request.MaxBodyBytes;
            // An unannounced length is -1 and passes; the read loop then enforces the limit.
            if (limit is { } announcedLimit && request.TotalBytes > announcedLimit)
                throw new BodyTooLargeException(request.TotalBytes, announcedLimit);
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            Stream sink;
            if (request.DestinationPath is { } destination)
            {
                var folder = request.TemporaryFolder ?? Path.GetDirectoryName(Path.GetFullPath(destination))!;
                Directory.CreateDirectory(folder);
                // The GUID keeps parallel downloads to one destination apart. Only the part file's
                // folder is created: with a TemporaryFolder set, the destination's folder must
                // already exist.
                partPath = Path.Combine(folder, $".{Path.GetFileName(destination)}.{Guid.NewGuid():N}.part");
                sink = new FileStream(partPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true);
            }
            else
            {
                sink = new MemoryStream(request.TotalBytes is > 0 and < int.MaxValue ? (int)request.TotalBytes : 0);
            }

            await using (sink.ConfigureAwait(false))
            {
                var buffer = new byte[Math.Clamp(request.FragmentSize, 1024, 4 * 1024 * 1024)];
                long received = 0;
                while (true)
                {
                    var filled = 0;
                    // A read may return less than asked, so fragments are filled up: with a
                    // 65,536-byte buffer, a 150,000-byte body gives 65,536, 65,536 and 18,928. A
                    // short fragment therefore means the end; a body of exactly 131,072 bytes ends
                    // on an empty third one.
                    while (filled < buffer.Length)
                    {
                        var n = await body.ReadAsync(buffer.AsMemory(filled), token).ConfigureAwait(false);
                        if (n == 0)
                            break;
                        filled += n;
                    }

                    if (filled == 0)
                        break;
                    received += filled;
                    // Checked before writing, so the fragment that crosses the limit never reaches
                    // the sink.
                    if (limit is { } readLimit && received > readLimit)
                        throw new BodyTooLargeException(received, readLimit);
                    await sink.WriteAsync(buffer.AsMemory(0, filled), token).ConfigureAwait(false);
                    request.ReceivedBytes = received;
                    QueueProgress(request);
                    if (filled < buffer.Length)
                        break;
                }

                if (request.TotalBytes >= 0 && received != request.TotalBytes)
                    throw new IOException($"body ended after {received} of {request.TotalBytes} bytes");
                if (request.RequireBody && received == 0)
                    throw new IOException("the answer has no body");
                if (sink is MemoryStream memory)
                    request.Body = memory.ToArray();
            }

            if (partPath is not null)
            {
                // The sink is closed by now, so the file is flushed and can be moved. A failure
                // before this point leaves an existing destination untouched.
                File.Move(partPath, request.DestinationPath!, overwrite: true);
                partPath = null;
            }

            // Set last: whoever sees Finished finds Body or the destination file complete.
            request.State = HttpRequestState.Finished;
        }
        catch (OperationCanceledException) when (request.AbortToken.IsCancellationRequested)
        {
            // Tested before the time-out, so an abort wins when both have fired.
            Fail(request, HttpRequestState.Aborted, "aborted");
        }
        catch (OperationCanceledException) when (total.IsCancellationRequested)
        {
            Fail(request, HttpRequestState.TimedOut, $"no complete answer within {request.Timeout.TotalSeconds:0.###} s");
        }
        catch (Exception e) when (FindConnectTimeout(e) is { } timeout)
        {
            Fail(request, HttpRequestState.ConnectTimedOut, timeout.Message);
        }
        catch (Exception e)
        {
            Fail(request, HttpRequestState.Error, e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message);
        }
        finally
        {
            if (partPath is not null)
                TryDelete(partPath);
            // Reports still queued are dropped once the request is done, so a finished one raises
            // a last progress with the full count before Completed.
            _dispatch(() =>
            {
                if (request.State == HttpRequestState.Finished)
                    request.RaiseProgress();
                request.RaiseCompleted();
            });
            // Does not wait for queued callbacks, so code awaiting Completion may go on before the
            // Completed handlers have run.
            request.Complete();
        }
    }

    /// <summary>
    /// The state is written last, so a reader that sees a failure also finds its text.
    /// </summary>
    private static void Fail(HttpRequest request, HttpRequestState state, string error)
    {
        request.Error = error;
        request.Body = [];
        request.State = state;
        Log.Warning($"HTTP GET {SafeAddress(request.Url)} failed: {error}");
    }

    /// <summary>The address without its query, which may carry signed parameters.</summary>
    private static string SafeAddress(string url)
    {
        var q = url.IndexOfAny(['?', '#']);
        return q < 0 ? url : url[..q];
    }

    /// <summary>
    /// The callback reads the counters when it runs, so skipped reports lose nothing: three
    /// 65,536-byte fragments before it runs give one report of 196,608.
    /// </summary>
    private void QueueProgress(HttpRequest request)
    {
        if (Interlocked.Exchange(ref request.ProgressQueued, 1) == 1)
            return;
        _dispatch(() =>
        {
            // Cleared before raising, so a fragment that arrives during the handlers queues a new
            // report.
            Volatile.Write(ref request.ProgressQueued, 0);
            if (!request.IsDone)
                request.RaiseProgress();
        });
    }

    /// <summary>
    /// The handler may wrap the exception thrown in ConnectAsync, so the whole chain of inner
    /// exceptions is searched.
    /// </summary>
    private static ConnectTimeoutException? FindConnectTimeout(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
            if (e is ConnectTimeoutException t)
                return t;
        return null;
    }

    /// <summary>
    /// The handler calls this only to open a new connection, so a request on a reused one never
    /// meets the connect time-out. The limit covers name lookup and TCP; TLS follows later on the
    /// returned stream.
    /// </summary>
    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellationToken)
    {
        var timeout = context.InitialRequestMessage.Options.TryGetValue(ConnectTimeoutKey, out var t) ? t : TimeSpan.FromSeconds(15);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        cts.CancelAfter(timeout);
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, cts.Token).ConfigureAwait(false);
            // The stream owns the socket from here on; the failure paths dispose it themselves.
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            socket.Dispose();
            throw new ConnectTimeoutException($"no connection to {context.DnsEndPoint.Host}:{context.DnsEndPoint.Port} within {timeout.TotalSeconds:0.###} s");
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Swallows the usual file errors because it runs in RunAsync's finally block, where an
    /// exception would skip the completion callback.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
