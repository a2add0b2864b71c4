using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using TeloVarin.Platform.Http;

namespace TeloVarin.Platform.Tests.Http;

public sealed class HttpServiceTests : IDisposable
{
    private static readonly Lazy<byte[]> Png = new(MakePng);

    private static readonly byte[] Payload = Enumerable.Range(0, 3 * 1024 * 1024 + 123).Select(i => (byte)(i * 7)).ToArray();

    private readonly ConcurrentQueue<Action> _frameLoop = new();
    private readonly HttpService _http;
    private readonly string _dir = Directory.CreateTempSubdirectory("http-tests").FullName;
    private readonly LoopbackHttpServer _server;
    private readonly TaskCompletionSource _release = new();

    public HttpServiceTests()
    {
        _http = new HttpService(_frameLoop.Enqueue);
        _server = new LoopbackHttpServer(async (path, s, ct) =>
        {
            switch (path)
            {
                case "/big":
                    await LoopbackHttpServer.Answer(s, 200, "OK", Payload, ct);
                    break;
                case "/pic.png":
                    await LoopbackHttpServer.Answer(s, 200, "OK", Png.Value, ct);
                    break;
                case "/notpic.png":
                    await LoopbackHttpServer.Answer(s, 200, "OK", Encoding.UTF8.GetBytes("<html>sorry</html>"), ct);
                    break;
                case "/chunked":
                    // No announced length: only the read can find the body too long.
                    await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n{Payload.Length:x}\r\n"), ct);
                    await s.WriteAsync(Payload, ct);
                    await s.WriteAsync(Encoding.ASCII.GetBytes("\r\n0\r\n\r\n"), ct);
                    await s.FlushAsync(ct);
                    break;
                case "/small":
                    await LoopbackHttpServer.Answer(s, 200, "OK", Encoding.UTF8.GetBytes("hello"), ct);
                    break;
                case "/stall":
                    await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nabc"), ct);
                    await s.FlushAsync(ct);
                    await _release.Task.WaitAsync(ct);
                    break;
                default:
                    await LoopbackHttpServer.Answer(s, 404, "Not Found", Encoding.UTF8.GetBytes("no such page"), ct);
                    break;
            }
        });
    }

    public void Dispose()
    {
        _release.TrySetResult();
        _server.Dispose();
        _http.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Runs what the service handed to the frame loop, like one frame would.</summary>
    private int RunFrame()
    {
        var n = 0;
        while (_frameLoop.TryDequeue(out var action))
        {
            action();
            n++;
        }

        return n;
    }

    private static List<string> Track(HttpRequest request)
    {
        var events = new List<string>();
        request.Progress += (_, received, total) => events.Add($"progress {received}/{total}");
        request.Completed += r => events.Add("completed " + r.State);
        return events;
    }

    private async Task<List<string>> Finish(HttpRequest request)
    {
        var events = Track(request);
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(20));
        RunFrame();
        return events;
    }

    [Fact]
    public async Task A_download_to_a_file_reports_progress_on_the_frame_loop_and_completes_once()
    {
        var path = Path.Combine(_dir, "pack.bin");
        var request = new HttpRequest(_server.Url("/big")) { DestinationPath = path, FragmentSize = 1024 * 1024 };
        var events = new List<string>();
        var threads = new HashSet<int>();
        request.Progress += (_, received, total) =>
        {
            events.Add($"{received}/{total}");
            threads.Add(Environment.CurrentManagedThreadId);
        };
        request.Completed += r => events.Add("done " + r.State);

        _http.Send(request);
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Empty(events);
        RunFrame();

        Assert.Equal(HttpRequestState.Finished, request.State);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(Payload, File.ReadAllBytes(path));
        Assert.Equal($"{Payload.Length}/{Payload.Length}", events[^2]);
        Assert.Equal("done Finished", events[^1]);
        Assert.Single(threads, Environment.CurrentManagedThreadId);
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Theory]
    [InlineData("/missing", false)]
    [InlineData("/missing", true)]
    public async Task A_404_is_an_error_with_no_body_and_leaves_an_existing_file_alone(string path, bool toFile)
    {
        var target = Path.Combine(_dir, "kept.bin");
        File.WriteAllText(target, "old");
        var request = new HttpRequest(_server.Url(path)) { DestinationPath = toFile ? target : null };

        var events = await Finish(_http.Send(request));

        Assert.Equal(HttpRequestState.Error, request.State);
        Assert.Equal(404, request.StatusCode);
        Assert.Contains("404", request.Error);
        Assert.Empty(request.Body);
        Assert.Equal(new[] { "completed Error" }, events);
        Assert.Equal("old", File.ReadAllText(target));
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Fact]
    public async Task A_stalled_body_times_out_and_a_stalled_body_can_be_aborted()
    {
        var timed = new HttpRequest(_server.Url("/stall")) { Timeout = TimeSpan.FromMilliseconds(300) };
        var aborted = new HttpRequest(_server.Url("/stall")) { DestinationPath = Path.Combine(_dir, "never.bin") };
        var timedEvents = Track(_http.Send(timed));
        var abortedEvents = Track(_http.Send(aborted));
        await Task.Delay(100);
        aborted.Abort();

        await Task.WhenAll(timed.Completion, aborted.Completion).WaitAsync(TimeSpan.FromSeconds(20));
        RunFrame();

        Assert.Equal(HttpRequestState.TimedOut, timed.State);
        Assert.Equal("completed TimedOut", timedEvents.Single());
        Assert.Equal(HttpRequestState.Aborted, aborted.State);
        Assert.Equal("completed Aborted", abortedEvents.Single());
        Assert.Empty(Directory.GetFiles(_dir));
    }

