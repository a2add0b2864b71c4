using System.Numerics;
using TeloVarin.Platform.Rendering;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace TeloVarin.Desktop.Rendering;

/// <summary>
/// One renderer's mesh already moved into world space and coloured. It is rebuilt only when the
/// mesh, the transform or the material's colour or tiling changed, so objects that stand still
/// cost a comparison per frame.
/// </summary>
internal sealed class RendererGeometry
{
    private Mesh? _mesh;
    private int _meshVersion = -1;
    private Matrix4x4 _world;
    private XnaColor _color;
    private Vector2 _uvScale;
    private Vector2 _uvOffset;

    public SceneVertex[] Vertices { get; private set; } = [];

    public Mesh Mesh => _mesh!;

    public int VertexCount => _mesh?.VertexCount ?? 0;

    /// <summary>Incremented each time the vertices are rebuilt.</summary>
    public int Version { get; private set; }

    public Bounds WorldBounds { get; private set; }

    public Vector3 Center => WorldBounds.Center;

    public long LastSeenFrame { get; set; }

    public void Update(Mesh mesh, in Matrix4x4 world, Material material)
    {
        var color = material.Color.ToXna();
        if (ReferenceEquals(mesh, _mesh) && mesh.Version == _meshVersion && world == _world && color == _color
            && material.TextureScale == _uvScale && material.TextureOffset == _uvOffset)
            return;

        _mesh = mesh;
        _meshVersion = mesh.Version;
        _world = world;
        _color = color;
        _uvScale = material.TextureScale;
        _uvOffset = material.TextureOffset;
        Rebuild();
        Version++;
    }

    private void Rebuild()
    {
        var mesh = _mesh!;
        var count = mesh.VertexCount;
        if (Vertices.Length != count)
            Vertices = new SceneVertex[count];
        // Normals go through the inverse transpose so scaled objects still light correctly; the
        // effect normalises them per vertex.
        var normalMatrix = Matrix4x4.Invert(_world, out var inverse) ? Matrix4x4.Transpose(inverse) : _world;
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        var vertices = Vertices.AsSpan();
        for (var i = 0; i < count; i++)
        {
            ref var v = ref vertices[i];
            var p = Vector3.Transform(positions[i], _world);
            var n = Vector3.TransformNormal(normals[i], normalMatrix);
            var uv = uvs[i] * _uvScale + _uvOffset;
            v.Position = new(p.X, p.Y, p.Z);
            v.Normal = new(n.X, n.Y, n.Z);
            v.Color = _color;
            v.Uv = new(uv.X, uv.Y);
        }

        WorldBounds = mesh.Bounds.Transformed(_world);
    }
}
