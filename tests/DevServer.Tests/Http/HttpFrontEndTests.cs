/*
 * Drives the HTTP side of a running server and checks status, headers and bytes. xUnit builds a
 * new instance per test, so InitializeAsync starts a fresh server and puts known files in its
 * folders, and DisposeAsync takes it down. Requests that HttpClient can express go through Url and
 * _http. Those it would tidy up or refuse to send go over a plain socket: RawAsync sends a text
 * and reads until the server closes, while ReadResponseAsync reads one response and leaves the
 * connection usable.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using TeloVarin.DevServer.Tests.Support;

namespace TeloVarin.DevServer.Tests.Http;

public sealed class HttpFrontEndTests : IAsyncLifetime
{
    /// <summary>
    /// The byte cast wraps at 256, so the content repeats: index 990 holds 222 (990 - 3 × 256). The
    /// offsets the tests slice at, 0, 10, 100 and 990, differ modulo 256, so mixing them up would
    /// show.
    /// </summary>
    private static readonly byte[] Package = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
    private TestServer _server = null!;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        var context = _server.Host.Context;
        File.WriteAllBytes(Path.Combine(context.PackagesFolder, "主场景_N"), Package);
        Directory.CreateDirectory(Path.Combine(context.CoursewareFolder, "m1001"));
        File.WriteAllText(Path.Combine(context.CoursewareFolder, "m1001", "page1.png"), "png");
        File.WriteAllText(Path.Combine(context.MediaFolder, "clip.mp4"), "mp4");
        // Lies directly in the data folder, where no request should reach it. Its text is the
        // marker that the path test searches for in response bodies.
        File.WriteAllText(Path.Combine(context.DataFolder, "outside.txt"), "secret");
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }

    private string Url(string path) => _server.Host.BaseUrl + path;

    [Fact]
    public async Task A_package_comes_whole_with_its_length()
    {
        var response = await _http.GetAsync(Url("/packages/主场景_N"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(Package.Length, response.Content.Headers.ContentLength);
        Assert.Equal(Package, await response.Content.ReadAsByteArrayAsync());
        Assert.Contains("bytes", response.Headers.AcceptRanges);
    }

    /// <summary>
    /// Range ends are inclusive, so 100-199 is 100 bytes. Without an end the range runs to byte
    /// 999; without a start, 10 means the last ten bytes, again from 990.
    /// </summary>
    [Theory]
    [InlineData(100L, 199L, 100, 100)]
    [InlineData(990L, null, 990, 10)]
    [InlineData(null, 10L, 990, 10)]
    public async Task A_range_comes_as_partial_content(long? from, long? to, int start, int length)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Url("/packages/主场景_N"));
        request.Headers.Range = new RangeHeaderValue(from, to);
        var response = await _http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(Package[start..(start + length)], await response.Content.ReadAsByteArrayAsync());
        var range = response.Content.Headers.ContentRange!;
        // Content-Range names the last byte inclusively, hence the - 1, whereas the C# slice above
        // excludes its end: start 100 and length 100 give 100-199 of 1000.
        Assert.Equal((start, start + length - 1, Package.Length), (range.From, range.To, range.Length));
    }

    [Fact]
    public async Task A_range_past_the_end_is_not_satisfiable()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Url("/packages/主场景_N"));
        request.Headers.Range = new RangeHeaderValue(5000, null);
        var response = await _http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        Assert.Equal(Package.Length, response.Content.Headers.ContentRange!.Length);
    }

    [Theory]
    [InlineData("/terms", "用户使用条款")]
    [InlineData("/privacy", "隐私政策")]
    public async Task The_login_screens_two_pages_are_plain_pages_with_their_titles(string path, string title)
    {
        var response = await _http.GetAsync(Url(path));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType!.MediaType);
        Assert.Contains($"<title>{title}</title>", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("/media/clip.mp4", "video/mp4", "mp4")]
    [InlineData("/courseware/m1001/page1.png", "image/png", "png")]
    public async Task Media_and_courseware_are_served_from_their_folders(string path, string type, string body)
    {
        var response = await _http.GetAsync(Url(path));
        Assert.Equal(type, response.Content.Headers.ContentType!.MediaType);
        Assert.Equal(body, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Head_gives_the_length_without_a_body()
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, Url("/packages/主场景_N"));
        var response = await _http.SendAsync(request);
        // A HEAD response carries no body, so this number can only come from the Content-Length
        // header.
        Assert.Equal(Package.Length, response.Content.Headers.ContentLength);
    }

    /// <summary>
    /// The rows climb with plain dots, with encoded dots (%2e) and with an encoded slash (%2f), or
    /// put an absolute path after the prefix. The last two climb nowhere: one lies outside the
    /// served prefixes, the other names a file that does not exist.
    /// </summary>
    [Theory]
    [InlineData("/packages/../outside.txt")]
    [InlineData("/packages/%2e%2e/outside.txt")]
    [InlineData("/packages/..%2foutside.txt")]
    [InlineData("/media/../../../../etc/passwd")]
    [InlineData("/courseware/m1001/../../outside.txt")]
    [InlineData("/packages//etc/passwd")]
    [InlineData("/packages/%2fetc%2fpasswd")]
    [InlineData("/outside.txt")]
    [InlineData("/packages/missing")]
    public async Task Paths_that_climb_out_or_name_nothing_get_404(string path)
    {
        // Sent raw: an HTTP client would tidy the dot segments away before they reach the server.
        var (status, body) = await RawGetAsync(path);
        Assert.Equal(404, status);
        Assert.DoesNotContain("secret", body);
    }

    [Theory]
    [InlineData("POST /packages/%E4%B8%BB%E5%9C%BA%E6%99%AF_N HTTP/1.1", 405)]
    [InlineData("GET /packages/主场景_N HTTP/1.1", 400)]   // a target must be percent-encoded
    [InlineData("GET packages HTTP/1.1", 405)]              // the authority form, which only CONNECT may use
    [InlineData("nonsense", 400)]
    public async Task Other_methods_and_malformed_requests_are_refused(string requestLine, int status)
    {
        Assert.Equal(status, (await RawAsync(requestLine + "\r\nHost: x\r\nConnection: close\r\n\r\n")).Status);
    }

    [Fact]
    public async Task Requests_follow_one_another_on_one_connection()
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _server.Host.HttpPort);
        var stream = tcp.GetStream();
        foreach (var range in new[] { "0-9", "10-19" })
        {
            // The name is percent-encoded because Encoding.ASCII would turn the Chinese characters
            // into question marks. There is no Connection: close here, or the second request would
            // find the connection gone.
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET /packages/%E4%B8%BB%E5%9C%BA%E6%99%AF_N HTTP/1.1\r\nHost: x\r\nRange: bytes={range}\r\n\r\n"));
            var (status, body) = await ReadResponseAsync(stream);
            Assert.Equal(206, status);
            int from = int.Parse(range.Split('-')[0]);
            Assert.Equal(Package[from..(from + 10)], body);
        }
    }

    [Fact]
    public async Task Headers_over_the_limit_are_refused()
    {
        // The filler alone is 20,480 bytes; 431 is the status for request header fields that are
        // too large.
        var (status, _) = await RawAsync($"GET /download HTTP/1.1\r\nHost: x\r\nX-Filler: {new string('a', 20 * 1024)}\r\nConnection: close\r\n\r\n");
        Assert.Equal(431, status);
    }

    [Fact]
    public async Task A_request_whose_headers_stop_halfway_is_cut_off_after_the_time_out()
    {
        // Needs its own server, since the one from InitializeAsync is started without this
        // adjustment. One second keeps the wait short.
        await using var server = await TestServer.StartAsync(adjust: o => o with { HttpLimits = o.HttpLimits with { RequestHeadersTimeout = TimeSpan.FromSeconds(1) } });
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.Host.HttpPort);
        var stream = tcp.GetStream();
        await stream.WriteAsync("GET /download HTTP/1.1\r\nHost: x\r\n"u8.ToArray());
        // Read until the server gives up on us; the reader's own limit is far above the server's.
        var rest = await new StreamReader(stream).ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(15));
        Assert.DoesNotContain("200 OK", rest);
    }

    /// <summary>Reads one response: the head, then exactly Content-Length bytes, leaving the connection open.</summary>
    private static async Task<(int Status, byte[] Body)> ReadResponseAsync(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reads byte by byte up to the first CRLF CRLF, so nothing of the body is swallowed with
        // the head. The count test comes first because head[^4] throws on a shorter list.
        while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
        {
            await stream.ReadExactlyAsync(one).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        // The 15 characters cut off are the header name and its colon. A response without
        // Content-Length makes First throw and so fails the test.
        int length = int.Parse(lines.First(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))[15..].Trim());
        var body = new byte[length];
        await stream.ReadExactlyAsync(body).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        return (int.Parse(lines[0].Split(' ')[1]), body);
    }

    private Task<(int Status, string Body)> RawGetAsync(string path) => RawAsync($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");

    /// <summary>
    /// Writes the request text as UTF-8, untouched, and reads until the server closes the
    /// connection. The request should therefore ask for Connection: close, or the ten-second limit
    /// may fail the test. The status is the second word of the status line, and the body is what
    /// follows the first blank line.
    /// </summary>
    private async Task<(int Status, string Body)> RawAsync(string request)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _server.Host.HttpPort);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.UTF8.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        string response = await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));
        int status = int.Parse(response.Split(' ')[1]);
        return (status, response[(response.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..]);
    }
}
