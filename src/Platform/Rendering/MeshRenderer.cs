using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.Rendering;

/// <summary>
/// Draws <see cref="Mesh"/> with <see cref="Material"/> at its object's transform, for cameras that see
/// its object's layer. Renderers sharing a mesh and material (or materials alike) are drawn together.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    private RenderWorld? _world;

    public Mesh? Mesh { get; set; }

    private Material? _material;
    private Material? _instance;

    public Material? Material
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>The renderer's own material: the shared one is copied on first use, so others keep their look.</summary>
    public Material InstanceMaterial
    {
        get
        {
            if (_instance is null || !ReferenceEquals(_instance, _material))
                _material = _instance = _material is null ? new Material() : new Material(_material);
            return _instance;
        }
    }

    /// <summary>Position in the world's list, kept by <see cref="RenderWorld"/>.</summary>
    internal int Slot { get; set; } = -1;

    /// <summary>The mesh's bounds in world space; empty at the object's position without a mesh.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var matrix = Transform.LocalToWorld;
            if (Mesh is null)
                return new Bounds(matrix.Translation, matrix.Translation);
            return Mesh.Bounds.Transformed(matrix);
        }
    }

    /// <summary>A new object showing one of the built-in shapes in a material of its own.</summary>
    public static MeshRenderer CreatePrimitive(PrimitiveKind kind, string? name = null, Transform? parent = null)
    {
        var obj = parent is null ? new SceneObject(name ?? kind.ToString()) : new SceneObject(name ?? kind.ToString(), parent);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.Get(kind);
        renderer.Material = new Material();
        return renderer;
    }

    protected override void OnEnable()
    {
        _world = RenderWorld.Of(SceneObject.Scene.Engine);
        _world.Add(this);
    }

    protected override void OnDisable()
    {
        _world?.Remove(this);
        _world = null;
    }
}
