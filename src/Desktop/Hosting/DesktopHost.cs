using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using TeloVarin.Desktop.Rendering;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.Runtime;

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

    public RenderWorld World => RenderWorld.Of(Engine);

    public GpuTextures Textures { get; private set; } = null!;

    public SceneRenderer SceneRenderer { get; private set; } = null!;

    /// <summary>Raised once the graphics device exists, before the first frame; add renderers and services here.</summary>
    public event Action<DesktopHost>? Ready;

    /// <summary>Raised in the render phase after the scene is drawn (the canvases draw here).</summary>
    public event Action<DesktopHost>? DrawingOverlay;

    protected override void Initialize()
    {
        base.Initialize();
        var pp = GraphicsDevice.PresentationParameters;
        World.SetScreenSize(pp.BackBufferWidth, pp.BackBufferHeight);
        Log.Info($"graphics: {GraphicsDevice.Adapter.Description}, {pp.BackBufferWidth}x{pp.BackBufferHeight}");
    }

    protected override void LoadContent()
    {
        Textures = new GpuTextures(GraphicsDevice);
        SceneRenderer = new SceneRenderer(GraphicsDevice, Textures);
        World.ScreenReader = new ScreenReader(GraphicsDevice);
        _hooks.Add(Engine.Hooks.Add(FramePhase.Render, DrawWorld));
        Ready?.Invoke(this);
    }

    protected override void Update(GameTime gameTime)
    {
        Engine.UpdateFrame();
        if (Engine.QuitRequested)
            Exit();
    }

    protected override void Draw(GameTime gameTime)
    {
        Engine.RenderFrame();
        Textures.EndFrame();
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        NotifyQuitOnce();
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        foreach (var hook in _hooks)
            hook.Dispose();
        _hooks.Clear();
        World.ScreenReader = null;
        SceneRenderer?.Dispose();
        Textures?.Dispose();
        base.UnloadContent();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            NotifyQuitOnce();
        base.Dispose(disposing);
    }

    private void DrawWorld()
    {
        SceneRenderer.Draw(World);
        DrawingOverlay?.Invoke(this);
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
