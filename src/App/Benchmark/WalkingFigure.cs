/*
 * Assembles a figure from primitives and walks it round a circle. Build picks the circle, speed
 * and starting angle and keeps the limb transforms; Update then advances the angle and derives
 * position, heading and limb swing from it. Build must come before the first Update, which divides
 * by the radius.
 */
using System.Numerics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.App.Benchmark;

/// <summary>A figure of eight primitives walking round a circle and swinging its limbs.</summary>
public sealed class WalkingFigure : Behaviour
{
    private readonly List<Transform> _limbs = [];
    private Vector3 _center;
    private float _radius;
    private float _angle;
    private float _speed;

    public void Build(Color shirt, Random random)
    {
        _center = new Vector3((float)random.NextDouble() * 40 - 20, 0, (float)random.NextDouble() * 30 - 15);
        _radius = 1 + (float)random.NextDouble() * 4;
        _angle = (float)random.NextDouble() * MathF.Tau;
        _speed = 0.3f + (float)random.NextDouble() * 0.5f;
        var skin = new Color(0.95f, 0.8f, 0.65f);
        var trousers = new Color(0.2f, 0.22f, 0.3f);
        Part(PrimitiveKind.Capsule, new(0, 1.25f, 0), new(0.5f, 0.4f, 0.35f), shirt);
        Part(PrimitiveKind.Sphere, new(0, 2.0f, 0), new(0.45f), skin);
        Part(PrimitiveKind.Sphere, new(-0.1f, 2.05f, 0.2f), new(0.08f), Color.Black);
        Part(PrimitiveKind.Sphere, new(0.1f, 2.05f, 0.2f), new(0.08f), Color.Black);
        // Only the arms and legs join the list, and their order decides which way each one swings.
        _limbs.Add(Part(PrimitiveKind.Capsule, new(-0.35f, 1.3f, 0), new(0.15f, 0.35f, 0.15f), shirt));
        _limbs.Add(Part(PrimitiveKind.Capsule, new(0.35f, 1.3f, 0), new(0.15f, 0.35f, 0.15f), shirt));
        _limbs.Add(Part(PrimitiveKind.Capsule, new(-0.13f, 0.4f, 0), new(0.18f, 0.4f, 0.18f), trousers));
        _limbs.Add(Part(PrimitiveKind.Capsule, new(0.13f, 0.4f, 0), new(0.18f, 0.4f, 0.18f), trousers));
    }

    protected override void Update()
    {
        // Dividing by the radius keeps walking speed independent of circle size: speed 0.5 at
        // radius 2 turns 0.75 radians per unit of time, which is 1.5 units of ground.
        _angle += _speed * Time.Delta / _radius * 3f;
        var (sin, cos) = MathF.SinCos(_angle);
        Transform.Position = _center + new Vector3(cos, 0, sin) * _radius;
        // The tangent of the circle: at angle 0 the figure stands on the +x side and faces +z.
        Transform.Forward = new Vector3(-sin, 0, cos);
        // Tied to the angle, not to time, so the limbs swing eight times a lap, up to 30 degrees
        // each way.
        var swing = MathF.Sin(_angle * 8f) * 30f;
        for (var i = 0; i < _limbs.Count; i++)
            _limbs[i].LocalEulerAngles = new Vector3(i % 2 == 0 ? swing : -swing, 0, 0);
    }

    private Transform Part(PrimitiveKind kind, Vector3 position, Vector3 scale, Color color)
    {
        // Parenting to the figure lets Update move the whole body through one transform.
        var part = MeshRenderer.CreatePrimitive(kind, kind.ToString(), Transform);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        part.Material!.Color = color;
        return part.Transform;
    }
}
