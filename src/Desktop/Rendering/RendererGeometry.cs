using System.Numerics;
using TeloVarin.Platform.Rendering;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace TeloVarin.Desktop.Rendering;

/// <summary>
/// One renderer's mesh already moved into world space, coloured and (for lit materials) shaded.
/// It is rebuilt only when the mesh, the transform, the material's colour or tiling, or the light
/// changed, so objects that stand still cost a comparison per frame.
/// </summary>
internal sealed class RendererGeometry
{
    private Mesh? _mesh;
    private int _meshVersion = -1;
    private Matrix4x4 _world;
    private Platform.Graphics.Color _color;
    private bool _lit;
    private float _emission;
    private int _lightingVersion = -1;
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

    /// <summary>The frame of the last rebuild; geometry unchanged for a while is merged apart from moving geometry.</summary>
    public long LastChangedFrame { get; private set; }

    /// <summary>The renderer's own mesh, and the kind when it is a shared primitive (drawn at a level of detail).</summary>
    public Mesh? Source { get; private set; }

    public PrimitiveKind? Primitive { get; private set; }

    public void SetSource(Mesh source)
    {
        if (ReferenceEquals(source, Source))
            return;
        Source = source;
        Primitive = Primitives.TryIdentify(source, out var kind, out _) ? kind : null;
    }

    public void Update(Mesh mesh, in Matrix4x4 world, Material material, SceneLighting lighting, long frame)
    {
        var lit = material.Lit;
        var emission = material.Emission;
        if (ReferenceEquals(mesh, _mesh) && mesh.Version == _meshVersion && world == _world && material.Color == _color
            && lit == _lit && emission == _emission && (!lit || lighting.Version == _lightingVersion)
            && material.TextureScale == _uvScale && material.TextureOffset == _uvOffset)
            return;

        _mesh = mesh;
        _meshVersion = mesh.Version;
        _world = world;
        _color = material.Color;
        _lit = lit;
        _emission = emission;
        _lightingVersion = lighting.Version;
        _uvScale = material.TextureScale;
        _uvOffset = material.TextureOffset;
        Rebuild(lighting);
        Version++;
        LastChangedFrame = frame;
    }

    private void Rebuild(SceneLighting lighting)
    {
        var mesh = _mesh!;
        var count = mesh.VertexCount;
        if (Vertices.Length != count)
            Vertices = new SceneVertex[count];
        // Normals go through the inverse transpose so scaled objects still light correctly.
        var normalMatrix = Matrix4x4.Invert(_world, out var inverse) ? Matrix4x4.Transpose(inverse) : _world;
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        var vertices = Vertices.AsSpan();
        var surface = new Vector3(_color.R, _color.G, _color.B);
        var flat = _color.ToXna();
        var alpha = Math.Clamp(_color.A, 0f, 1f);
        for (var i = 0; i < count; i++)
        {
            ref var v = ref vertices[i];
            var p = Vector3.Transform(positions[i], _world);
            var uv = uvs[i] * _uvScale + _uvOffset;
            v.Position = new(p.X, p.Y, p.Z);
            if (_lit)
            {
                var n = Vector3.TransformNormal(normals[i], normalMatrix);
                var length = n.Length();
                n = length > 1e-12f ? n / length : Vector3.UnitY;
                // emissive light adds the surface's own colour on top of what the scene's light gives
                var c = Vector3.Clamp(surface * lighting.At(n) + surface * _emission, Vector3.Zero, Vector3.One);
                v.Color = new XnaColor(c.X, c.Y, c.Z, alpha);
            }
            else
            {
                v.Color = flat;
            }

            v.Uv = new(uv.X, uv.Y);
        }

        WorldBounds = mesh.Bounds.Transformed(_world);
    }
}
