using System.Text;
using Microsoft.Xna.Framework.Graphics;
using TeloVarin.Desktop.Fonts;
using TeloVarin.Desktop.Rendering;
using TeloVarin.Platform.UI;
using PColor = TeloVarin.Platform.Graphics.Color;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using UIRectangle = TeloVarin.Platform.UI.Rect;
using Vector2 = Microsoft.Xna.Framework.Vector2;
using VertexPositionColorTexture = Microsoft.Xna.Framework.Graphics.VertexPositionColorTexture;

namespace TeloVarin.Desktop.Canvas;

/// <summary>
/// Draws the canvases of an engine's interface over the scene, back to front as the toolkit orders
/// them: images (simple, sliced, filled), raw images, labels glyph by glyph with their decorations,
/// input-field carets and selections; clipped where the toolkit clips and faded by canvas groups.
/// </summary>
public sealed class CanvasRenderer : IDisposable
{
    private static readonly PColor SelectionColor = new(0.66f, 0.81f, 1f, 0.75f);
    private const float ItalicSlant = 0.2f;

    private readonly GpuTextures _textures;
    private readonly FontProvider? _fonts;
    private readonly UiBatch _batch;
    private readonly List<UIVertex> _geometry = [];
    private readonly Dictionary<int, string> _glyphText = [];
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Label, GlyphRun> _runs = new();
    private int _height;
    private InputField? _pendingField;

    /// <param name="fonts">None when the machine has no usable font: labels are then left out.</param>
    public CanvasRenderer(GraphicsDevice device, GpuTextures textures, FontProvider? fonts)
    {
        _textures = textures;
        _fonts = fonts;
        _batch = new UiBatch(device, fonts?.SharedAtlas, FontProvider.WhiteUv);
    }

    public int LastDrawCalls { get; private set; }

    public int LastGlyphs { get; private set; }

    /// <summary>Draws every canvas into the current render target of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public void Draw(UIContext ui, int width, int height)
    {
        _height = height;
        _batch.Begin(width, height);
        LastGlyphs = 0;
        // Tags in the world belong to the scene: every screen canvas, the backdrop too, draws over them.
        foreach (var canvas in ui.Canvases)
        {
            if (canvas.IsActiveAndEnabled && canvas.IsWorldSpace)
                DrawInWorld(canvas);
        }

        foreach (var canvas in ui.Canvases)
        {
            if (!canvas.IsActiveAndEnabled || canvas.IsWorldSpace)
                continue;
            foreach (ref readonly var item in canvas.DrawList.Items)
                DrawItem(item);
        }

        _batch.Flush();
        _batch.SetClip(null);
        LastDrawCalls = _batch.DrawCalls;
    }

    public void Dispose() => _batch.Dispose();

    /// <summary>
    /// A world-space canvas (a name tag) drawn where the main camera sees it, at the size its distance
    /// gives; it is taken to face the camera, as tags are turned to do.
    /// </summary>
    private void DrawInWorld(TeloVarin.Platform.UI.Canvas canvas)
    {
        if (TeloVarin.Platform.Rendering.Camera.Main is not { } camera)
            return;
        var corner = camera.WorldToScreenPoint(canvas.CanvasToWorld(System.Numerics.Vector2.Zero));
        if (corner.Z <= camera.NearClipPlane)
            return;
        var right = camera.WorldToScreenPoint(canvas.CanvasToWorld(System.Numerics.Vector2.UnitX * 100f));
        var pixelsPerUnit = new System.Numerics.Vector2(right.X - corner.X, right.Y - corner.Y).Length() / 100f;
        if (!(pixelsPerUnit > 1e-3f))
            return;
        // Eight sizes an octave: a tag walking away does not ask the font for a new size every frame.
        pixelsPerUnit = MathF.Pow(2f, MathF.Round(MathF.Log2(pixelsPerUnit) * 8f) / 8f);
        var origin = new System.Numerics.Vector2(corner.X, corner.Y);
        var scale = new System.Numerics.Vector2(pixelsPerUnit);
        foreach (ref readonly var item in canvas.DrawList.Items)
        {
            DrawItem(item with
            {
                ScreenRect = Placed(item.ScreenRect, origin, pixelsPerUnit),
                ScreenOrigin = origin + (item.ScreenOrigin * scale),
                ScreenScale = item.ScreenScale * scale,
                Clip = Placed(item.Clip, origin, pixelsPerUnit),
            });
        }
    }

