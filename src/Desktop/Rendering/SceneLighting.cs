using System.Numerics;
using TeloVarin.Platform.Rendering;

namespace TeloVarin.Desktop.Rendering;

/// <summary>
/// The light of a frame: ambient plus up to three directional lights. Lit surfaces are shaded per
/// vertex on the CPU while their vertices are moved into world space anyway; a software GL then
/// runs the cheapest vertex program for every object.
/// </summary>
internal sealed class SceneLighting
{
    public const int MaxLights = 3;

    private readonly Vector3[] _towardsLight = new Vector3[MaxLights];
    private readonly Vector3[] _colors = new Vector3[MaxLights];
    private Vector3 _ambient;
    private int _count;

    /// <summary>Changes whenever the light differs from the frame before.</summary>
    public int Version { get; private set; }

    public void Update(RenderWorld world)
    {
        var s = world.Settings.AmbientColor;
        var ambient = new Vector3(s.R, s.G, s.B);
        var changed = ambient != _ambient;
        var count = 0;
        foreach (var light in world.Lights)
        {
            if (count == MaxLights)
                break;
            var direction = light.Direction;
            var towards = direction.LengthSquared() > 1e-12f ? -Vector3.Normalize(direction) : Vector3.UnitY;
            var color = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
            changed |= count >= _count || towards != _towardsLight[count] || color != _colors[count];
            _towardsLight[count] = towards;
            _colors[count] = color;
            count++;
        }

        changed |= count != _count;
        _ambient = ambient;
        _count = count;
        if (changed)
            Version++;
    }

    /// <summary>The light reaching a surface with unit normal <paramref name="normal"/> (before the surface colour).</summary>
    public Vector3 At(Vector3 normal)
    {
        var light = _ambient;
        for (var i = 0; i < _count; i++)
        {
            var d = Vector3.Dot(normal, _towardsLight[i]);
            if (d > 0)
                light += _colors[i] * d;
        }

        return light;
    }
}
