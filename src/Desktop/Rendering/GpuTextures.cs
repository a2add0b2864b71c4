using Microsoft.Xna.Framework.Graphics;
using Texture = TeloVarin.Platform.Graphics.Texture;

namespace TeloVarin.Desktop.Rendering;

/// <summary>
/// The GPU copies of platform textures. A copy is uploaded again whenever the texture's version
/// changes (video frames, downloaded pictures) and dropped when unused for a while. Textures that
/// cameras draw into are render targets owned by the GPU: their pixels are never uploaded.
/// </summary>
public sealed class GpuTextures : IDisposable
{
    private const int KeepUnusedFrames = 600;

    private readonly GraphicsDevice _device;
    private readonly Dictionary<Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> _stale = [];
    private long _frame;
    private byte[] _scratch = [];

    public GpuTextures(GraphicsDevice device)
    {
        _device = device;
    }

    public int Count => _entries.Count;

    /// <summary>Number of uploads so far (tests and statistics).</summary>
    public long Uploads { get; private set; }

    /// <summary>The GPU texture showing <paramref name="texture"/>, uploaded when it changed.</summary>
    public Texture2D Get(Texture texture)
    {
        if (_entries.TryGetValue(texture, out var entry))
        {
            entry.LastUsed = _frame;
            if (entry.IsTarget || entry.Version == texture.Version)
                return entry.Gpu;
            if (entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
            {
                Upload(entry.Gpu, texture);
                entry.Version = texture.Version;
                return entry.Gpu;
            }

            entry.Gpu.Dispose();
            _entries.Remove(texture);
        }

        var gpu = new Texture2D(_device, texture.Width, texture.Height, false, SurfaceFormat.Color);
        Upload(gpu, texture);
        _entries[texture] = new Entry(gpu, texture.Version, isTarget: false) { LastUsed = _frame };
        return gpu;
    }

    /// <summary>The render target a camera draws into for <paramref name="texture"/>, made at the texture's size.</summary>
    public RenderTarget2D GetTarget(Texture texture)
    {
        if (_entries.TryGetValue(texture, out var entry))
        {
            entry.LastUsed = _frame;
            if (entry is { IsTarget: true, Gpu: RenderTarget2D target } && target.Width == texture.Width && target.Height == texture.Height)
                return target;
            entry.Gpu.Dispose();
            _entries.Remove(texture);
        }

        var made = new RenderTarget2D(_device, texture.Width, texture.Height, false, SurfaceFormat.Color, DepthFormat.Depth24, 0, RenderTargetUsage.PreserveContents);
        _entries[texture] = new Entry(made, texture.Version, isTarget: true) { LastUsed = _frame };
        return made;
    }

    /// <summary>Ends a frame: releases copies nobody drew for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0)
            return;
        foreach (var (texture, entry) in _entries)
        {
            if (_frame - entry.LastUsed > KeepUnusedFrames)
                _stale.Add(texture);
        }

        foreach (var texture in _stale)
        {
            _entries[texture].Gpu.Dispose();
            _entries.Remove(texture);
        }

        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
            entry.Gpu.Dispose();
        _entries.Clear();
    }

    private void Upload(Texture2D gpu, Texture texture)
    {
        // The framework takes arrays only; one scratch array serves every upload of a size.
        var pixels = texture.Pixels;
        if (_scratch.Length != pixels.Length)
            _scratch = new byte[pixels.Length];
        pixels.CopyTo(_scratch);
        gpu.SetData(_scratch);
        Uploads++;
    }

    private sealed class Entry(Texture2D gpu, int version, bool isTarget)
    {
        public Texture2D Gpu { get; } = gpu;

        public int Version { get; set; } = version;

        public bool IsTarget { get; } = isTarget;

        public long LastUsed { get; set; }
    }
}