    private static UIRectangle Placed(UIRectangle r, System.Numerics.Vector2 origin, float scale) =>
        new(origin.X + (r.X * scale), origin.Y + (r.Y * scale), r.Width * scale, r.Height * scale);

    private void DrawItem(in UIDrawItem item)
    {
        var graphic = item.Graphic;
        if (!graphic.IsActiveAndEnabled || item.GroupAlpha <= 0f)
            return;
        _batch.SetClip(item.HasClip ? ToScissor(item.Clip) : null);
        switch (graphic)
        {
            case Image image:
                DrawImage(item, image);
                break;
            case RawImage raw:
                DrawRaw(item, raw);
                break;
            case Label label:
                DrawLabel(item, label);
                break;
        }

        if (graphic.GetComponent<InputField>() is { IsFocused: true, TextComponent: not null } field)
            _pendingField = field;
    }

    private void DrawImage(in UIDrawItem item, Image image)
    {
        _geometry.Clear();
        image.BuildGeometry(_geometry);
        var flat = image.Sprite is null;
        var texture = image.Sprite is { } sprite ? _textures.Get(sprite.Texture) : _batch.White;
        var tint = image.Tint;
        for (var i = 0; i + 2 < _geometry.Count; i += 3)
            _batch.Triangle(texture, Vertex(item, _geometry[i], tint, flat), Vertex(item, _geometry[i + 1], tint, flat), Vertex(item, _geometry[i + 2], tint, flat));
    }

    private void DrawRaw(in UIDrawItem item, RawImage raw)
    {
        var r = item.ScreenRect;
        if (raw.Texture is not { } t)
        {
            _batch.Quad(_batch.White, Top(r.Left, r.Top), Top(r.Right, r.Bottom), _batch.WhiteUv, _batch.WhiteUv, item.Color.ToXna());
            return;
        }

        var uv = raw.UvRect;
        _batch.Quad(_textures.Get(t), Top(r.Left, r.Top), Top(r.Right, r.Bottom),
            new Vector2(uv.X, uv.Y), new Vector2(uv.X + uv.Width, uv.Y + uv.Height), item.Color.ToXna());
    }

