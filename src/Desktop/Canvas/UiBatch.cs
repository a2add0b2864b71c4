using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace TeloVarin.Desktop.Canvas;

/// <summary>
/// Collects the interface's triangles in window pixels (top-left origin) and draws them in as few
/// calls as the textures and clip rectangles allow. Glyph quads from the font arrive through
/// <see cref="IFontStashRenderer2"/>, so text joins the same batches.
/// </summary>
internal sealed class UiBatch : IFontStashRenderer2, IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly RasterizerState _scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[4096];
    private int _count;
    private int[] _indices = new int[6144];
    private int _indexCount;
    private Texture2D? _texture;
    private Rectangle? _clip;

    private readonly Texture2D _ownWhite;

    /// <param name="sharedWhite">A texture with a white texel at <paramref name="whiteUv"/> that text is drawn from too (the glyph atlas), so flat colour and text share batches.</param>
    public UiBatch(GraphicsDevice device, Texture2D? sharedWhite = null, Vector2 whiteUv = default)
    {
        _device = device;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        _ownWhite = new Texture2D(device, 1, 1);
        _ownWhite.SetData([Color.White]);
        White = sharedWhite ?? _ownWhite;
        WhiteUv = sharedWhite is null ? new Vector2(0.5f, 0.5f) : whiteUv;
    }

    public GraphicsDevice GraphicsDevice => _device;

    /// <summary>Where flat colour is drawn from: sample it at <see cref="WhiteUv"/>.</summary>
    public Texture2D White { get; }

    public Vector2 WhiteUv { get; }

    /// <summary>Shears glyph quads to the right by this fraction of their height (italic).</summary>
    public float GlyphSlant { get; set; }

    public int DrawCalls { get; private set; }

    /// <summary>While set, every quad and triangle added is also kept in it.</summary>
    public GlyphRun? Recording { get; set; }

    /// <summary>Adds quads kept earlier (four corners each: top-left, top-right, bottom-left, bottom-right) as they were.</summary>
    public void Replay(GlyphRun run)
    {
        var vertices = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(run.Vertices);
        foreach (var (texture, start, count) in run.Segments)
        {
            Prepare(texture, count, count / 4 * 6);
            vertices.Slice(start, count).CopyTo(_vertices.AsSpan(_count));
            for (var q = 0; q < count; q += 4)
                QuadIndices(_count + q);
            _count += count;
        }
    }

    public void Begin(int width, int height)
    {
        _effect.World = Matrix.Identity;
        _effect.View = Matrix.Identity;
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, width, height, 0, 0, 1);
        _count = 0;
        _indexCount = 0;
        _texture = null;
        _clip = null;
        DrawCalls = 0;
    }

    /// <summary>Sets the clip rectangle (window pixels, top-left origin) for what follows; null draws everywhere.</summary>
    public void SetClip(Rectangle? clip)
    {
        if (clip == _clip)
            return;
        Flush();
        _clip = clip;
    }

    public void Triangle(Texture2D texture, in VertexPositionColorTexture a, in VertexPositionColorTexture b, in VertexPositionColorTexture c)
    {
        Prepare(texture, 3, 3);
        _indices[_indexCount++] = _count;
        _indices[_indexCount++] = _count + 1;
        _indices[_indexCount++] = _count + 2;
        _vertices[_count++] = a;
        _vertices[_count++] = b;
        _vertices[_count++] = c;
    }

    /// <summary>A rectangle corner to corner (top-left, bottom-right) with texture coordinates to match.</summary>
    public void Quad(Texture2D texture, Vector2 topLeft, Vector2 bottomRight, Vector2 uvTopLeft, Vector2 uvBottomRight, Color color)
    {
        var tl = new VertexPositionColorTexture(new Vector3(topLeft, 0), color, uvTopLeft);
        var tr = new VertexPositionColorTexture(new Vector3(bottomRight.X, topLeft.Y, 0), color, new Vector2(uvBottomRight.X, uvTopLeft.Y));
        var bl = new VertexPositionColorTexture(new Vector3(topLeft.X, bottomRight.Y, 0), color, new Vector2(uvTopLeft.X, uvBottomRight.Y));
        var br = new VertexPositionColorTexture(new Vector3(bottomRight, 0), color, uvBottomRight);
        Prepare(texture, 4, 6);
        Put(tl, tr, bl, br);
    }

    public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight, ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        Prepare(texture, 4, 6);
        if (GlyphSlant != 0)
        {
            var shift = (bottomLeft.Position.Y - topLeft.Position.Y) * GlyphSlant;
            topLeft.Position.X += shift;
            topRight.Position.X += shift;
        }

        Put(topLeft, topRight, bottomLeft, bottomRight);
    }

    public void Flush()
    {
        if (_count == 0)
            return;
        _device.BlendState = BlendState.NonPremultiplied;
        _device.DepthStencilState = DepthStencilState.None;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        if (_clip is { } clip)
        {
            _device.RasterizerState = _scissored;
            _device.ScissorRectangle = clip;
        }
        else
        {
            _device.RasterizerState = RasterizerState.CullNone;
        }

        // Uploading a texture binds it behind the framework's back; unset the slot so the effect binds again.
        _device.Textures[0] = null;
        _effect.Texture = _texture;
        _effect.CurrentTechnique.Passes[0].Apply();
        _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _count, _indices, 0, _indexCount / 3);
        DrawCalls++;
        _count = 0;
        _indexCount = 0;
    }

    public void Dispose()
    {
        _effect.Dispose();
        _scissored.Dispose();
        _ownWhite.Dispose();
    }

    private void Prepare(Texture2D texture, int vertices, int indices)
    {
        if (!ReferenceEquals(texture, _texture))
        {
            Flush();
            _texture = texture;
        }

        if (_count + vertices > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _count + vertices));
        if (_indexCount + indices > _indices.Length)
            Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indices));
    }

    private void Put(in VertexPositionColorTexture tl, in VertexPositionColorTexture tr, in VertexPositionColorTexture bl, in VertexPositionColorTexture br)
    {
        var start = _count;
        QuadIndices(start);
        _vertices[_count++] = tl;
        _vertices[_count++] = tr;
        _vertices[_count++] = bl;
        _vertices[_count++] = br;
        Recording?.Add(_texture!, _vertices.AsSpan(start, 4));
    }

    /// <summary>Two triangles of the quad whose corners start at <paramref name="first"/> (top-left, top-right, bottom-left, bottom-right).</summary>
    private void QuadIndices(int first)
    {
        _indices[_indexCount++] = first;
        _indices[_indexCount++] = first + 1;
        _indices[_indexCount++] = first + 2;
        _indices[_indexCount++] = first + 1;
        _indices[_indexCount++] = first + 3;
        _indices[_indexCount++] = first + 2;
    }
}
