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
    private const int WarmUpFrames = 30;

    public static int Run(AppSettings settings, int frames, string? screenshot = null)
    {
        NativeEnvironment.UseOffscreenVideo();
        Log.EchoToConsole = false;
        var engine = new Engine(new RealClock());
        using var current = engine.Enter();
        engine.Scenes.Register(0, "Benchmark", _ => BenchmarkScene.Build(Avatars, StaticBoxes));
        using var host = new DesktopHost(engine, new DesktopHostOptions { Width = 1280, Height = 720, VSync = false, FontPath = NullIfEmpty(settings.FontPath) });
        engine.Scenes.LoadScene(0);
        var lastFrame = false;
        using var sync = engine.Hooks.Add(FramePhase.EndOfFrame, () =>
        {
            host.WaitForGpu();
            if (lastFrame && screenshot is not null)
                SaveScreen(host, screenshot);
        });

        for (var i = 0; i < WarmUpFrames; i++)
            host.RunOneFrame();

        var times = new double[frames];
        double update = 0, scene = 0, canvas = 0;
        var watch = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            lastFrame = i == frames - 1;
            watch.Restart();
            host.RunOneFrame();
            times[i] = watch.Elapsed.TotalMilliseconds;
            var t = host.LastTimings;
            (update, scene, canvas) = (update + t.Update.TotalMilliseconds, scene + t.Scene.TotalMilliseconds, canvas + t.Canvas.TotalMilliseconds);
        }

        var stats = host.SceneRenderer.LastFrame;
        Array.Sort(times);
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"benchmark: {Avatars} avatars ({stats.Objects} objects in view), {StaticBoxes} static boxes, 1280x720 offscreen, {frames} frames on {host.GraphicsFacts.VendorName} {host.GraphicsDevice.Adapter.Description}"));
        Console.WriteLine(string.Create(c, $"scene: draw calls {stats.DrawCalls}, triangles {stats.Triangles}, buffer uploads {stats.Uploads} per frame"));
        Console.WriteLine(string.Create(c, $"canvas: {BenchmarkCanvas.Cards * 3} elements, {host.CanvasRenderer.LastGlyphs} glyphs, {host.CanvasRenderer.LastDrawCalls} draw calls per frame"));
        Console.WriteLine(string.Create(c, $"mean ms per frame on the CPU: update {update / frames:F2}, scene {scene / frames:F2}, canvas {canvas / frames:F2}; the rest is the driver finishing and presenting"));
        Console.WriteLine(string.Create(c, $"frame ms: p50 {Percentile(times, 50):F2}  p90 {Percentile(times, 90):F2}  p99 {Percentile(times, 99):F2}  max {times[^1]:F2}  mean {times.Average():F2} ({1000 / times.Average():F1} fps)"));
        return 0;
    }

    private static void SaveScreen(DesktopHost host, string path)
    {
        var picture = new Texture(1, 1);
        if (host.World.TryReadScreen(picture))
            File.WriteAllBytes(path, PngEncoder.Encode(picture, keepAlpha: false));
    }

    private static double Percentile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static string? NullIfEmpty(string s) => string.IsNullOrEmpty(s) ? null : s;
}
