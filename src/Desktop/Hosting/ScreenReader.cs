using Microsoft.Xna.Framework.Graphics;
using TeloVarin.Desktop.Device;
using TeloVarin.Platform.Rendering;
using Texture = TeloVarin.Platform.Graphics.Texture;

namespace TeloVarin.Desktop.Hosting;

/// <summary>Reads the back buffer as drawn so far into a texture, opaque, top row first.</summary>
internal sealed class ScreenReader(GraphicsDevice device, Func<RenderTarget2D?> screenTarget) : IScreenReader
{
    private byte[] _pixels = [];

    public bool TryReadScreen(Texture destination)
    {
        var target = screenTarget();
        var pp = device.PresentationParameters;
        int width = target?.Width ?? pp.BackBufferWidth, height = target?.Height ?? pp.BackBufferHeight;
        if (width <= 0 || height <= 0)
            return false;
        if (_pixels.Length != width * height * 4)
            _pixels = new byte[width * height * 4];
        // The software driver has handed back pictures from before the frame's drawing when read
        // straight away; wait for the drawing first.
        GlFinish.Wait();
        if (target is not null)
            target.GetData(_pixels);
        else
            device.GetBackBufferData(_pixels);
        // The back buffer's alpha is whatever blending left there; a screenshot is an opaque picture.
        for (var i = 3; i < _pixels.Length; i += 4)
            _pixels[i] = 255;
        destination.Resize(width, height);
        destination.SetPixels(_pixels);
        return true;
    }
}