    private void DrawLabel(in UIDrawItem item, Label label)
    {
        // The focused field's caret goes with its text label, which follows the field's own graphic
        // (a placeholder label may come between).
        var field = _pendingField is { } f && ReferenceEquals(f.TextComponent, label) ? f : null;
        if (field is not null)
            _pendingField = null;
        if (field is { HasSelection: true })
            FillLocal(item, field.SelectionRect(), SelectionColor with { A = SelectionColor.A * item.GroupAlpha });

        if (_fonts is null)
            return;
        var glyphs = label.Layout.Glyphs;
        var tint = label.Tint;
        // Plain labels that did not change are drawn from their last quads; subclasses may recolour
        // glyphs at any time, so they are always drawn afresh.
        GlyphRun? run = null;
        if (label.GetType() == typeof(Label))
        {
            var key = new GlyphRunKey(label.Text, label.Settings, label.RectTransform.Rect, item.ScreenOrigin, item.ScreenScale,
                label.Color, tint, item.GroupAlpha, glyphs.Count, _height);
            run = _runs.GetValue(label, static _ => new GlyphRun());
            if (run.Key == key && run.Vertices.Count > 0)
            {
                _batch.Replay(run);
                LastGlyphs += run.Glyphs;
                DrawLabelOverlays(item, label, field, tint);
                return;
            }

            run.Clear();
            run.Key = key;
            _batch.Recording = run;
        }

        // Glyphs of a label mostly share size and style: look the font up only when they change.
        FontStashSharp.SpriteFontBase? font = null;
        float fontPixels = -1f, ascent = 0f;
        var fontBold = false;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var glyph = glyphs[i];
            if (!glyph.Visible)
                continue;
            var pixels = glyph.Size * item.ScreenScale.Y;
            if (pixels < 1f)
                continue;
            var bold = (glyph.Style & FontStyle.Bold) != 0;
            if (font is null || pixels != fontPixels || bold != fontBold)
            {
                font = _fonts.Get(pixels, bold && _fonts.HasBoldFace);
                ascent = _fonts.Metrics.At(MathF.Round(pixels)).Ascent;
                (fontPixels, fontBold) = (pixels, bold);
            }

            var box = item.LocalToScreen(glyph.Rect);
            var baseline = item.LocalToScreen(new System.Numerics.Vector2(0, glyph.Baseline)).Y;
            var color = label.GlyphColor(i) * tint;
            color = color with { A = color.A * item.GroupAlpha };
            var position = Top(box.X, baseline + ascent);
            var text = GlyphText(glyph.CodePoint);
            _batch.GlyphSlant = (glyph.Style & FontStyle.Italic) != 0 ? ItalicSlant : 0f;
            font.DrawText(_batch, text, position, color.ToXna());
            if (bold && !_fonts.HasBoldFace)
                font.DrawText(_batch, text, position + new Vector2(1, 0), color.ToXna());
            LastGlyphs++;
            if (run is not null)
                run.Glyphs++;
        }

        _batch.GlyphSlant = 0f;
        _batch.Recording = null;
        DrawLabelOverlays(item, label, field, tint);
    }

    private void DrawLabelOverlays(in UIDrawItem item, Label label, InputField? field, PColor tint)
    {
        foreach (var decoration in label.Decorations)
            FillLocal(item, decoration.Rect, decoration.Color with { A = decoration.Color.A * item.GroupAlpha });

        if (field is { CaretVisible: true })
            FillLocal(item, field.CaretRect(), (label.Color * tint) with { A = item.GroupAlpha });
    }

    private void FillLocal(in UIDrawItem item, UIRectangle local, PColor color)
    {
        var r = item.LocalToScreen(local);
        _batch.Quad(_batch.White, Top(r.Left, r.Top), Top(r.Right, r.Bottom), _batch.WhiteUv, _batch.WhiteUv, color.ToXna());
    }

    private VertexPositionColorTexture Vertex(in UIDrawItem item, in UIVertex v, PColor tint, bool flat)
    {
        var p = item.LocalToScreen(v.Position);
        var c = v.Color * tint;
        c = c with { A = c.A * item.GroupAlpha };
        var uv = flat ? _batch.WhiteUv : new Vector2(v.Uv.X, v.Uv.Y);
        return new VertexPositionColorTexture(new Microsoft.Xna.Framework.Vector3(p.X, _height - p.Y, 0), c.ToXna(), uv);
    }

    /// <summary>A point of the y-up screen in window pixels from the top.</summary>
    private Vector2 Top(float x, float y) => new(x, _height - y);

    private Rectangle ToScissor(UIRectangle clip)
    {
        var left = (int)MathF.Floor(clip.Left);
        var top = (int)MathF.Floor(_height - clip.Top);
        var right = (int)MathF.Ceiling(clip.Right);
        var bottom = (int)MathF.Ceiling(_height - clip.Bottom);
        return new Rectangle(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    private string GlyphText(int codePoint)
    {
        if (!_glyphText.TryGetValue(codePoint, out var text))
        {
            text = Rune.IsValid(codePoint) ? char.ConvertFromUtf32(codePoint) : "\uFFFD";
            _glyphText[codePoint] = text;
        }

        return text;
    }
}
