/*
 * Measures frame times of one or two scenes without a display and prints the results. Run sets up
 * the engine and an offscreen host, warms up, and has Measure time a synthetic scene; optionally
 * it then starts a development server with bots and measures again with remote players. An
 * end-of-frame hook makes the CPU wait for the GPU inside the timed span. The flag lastFrame links
 * Measure to that hook, so a screenshot is taken in the closing frame of the final run.
 */
using System.Diagnostics;
using System.Globalization;
using TeloVarin.App.Benchmark;
using TeloVarin.App.Settings;
using TeloVarin.Desktop.Hosting;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Imaging;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.App.Composition;

/// <summary>
/// Draws the benchmark scene offscreen (no display needed) at 1280x720 for a number of frames and
/// prints frame-time percentiles. Each frame waits for the GPU (a one-pixel read-back) so the time
/// is what the frame really cost.
/// </summary>
public static class BenchmarkMode
{
    public const int Avatars = 200;
    public const int StaticBoxes = 500;
    /// <summary>
    /// Run before timing starts, to keep first-use costs such as loading and uploads out of the
    /// percentiles.
    /// </summary>
    private const int WarmUpFrames = 30;

    /// <param name="remotePlayers">Also run the second scene: remote players fed by the development server's bots.</param>
    public static int Run(AppSettings settings, int frames, string? screenshot = null, bool remotePlayers = true)
    {
        // Comes before the host is created, which is when the video system is needed. Console echo
        // is turned off next so that log lines do not mix with the results.
        NativeEnvironment.UseOffscreenVideo();
        Log.EchoToConsole = false;
        var engine = new Engine(new RealClock());
        using var current = engine.Enter();
        engine.Scenes.Register(0, "Benchmark", _ => BenchmarkScene.Build(Avatars, StaticBoxes));
        // Registered with an empty builder; its content is added by RemotePlayersRun.Build after
        // the scene is loaded.
        engine.Scenes.Register(1, "Remote players", _ => { });
        // With VSync on, frame times would be held to the display's refresh interval instead of
        // showing the cost of the work.
        using var host = new DesktopHost(engine, new DesktopHostOptions { Width = 1280, Height = 720, VSync = false, FontPath = NullIfEmpty(settings.FontPath) });
        engine.Scenes.LoadScene(0);
        var lastFrame = false;
        // Reads lastFrame through the closure, so it sees the value Measure set just before the
        // same frame began.
        using var sync = engine.Hooks.Add(FramePhase.EndOfFrame, () =>
        {
            host.WaitForGpu();
            if (lastFrame && screenshot is not null)
                SaveScreen(host, screenshot);
        });

        for (var i = 0; i < WarmUpFrames; i++)
            host.RunOneFrame();

        // When a second run follows, the flag stays false here and the screenshot is left to that
        // run; the settling frames between the runs then save nothing either.
        var first = Measure(host, frames, last => lastFrame = last && !remotePlayers);
        var stats = host.SceneRenderer.LastFrame;
        // Keeps the decimal point in the printed numbers whatever the machine's locale.
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"benchmark: {Avatars} avatars ({stats.Objects} objects in view), {StaticBoxes} static boxes, 1280x720 offscreen, {frames} frames on {host.GraphicsFacts.VendorName} {host.GraphicsDevice.Adapter.Description}"));
        Console.WriteLine(string.Create(c, $"scene: draw calls {stats.DrawCalls}, triangles {stats.Triangles}, buffer uploads {stats.Uploads} per frame"));
        Console.WriteLine(string.Create(c, $"canvas: {BenchmarkCanvas.Cards * 3} elements, {host.CanvasRenderer.LastGlyphs} glyphs, {host.CanvasRenderer.LastDrawCalls} draw calls per frame"));
        first.Print();
        if (!remotePlayers)
            return 0;

        // Second run: remote players fed by the development server's bots, drawn over the main content scene.
        var run = new RemotePlayersRun();
        // Everything from the server's start onwards is inside the try, so the run is disposed
        // even if starting, building or measuring throws.
        try
        {
            run.StartAsync().Wait(TimeSpan.FromSeconds(60));
            engine.Scenes.LoadScene(1);
            // Lets a frame pass after the load, before ActiveScene is read and filled.
            host.RunOneFrame();
            var content = run.Build(engine, engine.Scenes.ActiveScene);
            // Frames have to keep running for the content to finish loading. The pattern also ends
            // the loop at once when content is null, and 600 frames is the cap.
            for (var i = 0; i < 600 && content is { IsDone: false }; i++)
                host.RunOneFrame();
            // Every bot sends a record five times a second: a second and a half gives each its two.
            var settle = Stopwatch.StartNew();
            while (settle.Elapsed < TimeSpan.FromSeconds(1.5))
                host.RunOneFrame();
            // The counter includes poses fed while settling, so the report uses the difference:
            // 1,000 before and 1,400 after prints 400.
            int fedBefore = run.PosesFed;
            var second = Measure(host, frames, last => lastFrame = last);
            stats = host.SceneRenderer.LastFrame;
            Console.WriteLine(string.Create(c, $"remote players: {RemotePlayersRun.Bots} bots of a development server fed through one raw-frame visitor, {Client.Network.NetworkPlayerManager.NetworkPlayers.Count} remote players with name tags, {run.PosesFed - fedBefore} records in the run, {stats.Objects} objects in view, draw calls {stats.DrawCalls}, triangles {stats.Triangles}"));
            Console.WriteLine(string.Create(c, $"canvas: {host.CanvasRenderer.LastGlyphs} glyphs, {host.CanvasRenderer.LastDrawCalls} draw calls per frame"));
            second.Print();
        }
        finally
        {
            run.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(30));
        }

        return 0;
    }

    /// <summary>
    /// Times whole frames by wall clock, including the hook's GPU wait, and averages the host's own
    /// CPU timings beside them. It needs at least one frame, because Print reads the last element
    /// of the sorted times.
    /// </summary>
    private static FrameTimes Measure(DesktopHost host, int frames, Action<bool> markLast)
    {
        var times = new double[frames];
        double update = 0, scene = 0, canvas = 0;
        var watch = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            // Called before the frame, since the hook checks the flag while that frame is ending.
            markLast(i == frames - 1);
            watch.Restart();
            host.RunOneFrame();
            times[i] = watch.Elapsed.TotalMilliseconds;
            var t = host.LastTimings;
            (update, scene, canvas) = (update + t.Update.TotalMilliseconds, scene + t.Scene.TotalMilliseconds, canvas + t.Canvas.TotalMilliseconds);
        }

        // Percentile and the maximum, read as the last element, both rely on ascending order.
        Array.Sort(times);
        return new FrameTimes(times, update / frames, scene / frames, canvas / frames);
    }

    private sealed record FrameTimes(double[] Sorted, double Update, double Scene, double Canvas)
    {
        public void Print()
        {
            var c = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(c, $"mean ms per frame on the CPU: update {Update:F2}, scene {Scene:F2}, canvas {Canvas:F2}; the rest is the driver finishing and presenting"));
            // Frames per second come from the mean time: 4 ms gives 1000 / 4 = 250.
            Console.WriteLine(string.Create(c, $"frame ms: p50 {Percentile(Sorted, 50):F2}  p90 {Percentile(Sorted, 90):F2}  p99 {Percentile(Sorted, 99):F2}  max {Sorted[^1]:F2}  mean {Sorted.Average():F2} ({1000 / Sorted.Average():F1} fps)"));
        }
    }

    private static void SaveScreen(DesktopHost host, string path)
    {
        var picture = new Texture(1, 1);
        // The texture starts at 1 by 1 and serves as the target of the read; if the read reports
        // failure, no file is written.
        if (host.World.TryReadScreen(picture))
            File.WriteAllBytes(path, PngEncoder.Encode(picture, keepAlpha: false));
    }

    /// <summary>
    /// Nearest rank, without interpolation: for 200 samples p50 is ceil(100) - 1 = index 99, and
    /// for 10 samples p99 is index 9, the maximum. The clamp keeps p = 0 at index 0.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static string? NullIfEmpty(string s) => string.IsNullOrEmpty(s) ? null : s;
}
