/*
 * Puts links, a pipe and a socket into the packages folder of a running server and checks both
 * views of it: the source list in the SystemInfo reply and the download over HTTP. InitializeAsync
 * starts the server with one real package and a secret file in a separate folder; the path
 * properties work only after it. Plant then adds the entry a row names, before either view is
 * asked. Entries that lead outside or are not regular files must be absent from both, while a link
 * to a file in the same folder must appear in both.
 */
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using TeloVarin.DevServer.Tests.Support;
using TeloVarin.DevServer.Wire;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Tests.Http;

/// <summary>Entries planted in a served folder that are not plain files inside it: never listed, never served.</summary>
public sealed class ServedFolderTests : IAsyncLifetime
{
    private TestServer _server = null!;
    /// <summary>
    /// An open that blocks on a pipe would leave the request hanging; ten seconds turns that into a
    /// failure.
    /// </summary>
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
    /// <summary>
    /// Bound sockets are kept open for the length of the test and closed in DisposeAsync.
    /// </summary>
    private readonly List<Socket> _sockets = [];

    private string Packages => _server.Host.Context.PackagesFolder;
    private string Outside => Path.Combine(_server.Host.Context.DataFolder, "outside");

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        Directory.CreateDirectory(Outside);
        File.WriteAllText(Path.Combine(Outside, "secret.txt"), "secret");
        File.WriteAllText(Path.Combine(Packages, "主场景_N"), "package");
    }

    public async Task DisposeAsync()
    {
        foreach (var s in _sockets)
            s.Dispose();
        _http.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Creates a named pipe through the C library and returns 0 on success. This ties the tests to
    /// Unix-like systems.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// The first value picks the case in Plant and must match its text exactly, as an unknown one
    /// plants nothing. The second is the path requested below /packages/.
    /// </summary>
    public static TheoryData<string, string> Planted => new()
    {
        { "link to a file outside", "linked" },
        { "link to a folder outside", "folder/secret.txt" },
        { "link to a device", "zero" },
        { "dangling link", "gone" },
        { "named pipe", "pipe" },
        { "socket", "socket" },
    };

    private void Plant(string what)
    {
        switch (what)
        {
            case "link to a file outside":
                File.CreateSymbolicLink(Path.Combine(Packages, "linked"), Path.Combine(Outside, "secret.txt"));
                break;
            case "link to a folder outside":
                Directory.CreateSymbolicLink(Path.Combine(Packages, "folder"), Outside);
                break;
            case "link to a device":
                // Reading this device gives zero bytes without end, so serving it would never
                // finish.
                File.CreateSymbolicLink(Path.Combine(Packages, "zero"), "/dev/zero");
                break;
            case "dangling link":
                File.CreateSymbolicLink(Path.Combine(Packages, "gone"), Path.Combine(Packages, "never-there"));
                break;
            case "named pipe":
                // Octal 644 is 420: read and write for the owner, read for everyone else.
                Assert.Equal(0, mkfifo(Path.Combine(Packages, "pipe"), Convert.ToUInt32("644", 8)));
                break;
            case "socket":
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(Path.Combine(Packages, "socket")));
                _sockets.Add(socket);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Planted))]
    public async Task Is_neither_listed_nor_served_and_holds_nothing_up(string what, string path)
    {
        Plant(what);
        var client = await _server.ConnectAsync();

        var info = await client.AskAsync(Routes.SystemInfo, SystemInfo.Parser);
        var response = await _http.GetAsync(_server.Host.BaseUrl + "/packages/" + path);

        // Compares the whole list, so a planted entry under whatever name would fail it.
        Assert.Equal([_server.Host.BaseUrl + "/packages/主场景_N"], info.Sources.Select(s => s.SourceUrl));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.DoesNotContain("secret", await response.Content.ReadAsStringAsync());
        // The real package beside it still comes, and the protocol side still answers.
        Assert.Equal("package", await _http.GetStringAsync(_server.Host.BaseUrl + "/packages/主场景_N"));
        await client.ExpectNothingPendingAsync();
    }

    [Fact]
    public async Task A_link_that_stays_inside_the_folder_is_served_and_listed()
    {
        File.CreateSymbolicLink(Path.Combine(Packages, "testscene"), Path.Combine(Packages, "主场景_N"));
        var client = await _server.ConnectAsync();

        var info = await client.AskAsync(Routes.SystemInfo, SystemInfo.Parser);

        Assert.Contains(_server.Host.BaseUrl + "/packages/testscene", info.Sources.Select(s => s.SourceUrl));
        Assert.Equal("package", await _http.GetStringAsync(_server.Host.BaseUrl + "/packages/testscene"));
    }

    [Fact]
    public async Task Many_requests_for_a_pipe_at_once_leave_the_file_side_answering()
    {
        Plant("named pipe");
        // Each of these would hold a pool thread for ever if the open waited for a writer.
        var pipes = Enumerable.Range(0, 64).Select(_ => _http.GetAsync(_server.Host.BaseUrl + "/packages/pipe")).ToList();
        // ToList above has already started the 64 requests, so they overlap instead of running one
        // by one.
        Assert.All(await Task.WhenAll(pipes), r => Assert.Equal(HttpStatusCode.NotFound, r.StatusCode));
        Assert.Equal("package", await _http.GetStringAsync(_server.Host.BaseUrl + "/packages/主场景_N"));
    }
}
