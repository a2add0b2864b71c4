/*
 * Evaluates the sky colour on the CPU at the four corners of the view only and lets the rasterizer
 * interpolate between them. Each Paint call refills the shared corner array and leaves its blend,
 * depth and rasterizer states set on the device, so the caller must set its own before drawing the
 * scene.
 */
using Microsoft.Xna.Framework.Graphics;
using TeloVarin.Platform.Rendering;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace TeloVarin.Desktop.Rendering;

/// <summary>Fills a camera's picture with the sky gradient: each corner takes the sky colour of its view direction.</summary>
internal sealed class SkyPainter : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly VertexPositionColor[] _corners = new VertexPositionColor[4];

    public SkyPainter(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false, TextureEnabled = false };
    }

    public void Paint(Camera camera, RenderSettings settings)
    {
        float w = camera.PixelWidth, h = camera.PixelHeight;
        // Clip y 1 pairs with pixel y h, as pixel y counts upwards here; this corner order makes
        // the strip's two triangles cover the view.
        Corner(0, camera, settings, -1, 1, 0, h);
        Corner(1, camera, settings, 1, 1, w, h);
        Corner(2, camera, settings, -1, -1, 0, 0);
        Corner(3, camera, settings, 1, -1, w, 0);
        _device.BlendState = BlendState.Opaque;
        // Without depth writes the quad at depth 0.5 cannot hide objects drawn later.
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = RasterizerState.CullNone;
        _effect.CurrentTechnique.Passes[0].Apply();
        _device.DrawUserPrimitives(PrimitiveType.TriangleStrip, _corners, 0, 2);
    }

    public void Dispose() => _effect.Dispose();

    private void Corner(int i, Camera camera, RenderSettings settings, float x, float y, float px, float py)
    {
        var (_, direction) = camera.ScreenPointToRay(new System.Numerics.Vector2(px, py));
        // The effect's matrices stay at identity, so these positions are already clip coordinates.
        _corners[i] = new VertexPositionColor(new XnaVector3(x, y, 0.5f), settings.SkyColorAt(direction).ToXna());
    }
}
