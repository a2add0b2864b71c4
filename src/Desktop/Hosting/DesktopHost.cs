using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using TeloVarin.Desktop.Audio;
using TeloVarin.Desktop.Canvas;
using TeloVarin.Desktop.Device;
using TeloVarin.Desktop.Fonts;
using TeloVarin.Desktop.Input;
using TeloVarin.Desktop.Rendering;
using TeloVarin.Platform.Device;
using TeloVarin.Platform.Audio;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Hosting;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.Runtime;
using TeloVarin.Platform.UI;

namespace TeloVarin.Desktop.Hosting;

/// <summary>
/// The window: drives the engine's frame loop with the game loop (update half from the game's
/// update, drawing half from its draw), draws the render world and the canvases in the engine's
/// render phase, forwards focus and quitting. Pacing follows the display's refresh.
/// </summary>
public sealed class DesktopHost : Game
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly DesktopHostOptions _options;
    private readonly List<IDisposable> _hooks = [];
    private bool _quitNotified;
    private TimeSpan _updateTime;
    private bool _keepAwake;
    private bool _exitAsked;
    private FramePacer? _pacer;
    private SpriteBatch? _blit;

    public DesktopHost(Engine engine, DesktopHostOptions? options = null)
    {
        Engine = engine;
        _options = options ?? new DesktopHostOptions();
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _options.Width,
            PreferredBackBufferHeight = _options.Height,
            SynchronizeWithVerticalRetrace = _options.VSync,
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferMultiSampling = false,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = _options.Title;
        Window.AllowUserResizing = _options.Resizable;
        Window.ClientSizeChanged += (_, _) => OnResized();
        Activated += (_, _) => Engine.NotifyFocus(true);
        Deactivated += (_, _) => Engine.NotifyFocus(false);
    }

    public Engine Engine { get; }

    public RenderWorld World => Engine.Get<RenderWorld>();

    public GpuTextures Textures { get; private set; } = null!;

    public SceneRenderer SceneRenderer { get; private set; } = null!;

    public CanvasRenderer CanvasRenderer { get; private set; } = null!;

    /// <summary>The interface font; none when the machine has no usable font (labels are then not drawn).</summary>
    public FontProvider? Fonts { get; private set; }

    /// <summary>The window as the engine's input source (its touch adapter is configured through it).</summary>
    public DesktopInputSource Input { get; private set; } = null!;

    /// <summary>What the GL driver says about the GPU; known once the device exists.</summary>
    public GraphicsDeviceFacts GraphicsFacts { get; private set; } = GraphicsDeviceFacts.Unknown;

    /// <summary>Where the screen is drawn when <see cref="DesktopHostOptions.DrawToTexture"/> is on; null means the back buffer.</summary>
    public RenderTarget2D? ScreenTarget { get; private set; }

    /// <summary>Where the last frame's time went (update, scene, canvases), for the benchmark.</summary>
    public FrameTimings LastTimings { get; private set; }

    /// <summary>Raised once the graphics device exists, before the first frame; add renderers and services here.</summary>
    public event Action<DesktopHost>? Ready;

    /// <summary>Raised in the render phase after the scene and the canvases are drawn.</summary>
    public event Action<DesktopHost>? DrawingOverlay;

    protected override void Initialize()
    {
        base.Initialize();
        var pp = GraphicsDevice.PresentationParameters;
        World.SetScreenSize(pp.BackBufferWidth, pp.BackBufferHeight);
        GraphicsFacts = GlDeviceFacts.Read();
        if (_options.VSync)
            _pacer = new FramePacer(DisplayRefreshRate());
        Log.Info($"graphics: {GraphicsFacts.VendorName} {GraphicsDevice.Adapter.Description}, {pp.BackBufferWidth}x{pp.BackBufferHeight}");
    }

    protected override void LoadContent()
    {
        Textures = new GpuTextures(GraphicsDevice);
        SceneRenderer = new SceneRenderer(GraphicsDevice, Textures);
        Fonts = LoadFonts();
        var ui = Engine.Get<UIContext>();
        if (Fonts is not null)
            ui.TextMeasurer = new FontTextMeasurer(Fonts);
        CanvasRenderer = new CanvasRenderer(GraphicsDevice, Textures, Fonts);
        if (MonoGameAudioOutput.TryCreate() is { } sound)
            Engine.Get<AudioSystem>().Output = sound;
        Input = new DesktopInputSource(this);
        InputSystem.Attach(Engine, Input, new SdlClipboard());
        World.ScreenReader = new ScreenReader(GraphicsDevice, () => ScreenTarget);
        _blit = new SpriteBatch(GraphicsDevice);
        _hooks.Add(Engine.Hooks.Add(FramePhase.Render, DrawWorld, PlatformSystems.DrawOrder));
        Ready?.Invoke(this);
    }

    protected override void Update(GameTime gameTime)
    {
        Engine.Get<UIContext>().ScreenSize = new System.Numerics.Vector2(World.ScreenWidth, World.ScreenHeight);
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        Engine.UpdateFrame();
        Input.ApplyCursorShape(InputSystem.Of(Engine).CursorShape);
        _updateTime = System.Diagnostics.Stopwatch.GetElapsedTime(start);
        if (Engine.QuitRequested && !_exitAsked)
        {
            _exitAsked = true;
            Exit();
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        Engine.RenderFrame();
        Textures.EndFrame();
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        _pacer?.FramePresented();
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        NotifyQuitOnce();
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        ReleaseGraphics();
        base.UnloadContent();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            NotifyQuitOnce();
            // Stepped hosts (tests, the benchmark) never unload content. Resources left to the
            // finalizer would be deleted later by id in whatever GL context exists by then.
            ReleaseGraphics();
        }

        base.Dispose(disposing);
    }

    /// <summary>Keeps the screen saver away while true (a video or meeting that should not be blanked).</summary>
    public void KeepScreenAwake(bool awake)
    {
        if (awake == _keepAwake)
            return;
        _keepAwake = awake;
        if (awake)
            Sdl.DisableScreenSaver();
        else
            Sdl.EnableScreenSaver();
    }

    /// <summary>Whether frames keep their full rate while the window has no focus (else the loop naps between them).</summary>
    public void RunInBackground(bool run) => InactiveSleepTime = run ? TimeSpan.Zero : TimeSpan.FromMilliseconds(20);

    /// <summary>Blocks until the GPU has carried out everything asked of it so far (glFinish).</summary>
    public void WaitForGpu() => GlFinish.Wait();

    private void DrawWorld()
    {
        var target = PrepareScreenTarget();
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        SceneRenderer.Draw(World, target);
        var scene = System.Diagnostics.Stopwatch.GetElapsedTime(start);
        GraphicsDevice.SetRenderTarget(target);
        CanvasRenderer.Draw(Engine.Get<UIContext>(), World.ScreenWidth, World.ScreenHeight);
        LastTimings = new FrameTimings(_updateTime, scene, System.Diagnostics.Stopwatch.GetElapsedTime(start) - scene);
        DrawingOverlay?.Invoke(this);
        if (target is null)
            return;
        GraphicsDevice.SetRenderTarget(null);
        _blit!.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _blit.Draw(target, Vector2.Zero, Color.White);
        _blit.End();
    }

    private void ReleaseGraphics()
    {
        foreach (var hook in _hooks)
            hook.Dispose();
        _hooks.Clear();
        if (World.ScreenReader is ScreenReader)
            World.ScreenReader = null;
        ScreenTarget?.Dispose();
        ScreenTarget = null;
        _blit?.Dispose();
        _blit = null;
        CanvasRenderer?.Dispose();
        Fonts?.Dispose();
        Fonts = null;
        SceneRenderer?.Dispose();
        Textures?.Dispose();
    }

    private static double DisplayRefreshRate() =>
        Sdl.GetDesktopDisplayMode(0, out var mode) == 0 && mode.RefreshRate > 0 ? mode.RefreshRate : 60;

    private FontProvider? LoadFonts()
    {
        try
        {
            return FontProvider.Load(_options.FontPath, GraphicsDevice);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"no interface font: {e.Message}; texts are not drawn");
            return null;
        }
    }

    private RenderTarget2D? PrepareScreenTarget()
    {
        if (!_options.DrawToTexture)
            return null;
        int width = World.ScreenWidth, height = World.ScreenHeight;
        if (ScreenTarget is null || ScreenTarget.Width != width || ScreenTarget.Height != height)
        {
            ScreenTarget?.Dispose();
            ScreenTarget = new RenderTarget2D(GraphicsDevice, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24, 0, RenderTargetUsage.PreserveContents);
        }

        return ScreenTarget;
    }

    private void NotifyQuitOnce()
    {
        if (_quitNotified)
            return;
        _quitNotified = true;
        Engine.NotifyQuit();
    }

    private void OnResized()
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0)
            return;
        if (_graphics.PreferredBackBufferWidth != bounds.Width || _graphics.PreferredBackBufferHeight != bounds.Height)
        {
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            _graphics.ApplyChanges();
        }

        World.SetScreenSize(bounds.Width, bounds.Height);
    }
}
