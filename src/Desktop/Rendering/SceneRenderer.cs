using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using TeloVarin.Platform.Rendering;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace TeloVarin.Desktop.Rendering;

/// <summary>
/// Draws the cameras of a render world in depth order. Objects are merged per texture and blending
/// into shared buffers (the built-in effects offer no instancing), geometry that stands still apart
/// from geometry that moves; opaque ones first, then blended ones back to front. Round primitives
/// are drawn with fewer segments the fewer pixels they cover.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>Vertices per merged buffer; a larger mesh gets a buffer of its own.</summary>
    private const int ChunkVertices = 1 << 17;

    /// <summary>Frames without change after which geometry joins the still buffers, which are seldom uploaded again.</summary>
    private const int StillFrames = 30;

    private readonly GraphicsDevice _device;
    private readonly GpuTextures _textures;
    private readonly BasicEffect _effect;
    private readonly SkyPainter _sky;
    private readonly SceneLighting _lighting = new();
    private readonly Dictionary<MeshRenderer, RendererGeometry> _geometry = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<BatchKey, (List<RendererGeometry> Still, List<RendererGeometry> Moving)> _opaque = [];
    private readonly List<BatchKey> _opaqueOrder = [];
    private readonly List<(RendererGeometry Geometry, BatchKey Key, float Distance)> _blended = [];
    private readonly List<RendererGeometry> _run = [];
    private readonly Dictionary<(Camera Camera, BatchKey Key, bool Moving, int Index), GpuChunk> _chunks = [];
    private readonly Dictionary<(Camera Camera, int Index), GpuChunk> _blendChunks = [];
    private readonly List<MeshRenderer> _staleRenderers = [];
    private long _frame;

    public SceneRenderer(GraphicsDevice device, GpuTextures textures)
    {
        _device = device;
        _textures = textures;
        _effect = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false };
        _sky = new SkyPainter(device);
    }

    /// <summary>What the last call of <see cref="Draw"/> did.</summary>
    public RenderStats LastFrame { get; private set; }

    /// <summary>
    /// Draws every camera. Cameras without a target texture draw into <paramref name="screen"/>
    /// (the back buffer when null). With no camera on the screen it is cleared to black.
    /// </summary>
    public void Draw(RenderWorld world, RenderTarget2D? screen = null)
    {
        _frame++;
        var stats = new RenderStats();
        var screenDrawn = false;
        _lighting.Update(world);
        foreach (var camera in world.Cameras)
        {
            var target = camera.TargetTexture is { } texture ? _textures.GetTarget(texture) : screen;
            screenDrawn |= camera.TargetTexture is null;
            _device.SetRenderTarget(target);
            DrawCamera(world, camera, ref stats);
            if (camera is { TargetTexture: { } t, ReadTargetBack: true } && target is not null)
                ReadBack(target, t);
        }

        _device.SetRenderTarget(screen);
        if (!screenDrawn)
            _device.Clear(XnaColor.Black);
        ForgetUnseen();
        LastFrame = stats;
    }

    public void Dispose()
    {
        foreach (var chunk in _chunks.Values)
            chunk.Dispose();
        foreach (var chunk in _blendChunks.Values)
            chunk.Dispose();
        _chunks.Clear();
        _blendChunks.Clear();
        _effect.Dispose();
        _sky.Dispose();
    }

    private void DrawCamera(RenderWorld world, Camera camera, ref RenderStats stats)
    {
        Clear(world, camera);
        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix;
        var frustum = new Frustum(view * projection);
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;

        Collect(world, camera, frustum, eye, forward, ref stats);

        _effect.World = Microsoft.Xna.Framework.Matrix.Identity;
        _effect.View = view.ToXna();
        _effect.Projection = projection.ToXna();

        _device.BlendState = BlendState.Opaque;
        _device.DepthStencilState = DepthStencilState.Default;
        _device.RasterizerState = RasterizerState.CullCounterClockwise;
        _device.SamplerStates[0] = SamplerState.LinearWrap;
        foreach (var key in _opaqueOrder)
        {
            var (still, moving) = _opaque[key];
            Apply(key);
            DrawRuns(camera, key, still, moving: false, ref stats);
            DrawRuns(camera, key, moving, moving: true, ref stats);
        }

        if (_blended.Count > 0)
        {
            _device.BlendState = BlendState.NonPremultiplied;
            _device.DepthStencilState = DepthStencilState.DepthRead;
            _blended.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            var runIndex = 0;
            for (var i = 0; i < _blended.Count;)
            {
                var key = _blended[i].Key;
                _run.Clear();
                while (i < _blended.Count && _blended[i].Key == key)
                    _run.Add(_blended[i++].Geometry);
                var chunk = GetChunk(_blendChunks, (camera, runIndex++));
                if (chunk.Fill(_run, 0, _run.Count))
                    stats.Uploads++;
                Apply(key);
                chunk.Draw(_effect);
                stats.DrawCalls++;
                stats.Triangles += chunk.IndexCount / 3;
            }
        }
    }

    private void Clear(RenderWorld world, Camera camera)
    {
        switch (camera.ClearMode)
        {
            case CameraClearMode.Sky:
                _device.Clear(world.Settings.HorizonColor.ToXna());
                _sky.Paint(camera, world.Settings);
                break;
            case CameraClearMode.SolidColor:
                _device.Clear(camera.BackgroundColor.ToXna());
                break;
            case CameraClearMode.DepthOnly:
                _device.Clear(ClearOptions.DepthBuffer, XnaColor.Transparent, 1f, 0);
                break;
        }
    }

    private void Collect(RenderWorld world, Camera camera, in Frustum frustum, Vector3 eye, Vector3 forward, ref RenderStats stats)
    {
        foreach (var (still, moving) in _opaque.Values)
        {
            still.Clear();
            moving.Clear();
        }
        _opaqueOrder.Clear();
        _blended.Clear();

        var renderers = world.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (renderer.Mesh is not { VertexCount: > 0 } mesh || renderer.Material is not { } material)
                continue;
            if (!camera.SeesLayer(renderer.SceneObject.Layer))
                continue;
            if (!_geometry.TryGetValue(renderer, out var geometry))
            {
                geometry = new RendererGeometry();
                _geometry.Add(renderer, geometry);
            }

            geometry.LastSeenFrame = _frame;
            geometry.SetSource(mesh);
            var matrix = renderer.Transform.LocalToWorld;
            if (geometry.Primitive is { } kind)
            {
                var bounds = geometry.VertexCount > 0 ? geometry.WorldBounds : mesh.Bounds.Transformed(matrix);
                mesh = Primitives.Get(kind, DetailLevel(camera, bounds, eye, forward));
            }

            geometry.Update(mesh, matrix, material, _lighting, _frame);
            if (!frustum.Intersects(geometry.WorldBounds))
                continue;

            stats.Objects++;
            var key = new BatchKey(material.MainTexture, material.IsBlended);
            if (key.Blended)
            {
                _blended.Add((geometry, key, Vector3.Dot(geometry.Center - eye, forward)));
                continue;
            }

            if (!_opaque.TryGetValue(key, out var batch))
            {
                batch = ([], []);
                _opaque.Add(key, batch);
            }

            if (batch.Still.Count == 0 && batch.Moving.Count == 0)
                _opaqueOrder.Add(key);
            (_frame - geometry.LastChangedFrame > StillFrames ? batch.Still : batch.Moving).Add(geometry);
        }
    }

    /// <summary>
    /// The level of detail of a shared round primitive by the pixels its bounds cover: full detail
    /// only where the segments would show.
    /// </summary>
    private static int DetailLevel(Camera camera, in Bounds bounds, Vector3 eye, Vector3 forward)
    {
        var diameter = bounds.Size.Length();
        float pixels;
        if (camera.Orthographic)
        {
            pixels = diameter / (2f * camera.OrthographicSize) * camera.PixelHeight;
        }
        else
        {
            var depth = MathF.Max(Vector3.Dot(bounds.Center - eye, forward), 1e-3f);
            var tan = MathF.Tan(Math.Clamp(camera.FieldOfView, 0.01f, 179f) * MathF.PI / 360f);
            pixels = diameter / (2f * depth * tan) * camera.PixelHeight;
        }

        return pixels >= 160f ? 0 : pixels >= 48f ? 1 : 2;
    }

    private void DrawRuns(Camera camera, BatchKey key, List<RendererGeometry> items, bool moving, ref RenderStats stats)
    {
        var index = 0;
        for (var start = 0; start < items.Count;)
        {
            var end = start;
            var vertices = 0;
            while (end < items.Count && (end == start || vertices + items[end].VertexCount <= ChunkVertices))
                vertices += items[end++].VertexCount;
            var chunk = GetChunk(_chunks, (camera, key, moving, index++));
            if (chunk.Fill(items, start, end))
                stats.Uploads++;
            chunk.Draw(_effect);
            stats.DrawCalls++;
            stats.Triangles += chunk.IndexCount / 3;
            start = end;
        }
    }

    private void Apply(BatchKey key)
    {
        if (key.Texture is { } texture)
        {
            _effect.TextureEnabled = true;
            _effect.Texture = _textures.Get(texture);
        }
        else
        {
            _effect.TextureEnabled = false;
            _effect.Texture = null;
        }
    }

    private GpuChunk GetChunk<TKey>(Dictionary<TKey, GpuChunk> chunks, TKey key) where TKey : notnull
    {
        if (!chunks.TryGetValue(key, out var chunk))
        {
            chunk = new GpuChunk(_device);
            chunks.Add(key, chunk);
        }

        chunk.LastUsedFrame = _frame;
        return chunk;
    }

    private static void ReadBack(RenderTarget2D target, Platform.Graphics.Texture texture)
    {
        var pixels = new byte[target.Width * target.Height * 4];
        target.GetData(pixels);
        texture.SetPixels(pixels);
    }

    private void ForgetUnseen()
    {
        if (_frame % 60 != 0)
            return;
        foreach (var (renderer, geometry) in _geometry)
        {
            if (_frame - geometry.LastSeenFrame > 120)
                _staleRenderers.Add(renderer);
        }

        foreach (var renderer in _staleRenderers)
            _geometry.Remove(renderer);
        _staleRenderers.Clear();
        Sweep(_chunks);
        Sweep(_blendChunks);
    }

    private void Sweep<TKey>(Dictionary<TKey, GpuChunk> chunks) where TKey : notnull
    {
        List<TKey>? stale = null;
        foreach (var (key, chunk) in chunks)
        {
            if (_frame - chunk.LastUsedFrame > 120)
                (stale ??= []).Add(key);
        }

        if (stale is null)
            return;
        foreach (var key in stale)
        {
            chunks[key].Dispose();
            chunks.Remove(key);
        }
    }
}
