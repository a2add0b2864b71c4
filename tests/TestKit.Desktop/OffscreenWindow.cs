using TeloVarin.Desktop.Hosting;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.Runtime;
using Xunit;

namespace TeloVarin.TestKit.Desktop;

/// <summary>
/// A real window drawn by SDL's offscreen driver (no display needed) over a test stage. Frames are
/// stepped one by one; <see cref="Capture"/> reads the screen at the end of a frame.
/// </summary>
public sealed class OffscreenWindow : IDisposable
{
    private readonly IDisposable _readHook;
    private readonly IDisposable _renderHook;
    private Texture? _pending;
    private bool _rendered;

    /// <param name="drawToTexture">False draws into the window's own back buffer, as a real window does
    /// (the offscreen surface is 800x480, so smaller windows only).</param>
    public OffscreenWindow(int width = 320, int height = 200, bool drawToTexture = true)
    {
        NativeEnvironment.UseOffscreenVideo();
        Stage = new TestStage();
        Host = new DesktopHost(Stage.Engine, new DesktopHostOptions { Width = width, Height = height, VSync = false, DrawToTexture = drawToTexture });
        _renderHook = Stage.Engine.Hooks.Add(FramePhase.Render, () => _rendered = true, order: int.MaxValue);
        _readHook = Stage.Engine.Hooks.Add(FramePhase.EndOfFrame, () =>
        {
            // A frame the game loop closed without drawing has nothing new on the screen.
            if (_pending is { } target && _rendered)
            {
                Assert.True(World.TryReadScreen(target), "the screen could not be read");
                _pending = null;
            }

            _rendered = false;
        });
        Host.RunOneFrame();
    }

    public TestStage Stage { get; }

    public DesktopHost Host { get; }

    public RenderWorld World => RenderWorld.Of(Stage.Engine);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            Host.RunOneFrame();
    }

    /// <summary>Draws one frame and returns the screen, saved as a PNG in <see cref="Screens.Folder"/>.</summary>
    public Screenshot Capture(string name)
    {
        var texture = new Texture(1, 1);
        _pending = texture;
        for (var i = 0; i < 5 && _pending is not null; i++)
            Host.RunOneFrame();
        Assert.Null(_pending);
        return new Screenshot(texture, Screens.Save(name, texture));
    }

    public void Dispose()
    {
        _readHook.Dispose();
        _renderHook.Dispose();
        Host.Dispose();
        Stage.Dispose();
    }
}
