using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using TeloVarin.DevServer.Handlers;
using TeloVarin.DevServer.Hosting;
using TeloVarin.DevServer.Net;

namespace TeloVarin.DevServer.Http;

/// <summary>
/// A small HTTP/1.1 server on loopback: package, media and courseware files (with lengths and single
/// ranges), the download page and the identity registration page. One request per connection.
/// </summary>
internal sealed class HttpFrontEnd : IAsyncDisposable
{
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(15);

    private readonly LoopbackAcceptor _acceptor;
    private readonly ServerContext _server;
    private readonly (string Prefix, string Root)[] _folders;

    public HttpFrontEnd(int port, ServerContext server)
    {
        _acceptor = new LoopbackAcceptor(port, ServeAsync, server.Log);
        _server = server;
        _folders =
        [
            ("/packages/", server.PackagesFolder),
            ("/media/", server.MediaFolder),
            ("/courseware/", server.CoursewareFolder),
        ];
    }

    public int Port => _acceptor.Port;

    public void Start() => _acceptor.Start();

    public ValueTask DisposeAsync() => _acceptor.DisposeAsync();

    private async Task ServeAsync(Socket socket, CancellationToken stop)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
        timeout.CancelAfter(RequestTimeout);
        await using var stream = new NetworkStream(socket, ownsSocket: true);
        try
        {
            var request = await HttpRequestHead.ReadAsync(stream, timeout.Token).ConfigureAwait(false);
            if (request is null)
            {
                await WriteTextAsync(stream, 400, "Bad Request", "请求无法解析", false, timeout.Token).ConfigureAwait(false);
                return;
            }
            await RespondAsync(stream, request, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private async Task RespondAsync(Stream stream, HttpRequestHead request, CancellationToken cancel)
    {
        bool head = request.Method == "HEAD";
        if (!head && request.Method != "GET")
        {
            await WriteTextAsync(stream, 405, "Method Not Allowed", "只支持 GET 与 HEAD", head, cancel, "Allow: GET, HEAD\r\n").ConfigureAwait(false);
            return;
        }
        string path;
        try
        {
            path = Uri.UnescapeDataString(request.Path);
        }
        catch (UriFormatException)
        {
            await NotFoundAsync(stream, head, cancel).ConfigureAwait(false);
            return;
        }

        foreach (var (prefix, root) in _folders)
        {
            if (!path.StartsWith(prefix, StringComparison.Ordinal))
                continue;
            var file = SafePath.ResolveFile(root, path[prefix.Length..]);
            FileStream? content = null;
            try
            {
                if (file is not null)
                    content = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, useAsync: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Gone or unreadable since it was found: the same as not there.
            }
            if (content is null)
            {
                await NotFoundAsync(stream, head, cancel).ConfigureAwait(false);
                return;
            }
            await using (content)
                await WriteFileAsync(stream, content, file!, request.Header("Range"), head, cancel).ConfigureAwait(false);
            return;
        }

        switch (path)
        {
            case "/unitrust/register":
                bool done = !head && request.QueryValue("ticket") is { Length: > 0 } ticket && AccountRoutes.CompleteRegistration(_server, ticket);
                if (done || head)
                    await WriteHtmlAsync(stream, 200, "OK", "开通用户标识", "用户标识已开通，可以返回应用。", head, cancel).ConfigureAwait(false);
                else
                    await WriteHtmlAsync(stream, 404, "Not Found", "开通用户标识", "链接无效或已使用。", head, cancel).ConfigureAwait(false);
                return;
            case "/download":
                await WriteHtmlAsync(stream, 200, "OK", "应用下载", "最新版本：" + WebUtility.HtmlEncode(_server.Config.Version), head, cancel).ConfigureAwait(false);
                return;
            default:
                await NotFoundAsync(stream, head, cancel).ConfigureAwait(false);
                return;
        }
    }

    private static async Task WriteFileAsync(Stream stream, FileStream content, string file, string? rangeHeader, bool head, CancellationToken cancel)
    {
        long length = content.Length;
        var range = ByteRange.Parse(rangeHeader, length);
        var headers = new StringBuilder();
        headers.Append("Accept-Ranges: bytes\r\n");
        headers.Append("Last-Modified: ").Append(File.GetLastWriteTimeUtc(file).ToString("R", CultureInfo.InvariantCulture)).Append("\r\n");
        if (range.Kind == RangeKind.Unsatisfiable)
        {
            headers.Append("Content-Range: bytes */").Append(length).Append("\r\n");
            await WriteHeadAsync(stream, 416, "Range Not Satisfiable", "text/plain; charset=utf-8", 0, headers.ToString(), cancel).ConfigureAwait(false);
            return;
        }
        bool partial = range.Kind == RangeKind.Partial;
        if (partial)
            headers.Append("Content-Range: bytes ").Append(range.Start).Append('-').Append(range.End).Append('/').Append(length).Append("\r\n");
        await WriteHeadAsync(stream, partial ? 206 : 200, partial ? "Partial Content" : "OK", ContentTypes.For(file), range.Length, headers.ToString(), cancel).ConfigureAwait(false);
        if (head || range.Length == 0)
            return;

        content.Position = range.Start;
        var buffer = new byte[81920];
        long left = range.Length;
        while (left > 0)
        {
            int n = await content.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), cancel).ConfigureAwait(false);
            if (n == 0)
                break;
            await stream.WriteAsync(buffer.AsMemory(0, n), cancel).ConfigureAwait(false);
            left -= n;
        }
    }

    private static Task NotFoundAsync(Stream stream, bool head, CancellationToken cancel) =>
        WriteTextAsync(stream, 404, "Not Found", "未找到", head, cancel);

    private static Task WriteHtmlAsync(Stream stream, int status, string reason, string title, string text, bool head, CancellationToken cancel)
    {
        string page = $"<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>{title}</title></head><body><p>{text}</p></body></html>";
        return WriteBodyAsync(stream, status, reason, "text/html; charset=utf-8", Encoding.UTF8.GetBytes(page), head, "", cancel);
    }

    private static Task WriteTextAsync(Stream stream, int status, string reason, string text, bool head, CancellationToken cancel, string extraHeaders = "") =>
        WriteBodyAsync(stream, status, reason, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(text), head, extraHeaders, cancel);

    private static async Task WriteBodyAsync(Stream stream, int status, string reason, string type, byte[] body, bool head, string extraHeaders, CancellationToken cancel)
    {
        await WriteHeadAsync(stream, status, reason, type, body.Length, extraHeaders, cancel).ConfigureAwait(false);
        if (!head)
            await stream.WriteAsync(body, cancel).ConfigureAwait(false);
    }

    private static Task WriteHeadAsync(Stream stream, int status, string reason, string type, long length, string extraHeaders, CancellationToken cancel)
    {
        string head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: {type}\r\nContent-Length: {length}\r\n{extraHeaders}Connection: close\r\n\r\n";
        return stream.WriteAsync(Encoding.ASCII.GetBytes(head), cancel).AsTask();
    }
}