    [Fact]
    public async Task A_connect_that_gets_no_answer_times_out_as_a_connect_timeout()
    {
        // A listener that never accepts, with its queue filled: further connects get no answer.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        for (var i = 0; i < 4; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            fillers.Add(s);
            _ = s.ConnectAsync(IPAddress.Loopback, port);
        }

        await Task.Delay(100);
        try
        {
            var request = new HttpRequest($"http://127.0.0.1:{port}/x") { ConnectTimeout = TimeSpan.FromMilliseconds(300) };
            await Finish(_http.Send(request));

            Assert.Equal(HttpRequestState.ConnectTimedOut, request.State);
            Assert.Contains("within", request.Error);
        }
        finally
        {
            fillers.ForEach(s => s.Dispose());
        }
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 3)]
    public async Task Keep_alive_reuses_one_connection(bool keepAlive, int connections)
    {
        for (var i = 0; i < 3; i++)
        {
            var request = new HttpRequest(_server.Url("/small")) { KeepAlive = keepAlive };
            await Finish(_http.Send(request));
            Assert.Equal("hello", Encoding.UTF8.GetString(request.Body));
        }

        Assert.Equal(connections, _server.Connections);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("http://127.0.0.1:1/refused")]
    public async Task Bad_or_unreachable_addresses_end_in_error(string url)
    {
        var completed = 0;
        var request = _http.Get(url, _ => completed++);

        await request.Completion.WaitAsync(TimeSpan.FromSeconds(20));
        RunFrame();

        Assert.Equal(HttpRequestState.Error, request.State);
        Assert.NotEmpty(request.Error);
        Assert.Equal(1, completed);
    }

    private static byte[] MakePng()
    {
        var rgba = new byte[6 * 4 * 4];
        for (var i = 0; i < rgba.Length; i += 4)
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (0x20, 0xC0, 0x40, 0xFF);
        return TeloVarin.Platform.Imaging.PngEncoder.Encode(rgba, 6, 4);
    }

    [Theory]
    [InlineData("/big", 1024 * 1024, HttpRequestState.Error)]
    [InlineData("/chunked", 1024 * 1024, HttpRequestState.Error)]
    [InlineData("/big", 4 * 1024 * 1024, HttpRequestState.Finished)]
    [InlineData("/chunked", 4 * 1024 * 1024, HttpRequestState.Finished)]
    public async Task A_body_over_the_limit_fails_whether_announced_or_not(string path, long limit, HttpRequestState state)
    {
        var request = _http.Send(new HttpRequest(_server.Url(path)) { MaxBodyBytes = limit });
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(state, request.State);
        if (state == HttpRequestState.Error)
        {
            Assert.Contains("over the limit", request.Error);
            Assert.Empty(request.Body);
            Assert.True(request.ReceivedBytes <= limit);
        }
        else
        {
            Assert.Equal(Payload, request.Body);
        }
    }

    [Theory]
    [InlineData("/pic.png", true, HttpRequestState.Finished)]
    [InlineData("/notpic.png", false, HttpRequestState.Finished)]
    [InlineData("/nothing.png", false, HttpRequestState.Error)]
    public async Task Pictures_download_into_textures_and_failures_give_none(string path, bool decoded, HttpRequestState state)
    {
        using var stage = new TeloVarin.TestKit.TestStage();
        using var http = new HttpService(stage.Engine.Post);
        var done = new TaskCompletionSource<(TeloVarin.Platform.Graphics.Texture?, HttpRequest)>();
        http.GetPicture(_server.Url(path), (texture, request) => done.TrySetResult((texture, request)));

        stage.StepUntilWorkDone(() => done.Task.IsCompleted, "the picture");

        var (picture, r) = await done.Task;
        Assert.Equal(state, r.State);
        Assert.Equal(decoded, picture is not null);
        if (picture is not null)
        {
            Assert.Equal((6, 4), (picture.Width, picture.Height));
            var c = picture.GetPixel(5, 3);
            Assert.Equal(0x20 / 255f, c.R, 0.04f);
            Assert.Equal(0xC0 / 255f, c.G, 0.04f);
            Assert.Equal(0x40 / 255f, c.B, 0.04f);
        }
        else
        {
            Assert.NotEmpty(r.Error);
        }
    }

    [Fact]
    public async Task A_frame_loops_service_delivers_callbacks_inside_its_frames()
    {
        using var stage = new TeloVarin.TestKit.TestStage();
        var http = HttpService.Of(stage.Engine);
        Assert.Same(http, HttpService.Of(stage.Engine));
        var seen = new List<(int frame, int thread)>();
        var request = http.Get(_server.Url("/small"), _ => seen.Add((stage.Engine.Time.FrameCount, Environment.CurrentManagedThreadId)));

        await request.Completion.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Empty(seen);
        stage.Step();

        Assert.Equal(Environment.CurrentManagedThreadId, Assert.Single(seen).thread);
        Assert.Equal("hello", Encoding.UTF8.GetString(request.Body));
    }
}
