/*
 * Merges a range of renderers into one vertex and one index buffer so they can be drawn together,
 * which works because their vertices are already in world space and coloured. Fill compares the
 * range with the members recorded by the previous fill and then does nothing, uploads vertices
 * only, or rebuilds both buffers. Draw uses whatever the last Fill left, so Fill has to come
 * first. Scratch arrays and buffers are kept between fills and replaced only when too small.
 */
using Microsoft.Xna.Framework.Graphics;

namespace TeloVarin.Desktop.Rendering;

/// <summary>
/// A run of renderers merged into one vertex and index buffer. When the same renderers with the
/// same geometry versions come again the buffers are drawn as they are, without an upload.
/// </summary>
internal sealed class GpuChunk : IDisposable
{
    private readonly GraphicsDevice _device;
    /// <summary>
    /// What the buffers currently hold, in buffer order; versions are recorded because geometry and
    /// meshes change in place while their references stay equal.
    /// </summary>
    private readonly List<(RendererGeometry Geometry, int Version, Platform.Rendering.Mesh Mesh, int MeshVersion)> _members = [];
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

    /// <summary>
    /// Set from outside; nothing in this class reads it.
    /// </summary>
    public long LastUsedFrame { get; set; }

    /// <summary>Makes the buffers hold <paramref name="items"/>; returns whether it had to upload.</summary>
    public bool Fill(List<RendererGeometry> items, int start, int end)
    {
        var match = _vertices is null ? Match.None : Compare(items, start, end);
        if (match == Match.Same)
            return false;
        if (match == Match.SameMeshes)
        {
            // Same objects with the same meshes, moved or recoloured: only the vertices change.
            var at = 0;
            // Unchanged meshes keep their vertex counts, so the scratch array is still large
            // enough, each object lands at its old offset and the index buffer stays valid.
            for (var i = start; i < end; i++)
            {
                var g = items[i];
                _members[i - start] = (g, g.Version, g.Mesh, g.Mesh.Version);
                g.Vertices.AsSpan().CopyTo(_vertexScratch.AsSpan(at));
                at += g.VertexCount;
            }

            _vertices!.SetData(_vertexScratch, 0, at, SetDataOptions.Discard);
            return true;
        }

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
            _members.Add((g, g.Version, g.Mesh, g.Mesh.Version));
            g.Vertices.AsSpan().CopyTo(_vertexScratch.AsSpan(v));
            var source = g.Mesh.Indices;
            var target = _indexScratch.AsSpan(x, source.Length);
            // Mesh indices count from zero, so they are shifted by the vertices already placed:
            // after a 4-vertex mesh, the next mesh's index 0 becomes 4.
            for (var k = 0; k < source.Length; k++)
                target[k] = source[k] + v;
            v += g.VertexCount;
            x += source.Length;
        }

        // Capacity may exceed what is in use, so the counts set below, not the buffer sizes, say
        // how much is valid.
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

        // An empty range uploads nothing, and an index count of zero then makes Draw return early.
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
        // Uploading a texture binds it behind the framework's back; unset the slot so the effect binds again.
        _device.Textures[0] = null;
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

    private enum Match
    {
        None,
        SameMeshes,
        Same,
    }

    /// <summary>
    /// Order matters: the same renderers in another sequence give None, since offsets and indices
    /// would no longer line up.
    /// </summary>
    private Match Compare(List<RendererGeometry> items, int start, int end)
    {
        if (_members.Count != end - start)
            return Match.None;
        var same = true;
        for (var i = 0; i < _members.Count; i++)
        {
            var (g, version, mesh, meshVersion) = _members[i];
            var item = items[start + i];
            if (!ReferenceEquals(g, item) || !ReferenceEquals(mesh, item.Mesh) || meshVersion != mesh.Version)
                return Match.None;
            // A differing geometry version only rules out Same; the loop goes on because a later
            // member may still force None.
            same &= g.Version == version;
        }

        return same ? Match.Same : Match.SameMeshes;
    }

    /// <summary>
    /// Adds a quarter as headroom, with a floor of 1024, so small increases don't reallocate: 1000
    /// gives 1250, 100 gives 1024. The long arithmetic keeps n * 5 from overflowing.
    /// </summary>
    private static int Grow(int n) => Math.Max(1024, (int)Math.Min(int.MaxValue, (long)n * 5 / 4));
}
