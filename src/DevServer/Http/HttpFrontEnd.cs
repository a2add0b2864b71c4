/*
 * Runs a small Kestrel server on loopback that hands out files from three folders and a few fixed
 * pages. The constructor sets limits and maps the routes, StartAsync binds the port and makes Port
 * valid, and DisposeAsync stops and releases the server. A file request goes through MapFolder,
 * which first asks for a test fault, then opens the file through ServedFile, and answers with a
 * stream, a deliberately broken reply or a 404.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using TeloVarin.DevServer.Handlers;
using TeloVarin.DevServer.Hosting;

namespace TeloVarin.DevServer.Http;

/// <summary>
/// The HTTP side on loopback: package, media and courseware files (keep-alive, single ranges, HEAD),
/// the download page, the identity registration page and the two pages the login screen links to.
/// </summary>
internal sealed class HttpFrontEnd : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ServerContext _server;

    public HttpFrontEnd(int port, ServerContext server, HttpLimits limits)
    {
        _server = server;
        // The empty builder brings no defaults, so Kestrel, routing and the lifetime each have to
        // be added below.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = server.DataFolder });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, port);
            kestrel.AddServerHeader = false;
            limits.ApplyTo(kestrel.Limits);
        });
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        // A download still running when the server stops must not hold the owner's exit for long.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = ShutdownGrace);
        _app = builder.Build();

        // The fault hook is read on each request, so setting or clearing it takes effect without a
        // restart; a null hook counts as no fault.
        MapFolder("/packages", () => server.PackagesFolder, name => server.PackageFaults?.Invoke(name) ?? PackageFault.None);
        MapFolder("/media", () => server.MediaFolder);
        MapFolder("/courseware", () => server.CoursewareFolder);
        _app.MapMethods("/unitrust/register", [HttpMethods.Get, HttpMethods.Head], Register);
        _app.MapMethods("/download", [HttpMethods.Get, HttpMethods.Head],
            () => Page(200, "应用下载", "最新版本：" + WebUtility.HtmlEncode(_server.Config.Version)));
        _app.MapMethods(ServedPages.Terms, [HttpMethods.Get, HttpMethods.Head],
            () => Page(200, ServedPages.TermsTitle, "本页面是开发服务器提供的用户使用条款示例。"));
        _app.MapMethods(ServedPages.Privacy, [HttpMethods.Get, HttpMethods.Head],
            () => Page(200, ServedPages.PrivacyTitle, "本页面是开发服务器提供的隐私政策示例。"));
    }

    public static readonly TimeSpan ShutdownGrace = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Zero until StartAsync has succeeded.
    /// </summary>
    public int Port { get; private set; }

    /// <exception cref="SocketException">The port is taken.</exception>
    public async Task StartAsync(CancellationToken cancel)
    {
        try
        {
            await _app.StartAsync(cancel).ConfigureAwait(false);
        }
        catch (IOException e) when (e.InnerException is AddressInUseException)
        {
            // Callers tell a taken port by this exception, as on the protocol ports.
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }
        // The addresses are read only after the start, when they hold the port really bound; a
        // requested port 0 has become the number the system chose.
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await _app.StopAsync(CancellationToken.None).ConfigureAwait(false);
        }
        catch (InvalidOperationException)
        {
            // Never started.
        }
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    private void MapFolder(string prefix, Func<string> root, Func<string, PackageFault>? faults = null) =>
        _app.MapMethods(prefix + "/{**path}", [HttpMethods.Get, HttpMethods.Head], async (HttpContext context, string? path) =>
        {
            // Only an encoded slash survives the server's own decoding; it must not hide a climb out.
            string relative = (path ?? "").Replace("%2F", "/", StringComparison.OrdinalIgnoreCase);
            var fault = faults?.Invoke(relative) ?? PackageFault.None;
            // A NotFound fault skips the disk entirely. It ends in the same 404 as a path
            // ServedFile refuses, including the empty one from a bare prefix.
            var file = fault == PackageFault.NotFound ? null : ServedFile.Open(root(), relative);
            if (file is null)
                return NotFound();
            if (fault != PackageFault.None)
                return await AnswerFaulty(context, file, fault).ConfigureAwait(false);
            // Taken from the open handle rather than the path, so the time belongs to the very
            // file being sent even if the path is replaced meanwhile.
            var modified = File.GetLastWriteTimeUtc(file.SafeFileHandle);
            // The result takes over the stream and disposes it after sending; range processing
            // answers a range request with just that part.
            return Results.Stream(file, ContentTypes.For(relative), lastModified: modified, enableRangeProcessing: true);
        });

    /// <summary>The broken answers of the test hook: an empty body, or half the body and a dropped connection.</summary>
    private static async Task<IResult> AnswerFaulty(HttpContext context, FileStream file, PackageFault fault)
    {
        // No stream result takes over the file on this path, so it has to be disposed here.
        await using (file.ConfigureAwait(false))
        {
            if (fault == PackageFault.NoBody)
            {
                context.Response.ContentLength = 0;
                return Results.Empty;
            }

            // Integer division: a file of 5 bytes sends 2 while the header announces 5, so the
            // client can tell that the body is short.
            var half = new byte[file.Length / 2];
            file.ReadExactly(half);
            context.Response.ContentLength = file.Length;
            await context.Response.Body.WriteAsync(half).ConfigureAwait(false);
            // Without the flush, the abort could discard bytes still buffered, and the client
            // would see a dropped connection instead of half a body.
            await context.Response.Body.FlushAsync().ConfigureAwait(false);
            context.Abort();
            return Results.Empty;
        }
    }

    private IResult Register(HttpContext context)
    {
        bool head = HttpMethods.IsHead(context.Request.Method);
        // Only a GET with a non-empty ticket reaches CompleteRegistration. HEAD gets 200 without
        // completing anything, so a client probing the link does not register the user.
        bool done = !head && context.Request.Query["ticket"].ToString() is { Length: > 0 } ticket && AccountRoutes.CompleteRegistration(_server, ticket);
        return done || head
            ? Page(200, "开通用户标识", "用户标识已开通，可以返回应用。")
            : Page(404, "开通用户标识", "链接无效或已使用。");
    }

    private static IResult NotFound() => Results.Text("未找到", "text/plain; charset=utf-8", statusCode: 404);

    /// <summary>
    /// Title and text go into the markup as they stand, so a caller passing configured text must
    /// encode it first, as the download page does with the version.
    /// </summary>
    private static IResult Page(int status, string title, string text) => Results.Text(
        $"<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>{title}</title></head><body><p>{text}</p></body></html>",
        "text/html; charset=utf-8", statusCode: status);
}
