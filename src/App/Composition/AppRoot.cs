using TeloVarin.App.Settings;
using TeloVarin.Desktop.Hosting;
using TeloVarin.Desktop.Input;
using TeloVarin.Platform.Device;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Imaging;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.Runtime;
using TeloVarin.Platform.Scenes;

namespace TeloVarin.App.Composition;

/// <summary>
/// Puts the application together: settings, device services, the development server when it is
/// embedded, the built-in scenes, the window with its input, and the frame loop. Built-in scene 0
/// starts first.
/// </summary>
public sealed class AppRoot
{
    public const string PackageId = "com.telovarin.client";

    private readonly AppSettings _settings;
    private readonly CommandLine _line;

    public AppRoot(AppSettings settings, CommandLine line)
    {
        _settings = settings;
        _line = line;
        Engine = new Engine(new RealClock());
        Application = ApplicationInfo.FromAssembly(typeof(AppRoot).Assembly, PackageId);
        Device = new DeviceServices(Application, HardwareInfo.ReadLocal(), Engine.RequestQuit);
    }

    public Engine Engine { get; }

    public ApplicationInfo Application { get; }

    public DeviceServices Device { get; }

    /// <summary>The server the client connects to: the embedded one's loopback address, else the setting.</summary>
    public string ServerAddress { get; private set; } = string.Empty;

    public int Run()
    {
        using var current = Engine.Enter();
        using var server = _settings.EmbeddedServer ? EmbeddedServer.Start(Application.Version) : null;
        ServerAddress = _settings.EmbeddedServer ? EmbeddedServer.Address : _settings.ServerAddress;
        Log.Info($"TeloVarin {Application.Version} starting; server {ServerAddress}" + (_settings.TestSwitch ? " (test switch on)" : string.Empty));
        BuiltInScenes.Register(Engine, Application);
        using var host = new DesktopHost(Engine, new DesktopHostOptions
        {
            Width = _settings.WindowWidth,
            Height = _settings.WindowHeight,
            FontPath = string.IsNullOrEmpty(_settings.FontPath) ? null : _settings.FontPath,
        });
        host.Ready += OnReady;
        Engine.Scenes.LoadScene(0);
        host.Run();
        Log.Info("TeloVarin stopped");
        return 0;
    }

    private void OnReady(DesktopHost host)
    {
        Device.Hardware.Graphics = host.GraphicsFacts;
        var world = host.World;
        Device.Screen.SetSize(world.ScreenWidth, world.ScreenHeight);
        host.Window.ClientSizeChanged += (_, _) => Device.Screen.SetSize(Math.Max(1, host.Window.ClientBounds.Width), Math.Max(1, host.Window.ClientBounds.Height));

        // Until the client picks a preset the renderer keeps its own middle choice.
        Device.Quality.LevelChanged += level => ApplyQuality(host, level);
        // The device flags are plain values the client sets; follow them once a frame.
        Engine.Hooks.Add(FramePhase.Late, () =>
        {
            host.KeepScreenAwake(Device.Screen.SleepTimeout == SleepTimeout.NeverSleep);
            host.RunInBackground(Device.Lifetime.RunInBackground);
        });
        if (_line.Frames is { } frames)
            StopAfter(host, frames, _line.ScreenshotPath);
    }

    /// <summary>Low draws round shapes with fewer segments, high with more; mid is the renderer's own choice.</summary>
    private static void ApplyQuality(DesktopHost host, int level) => host.SceneRenderer.DetailBias = 1 - level;

    /// <summary>Quits after <paramref name="frames"/> frames, saving the last one as PNG when asked.</summary>
    private void StopAfter(DesktopHost host, int frames, string? screenshot)
    {
        var count = 0;
        IDisposable? hook = null;
        hook = Engine.Hooks.Add(FramePhase.EndOfFrame, () =>
        {
            if (++count < frames)
                return;
            hook!.Dispose();
            if (screenshot is not null)
            {
                var picture = new Texture(1, 1);
                if (host.World.TryReadScreen(picture))
                {
                    File.WriteAllBytes(screenshot, PngEncoder.Encode(picture, keepAlpha: false));
                    Log.Info($"screen saved to {screenshot} ({picture.Width}x{picture.Height})");
                }
                else
                {
                    Log.Error("the screen could not be read");
                }
            }

            Engine.RequestQuit();
        });
    }
}
