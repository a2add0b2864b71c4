using Microsoft.Xna.Framework.Graphics;

namespace TeloVarin.Desktop.Rendering;

/// <summary>
/// A run of renderers merged into one vertex and index buffer. When the same renderers with the
/// same geometry versions come again the buffers are drawn as they are, without an upload.
/// </summary>
internal sealed class GpuChunk : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly List<(RendererGeometry Geometry, int Version)> _members = [];
    private DynamicVertexBuffer? _vertices;
    private DynamicIndexBuffer? _indices;
    private SceneVertex[] _vertexScratch = [];
    private int[] _indexScratch = [];

    public GpuChunk(GraphicsDevice device)
    {
        _device = device;
    }

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public long LastUsedFrame { get; set; }

    /// <summary>Makes the buffers hold <paramref name="items"/>; returns whether it had to upload.</summary>
    public bool Fill(List<RendererGeometry> items, int start, int end)
    {
        if (_vertices is not null && Matches(items, start, end))
            return false;

        var vertexCount = 0;
        var indexCount = 0;
        for (var i = start; i < end; i++)
        {
            vertexCount += items[i].VertexCount;
            indexCount += items[i].Mesh.Indices.Length;
        }

        if (_vertexScratch.Length < vertexCount)
            _vertexScratch = new SceneVertex[Grow(vertexCount)];
        if (_indexScratch.Length < indexCount)
            _indexScratch = new int[Grow(indexCount)];

        _members.Clear();
        var v = 0;
        var x = 0;
        for (var i = start; i < end; i++)
        {
            var g = items[i];
            _members.Add((g, g.Version));
            g.Vertices.AsSpan().CopyTo(_vertexScratch.AsSpan(v));
            var source = g.Mesh.Indices;
            var target = _indexScratch.AsSpan(x, source.Length);
            for (var k = 0; k < source.Length; k++)
                target[k] = source[k] + v;
            v += g.VertexCount;
            x += source.Length;
        }

        if (_vertices is null || _vertices.VertexCount < vertexCount)
        {
            _vertices?.Dispose();
            _vertices = new DynamicVertexBuffer(_device, SceneVertex.Declaration, Grow(vertexCount), BufferUsage.WriteOnly);
        }

        if (_indices is null || _indices.IndexCount < indexCount)
        {
            _indices?.Dispose();
            _indices = new DynamicIndexBuffer(_device, IndexElementSize.ThirtyTwoBits, Grow(indexCount), BufferUsage.WriteOnly);
        }

        if (vertexCount > 0)
        {
            _vertices.SetData(_vertexScratch, 0, vertexCount, SetDataOptions.Discard);
            _indices.SetData(_indexScratch, 0, indexCount, SetDataOptions.Discard);
        }

        VertexCount = vertexCount;
        IndexCount = indexCount;
        return true;
    }

    public void Draw(Effect effect)
    {
        if (IndexCount == 0 || _vertices is null || _indices is null)
            return;
        _device.SetVertexBuffer(_vertices);
        _device.Indices = _indices;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, IndexCount / 3);
        }
    }

    public void Dispose()
    {
        _vertices?.Dispose();
        _indices?.Dispose();
    }

    private bool Matches(List<RendererGeometry> items, int start, int end)
    {
        if (_members.Count != end - start)
            return false;
        for (var i = 0; i < _members.Count; i++)
        {
            var (g, version) = _members[i];
            if (!ReferenceEquals(g, items[start + i]) || g.Version != version)
                return false;
        }

        return true;
    }

    private static int Grow(int n) => Math.Max(1024, (int)Math.Min(int.MaxValue, (long)n * 5 / 4));
}
