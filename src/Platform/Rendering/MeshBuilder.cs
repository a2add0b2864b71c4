using System.Numerics;

namespace TeloVarin.Platform.Rendering;

/// <summary>Collects vertices and triangles and turns them into a <see cref="Mesh"/>.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<int> _indices = [];

    public int VertexCount => _positions.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>
    /// Adds the triangle wound clockwise as seen from the side its vertex normals point to;
    /// triangles without area (at a pole) are dropped.
    /// </summary>
    public void AddTriangleFacingNormals(int a, int b, int c)
    {
        var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        if (face.LengthSquared() < 1e-14f)
            return;
        var n = _normals[a] + _normals[b] + _normals[c];
        if (Vector3.Dot(face, n) >= 0)
            AddTriangle(a, b, c);
        else
            AddTriangle(a, c, b);
    }

    /// <summary>A flat rectangle centred on <paramref name="center"/>, seen from the front with the given half axes.</summary>
    public void AddQuad(Vector3 center, Vector3 halfRight, Vector3 halfUp, Vector3 normal)
    {
        var bl = AddVertex(center - halfRight - halfUp, normal, new Vector2(0, 1));
        var tl = AddVertex(center - halfRight + halfUp, normal, new Vector2(0, 0));
        var tr = AddVertex(center + halfRight + halfUp, normal, new Vector2(1, 0));
        var br = AddVertex(center + halfRight - halfUp, normal, new Vector2(1, 1));
        AddTriangle(bl, tl, tr);
        AddTriangle(bl, tr, br);
    }

    /// <summary>
    /// A surface of revolution about the Y axis. Each profile point is (radius, height) with its
    /// outward normal in the same (radial, up) plane; rings run from the first point to the last.
    /// </summary>
    public void AddLathe(ReadOnlySpan<(Vector2 Point, Vector2 Normal)> profile, int slices)
    {
        var start = VertexCount;
        var columns = slices + 1;
        for (var i = 0; i < profile.Length; i++)
        {
            var (point, normal) = profile[i];
            var v = profile.Length == 1 ? 0f : (float)i / (profile.Length - 1);
            for (var j = 0; j < columns; j++)
            {
                var angle = MathF.Tau * j / slices;
                var (sin, cos) = MathF.SinCos(angle);
                AddVertex(
                    new Vector3(point.X * cos, point.Y, point.X * sin),
                    Vector3.Normalize(new Vector3(normal.X * cos, normal.Y, normal.X * sin)),
                    new Vector2((float)j / slices, 1f - v));
            }
        }

        for (var i = 0; i + 1 < profile.Length; i++)
        {
            for (var j = 0; j < slices; j++)
            {
                var a = start + i * columns + j;
                var b = a + 1;
                var c = a + columns;
                var d = c + 1;
                AddTriangleFacingNormals(a, b, d);
                AddTriangleFacingNormals(a, d, c);
            }
        }
    }

    /// <summary>A flat disc of the given radius at height <paramref name="y"/>, facing up or down.</summary>
    public void AddDisc(float radius, float y, bool facingUp, int slices)
    {
        var normal = facingUp ? Vector3.UnitY : -Vector3.UnitY;
        var center = AddVertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        var first = VertexCount;
        for (var j = 0; j <= slices; j++)
        {
            var (sin, cos) = MathF.SinCos(MathF.Tau * j / slices);
            AddVertex(new Vector3(radius * cos, y, radius * sin), normal, new Vector2(0.5f + 0.5f * cos, 0.5f - 0.5f * sin));
        }

        for (var j = 0; j < slices; j++)
            AddTriangleFacingNormals(center, first + j, first + j + 1);
    }

    public Mesh Build(string name = "")
    {
        var mesh = new Mesh(name);
        mesh.SetGeometry([.. _positions], [.. _indices], [.. _normals], [.. _uvs]);
        return mesh;
    }
}
