using TeloVarin.App.Settings;
using TeloVarin.Client;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Client.Scenes;
using TeloVarin.Desktop.Audio;
using TeloVarin.Desktop.Hosting;
using TeloVarin.DevServer.Http;
using TeloVarin.Desktop.Input;
using TeloVarin.Platform.AudioRoom;
using TeloVarin.Platform.AudioRoom.Relay;
using TeloVarin.Platform.Content;
using TeloVarin.Platform.Device;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Http;
using TeloVarin.Platform.Imaging;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.Runtime;
using TeloVarin.Platform.Storage;

namespace TeloVarin.App.Composition;

/// <summary>
/// Puts the application together: settings, the client's context, the development server when it is
/// embedded, the client's scenes, the window with its input, and the frame loop. Scene 0 starts first.
/// </summary>
public sealed class AppRoot
{
    public const string PackageId = ClientContext.PackageId;

    private readonly AppSettings _settings;
    private readonly CommandLine _line;

    public AppRoot(AppSettings settings, CommandLine line)
    {
        _settings = settings;
        _line = line;
        Engine = new Engine(new RealClock());
        Application = ApplicationInfo.FromAssembly(typeof(AppRoot).Assembly, PackageId);
        Device = new DeviceServices(Application, HardwareInfo.ReadLocal(), Engine.RequestQuit);
        Context = BuildContext(settings, Engine, Device, DataDirectories.FromEnvironment());
    }

    public Engine Engine { get; }

    public ApplicationInfo Application { get; }

    public DeviceServices Device { get; }

    public ClientContext Context { get; }

    /// <summary>The client's context from the settings; the embedded server is reached on loopback.</summary>
    public static ClientContext BuildContext(AppSettings settings, Engine engine, DeviceServices device, DataDirectories machine)
    {
        var directories = machine.ForProfile(settings.Profile);
        return new ClientContext
        {
            ServerAddress = settings.EmbeddedServer ? EmbeddedServer.Address : settings.ServerAddress,
            Ports = new ServerPorts(settings.ServerPort, settings.TestServerPort, settings.HttpPort),
            TestSwitch = settings.TestSwitch,
            Profile = settings.Profile,
            DataDirectories = directories,
            LogDirectory = LogFolder.FromEnvironment(settings.Profile),
            PreferenceStore = PreferenceStore.Open(directories),
            CredentialStore = ProfileCredentialStore.For(CredentialStore.Open(directories), settings.Profile),
            DeviceServices = device,
            HttpService = HttpService.Of(engine),
            ContentRegistry = ContentComponents.Register(new ContentTypeRegistry()),
            IntroVideoUrl = OrServed(settings, settings.IntroVideoUrl, ServedPages.IntroClip),
            UserTermsUrl = OrServed(settings, settings.UserTermsUrl, ServedPages.Terms),
            PrivacyUrl = OrServed(settings, settings.PrivacyUrl, ServedPages.Privacy),
            AudioRoomAppId = settings.AudioRoomAppId,
            MessagingAppId = settings.MessagingAppId,
            Crowd = settings.Crowd,
        };
    }

    /// <summary>An address left empty points at the embedded server's own page or clip.</summary>
    private static string OrServed(AppSettings settings, string address, string servedPath) =>
        address.Length == 0 && settings.EmbeddedServer ? EmbeddedServer.AddressOf(settings.HttpPort, servedPath) : address;

    public int Run()
    {
        using var current = Engine.Enter();
        // Before the window: SDL leaves signals alone once a handler is in place.
        using var signals = ShutdownSignals.Install(Engine);
        IReadOnlyList<string> testAccounts = _settings.NetTest ? [_settings.NetTestPhone] : [];
        using var server = _settings.EmbeddedServer
            ? EmbeddedServer.Start(Application.Version, Context.Ports, EmbeddedServer.DataFolderOf(Context), bots: _settings.Bots, voicePort: _settings.VoicePort, testAccounts: testAccounts)
            : null;
        var profile = Context.Profile.Length > 0 ? $", profile {Context.Profile}" : string.Empty;
        Log.Info($"TeloVarin {Application.Version} starting; server {Context.ServerAddress}:{Context.Ports.PortOf(NetAPI.ZORVNetAPI.ServerList.APIServer)}{profile}"
            + (_settings.TestSwitch ? " (test switch on)" : string.Empty));
        // The harness runs alone: no client scene shares its process.
        if (_settings.NetTest)
            NetTestScene.Register(Engine, Context, _settings.NetTestPhone, _settings.NetTestMid);
        else
            ClientScenes.Register(Engine, Context);
        var relay = new RelayOptions(Context.ServerAddress, _settings.VoicePort);
        AudioRoomHost.Of(Engine).Factory = engine => NetworkAudioRoom.OnEngine(engine, relay, MonoGameMicrophone.OpenDefault());
        using var host = new DesktopHost(Engine, new DesktopHostOptions
        {
            Width = _settings.WindowWidth,
            Height = _settings.WindowHeight,
            FontPath = string.IsNullOrEmpty(_settings.FontPath) ? null : _settings.FontPath,
        });
        host.Ready += OnReady;
        Engine.Scenes.LoadScene(_settings.NetTest ? NetTestScene.BuildIndex : StartScene.BuildIndex);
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
        ConnectInput(host.Input.Adapter, Context.Desktop);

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

    /// <summary>The adapter's keys move the stick the client shows, and stop while a text field types.</summary>
    private static void ConnectInput(TouchAdapter adapter, DesktopHooks hooks)
    {
        adapter.MoveStick = () => hooks.MoveStickArea() is { } area
            ? new MoveStickPlacement(area.Center, Math.Min(area.Width, area.Height) / 2f)
            : null;
        adapter.IsTyping = () => hooks.IsTyping();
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
