using System.Numerics;

namespace TeloVarin.Platform.Rendering;

/// <summary>
/// Triangle geometry: positions with normals and texture coordinates, and an index list of
/// triangles whose corners run clockwise seen from the front (the side the normal points to).
/// The renderer re-reads the data whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Vector2[] _uvs = [];
    private int[] _indices = [];

    public Mesh(string name = "")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>Incremented by every change of the geometry.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<Vector3> Positions => _positions;

    public ReadOnlySpan<Vector3> Normals => _normals;

    public ReadOnlySpan<Vector2> Uvs => _uvs;

    public ReadOnlySpan<int> Indices => _indices;

    public int VertexCount => _positions.Length;

    public int TriangleCount => _indices.Length / 3;

    public Bounds Bounds { get; private set; }

    /// <summary>Shared meshes (the primitives) refuse changes, so one edit cannot alter every object.</summary>
    public bool IsReadOnly { get; private set; }

    public Mesh AsReadOnly()
    {
        IsReadOnly = true;
        return this;
    }

    /// <summary>Replaces the geometry. Missing normals are computed; missing texture coordinates are zero.</summary>
    public void SetGeometry(Vector3[] positions, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null)
    {
        if (IsReadOnly)
            throw new InvalidOperationException($"mesh '{Name}' is shared and cannot be changed; build a new one");
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"index count {indices.Length} is not a multiple of 3", nameof(indices));
        foreach (var i in indices)
        {
            if ((uint)i >= (uint)positions.Length)
                throw new ArgumentException($"index {i} is outside the {positions.Length} vertices", nameof(indices));
        }

        if (normals is not null && normals.Length != positions.Length)
            throw new ArgumentException("one normal per vertex is needed", nameof(normals));
        if (uvs is not null && uvs.Length != positions.Length)
            throw new ArgumentException("one texture coordinate per vertex is needed", nameof(uvs));

        _positions = positions;
        _indices = indices;
        _uvs = uvs ?? new Vector2[positions.Length];
        _normals = normals ?? ComputeNormals(positions, indices);
        Bounds = Bounds.FromPoints(positions);
        Version++;
    }

    /// <summary>Area-weighted vertex normals of clockwise-front triangles.</summary>
    public static Vector3[] ComputeNormals(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices)
    {
        var normals = new Vector3[positions.Length];
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            // Clockwise seen from the front in a left-handed frame: (b - a) x (c - a) points to the front.
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }

        for (var i = 0; i < normals.Length; i++)
        {
            var len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }

        return normals;
    }
}
