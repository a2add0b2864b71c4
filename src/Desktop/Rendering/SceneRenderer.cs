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

    /// <summary>Renderers per task when vertices are rebuilt in parallel, and the count from which it pays.</summary>
    private const int ParallelSlice = 64;
    private const int ParallelFrom = 256;

    /// <summary>Shared primitives smaller than this on screen are not drawn at all.</summary>
    private const float MinimumPixels = 1.5f;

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
    private readonly List<Work> _work = [];
    private long _frame;
    private float _pixelsPerUnit;

    public SceneRenderer(GraphicsDevice device, GpuTextures textures)
    {
        _device = device;
        _textures = textures;
        _effect = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false };
        _sky = new SkyPainter(device);
    }

    /// <summary>
    /// Shifts the level of detail of round primitives: positive draws coarser (a low quality preset),
    /// negative finer.
    /// </summary>
    public int DetailBias { get; set; }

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

        _pixelsPerUnit = PixelsPerUnit(camera);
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
        _work.Clear();

        // First on the frame loop's thread: what is visible, at which detail (transforms are read here only).
        var renderers = world.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (renderer.Mesh is not { VertexCount: > 0 } mesh || renderer.Material is not { } material)
                continue;
            if (!camera.SeesLayer(renderer.SceneObject.Layer))
                continue;
            var matrix = renderer.Transform.LocalToWorld;
            var bounds = mesh.Bounds.Transformed(matrix);
            if (!frustum.Intersects(bounds))
                continue;
            if (!_geometry.TryGetValue(renderer, out var geometry))
            {
                geometry = new RendererGeometry();
                _geometry.Add(renderer, geometry);
            }

            geometry.LastSeenFrame = _frame;
            geometry.SetSource(mesh);
            if (geometry.Primitive is { } kind)
            {
                var pixels = ProjectedPixels(camera, bounds, eye, forward);
                if (pixels < MinimumPixels)
                    continue;
                mesh = Primitives.Get(kind, DetailBias + (pixels >= 160f ? 0 : pixels >= 48f ? 1 : pixels >= 20f ? 2 : 3));
            }

            _work.Add(new Work(geometry, mesh, matrix, material));
        }

        // Then the vertices of whatever changed, in parallel: each geometry is its own.
        var work = _work;
        var lighting = _lighting;
        var frame = _frame;
        if (work.Count < ParallelFrom)
        {
            foreach (var w in work)
                w.Geometry.Update(w.Mesh, w.Matrix, w.Material, lighting, frame);
        }
        else
        {
            Parallel.For(0, (work.Count + ParallelSlice - 1) / ParallelSlice, slice =>
            {
                var end = Math.Min(work.Count, (slice + 1) * ParallelSlice);
                for (var i = slice * ParallelSlice; i < end; i++)
                    work[i].Geometry.Update(work[i].Mesh, work[i].Matrix, work[i].Material, lighting, frame);
            });
        }

        foreach (var w in work)
        {
            var geometry = w.Geometry;
            stats.Objects++;
            var key = new BatchKey(w.Material.MainTexture, w.Material.IsBlended);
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

    private readonly record struct Work(RendererGeometry Geometry, Mesh Mesh, Matrix4x4 Matrix, Material Material);

    /// <summary>Screen pixels per world unit at distance 1 in front of the camera (per unit outright when orthographic).</summary>
    private static float PixelsPerUnit(Camera camera)
    {
        if (camera.Orthographic)
            return camera.PixelHeight / (2f * camera.OrthographicSize);
        var tan = MathF.Tan(Math.Clamp(camera.FieldOfView, 0.01f, 179f) * MathF.PI / 360f);
        return camera.PixelHeight / (2f * tan);
    }

    /// <summary>
    /// About how many pixels across a primitive's bounds appear: it picks the level of detail of
    /// round primitives (full segments only where they would show) and drops specks.
    /// </summary>
    private float ProjectedPixels(Camera camera, in Bounds bounds, Vector3 eye, Vector3 forward)
    {
        var diameter = bounds.Size.Length();
        if (camera.Orthographic)
            return diameter * _pixelsPerUnit;
        var depth = Vector3.Dot(bounds.Center - eye, forward);
        // Within its own size of the camera a shape may fill the view: full detail.
        if (depth <= diameter)
            return float.MaxValue;
        return diameter / depth * _pixelsPerUnit;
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
