using System.Numerics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.Rendering;

/// <summary>A directional light: parallel rays along its object's forward axis, like the sun.</summary>
public sealed class Light : Behaviour
{
    private RenderWorld? _world;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>The direction the light travels in world space.</summary>
    public Vector3 Direction => Transform.Forward;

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
