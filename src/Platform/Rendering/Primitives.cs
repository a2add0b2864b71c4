using System.Numerics;

namespace TeloVarin.Platform.Rendering;

/// <summary>
/// The built-in shapes, sized as content expects: a unit box, a sphere of diameter 1, a capsule and
/// a cylinder of height 2 and diameter 1 (all centred on the origin), a 10 x 10 plane facing up and a
/// unit quad facing -Z. The shared instances are read-only so objects drawing them batch together.
/// </summary>
public static class Primitives
{
    private const int Slices = 24;
    private const int SphereRings = 16;
    private const int CapRings = 8;

    private static readonly Lazy<Mesh>[] Shared =
    [
        new(() => CreateBox().AsReadOnly()),
        new(() => CreateSphere().AsReadOnly()),
        new(() => CreateCapsule().AsReadOnly()),
        new(() => CreateCylinder().AsReadOnly()),
        new(() => CreatePlane().AsReadOnly()),
        new(() => CreateQuad().AsReadOnly()),
    ];

    /// <summary>The shared read-only mesh of <paramref name="kind"/>.</summary>
    public static Mesh Get(PrimitiveKind kind) => Shared[(int)kind].Value;

    public static Mesh Create(PrimitiveKind kind) => kind switch
    {
        PrimitiveKind.Box => CreateBox(),
        PrimitiveKind.Sphere => CreateSphere(),
        PrimitiveKind.Capsule => CreateCapsule(),
        PrimitiveKind.Cylinder => CreateCylinder(),
        PrimitiveKind.Plane => CreatePlane(),
        PrimitiveKind.Quad => CreateQuad(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    public static Mesh CreateBox()
    {
        var b = new MeshBuilder();
        const float h = 0.5f;
        b.AddQuad(new(0, 0, -h), new(h, 0, 0), new(0, h, 0), -Vector3.UnitZ);
        b.AddQuad(new(0, 0, h), new(-h, 0, 0), new(0, h, 0), Vector3.UnitZ);
        b.AddQuad(new(h, 0, 0), new(0, 0, h), new(0, h, 0), Vector3.UnitX);
        b.AddQuad(new(-h, 0, 0), new(0, 0, -h), new(0, h, 0), -Vector3.UnitX);
        b.AddQuad(new(0, h, 0), new(h, 0, 0), new(0, 0, h), Vector3.UnitY);
        b.AddQuad(new(0, -h, 0), new(h, 0, 0), new(0, 0, -h), -Vector3.UnitY);
        return b.Build("Box");
    }

    public static Mesh CreateSphere()
    {
        var profile = new (Vector2, Vector2)[SphereRings + 1];
        for (var i = 0; i <= SphereRings; i++)
        {
            var (sin, cos) = MathF.SinCos(MathF.PI * i / SphereRings);
            var n = new Vector2(sin, -cos);
            profile[i] = (n * 0.5f, n);
        }

        var b = new MeshBuilder();
        b.AddLathe(profile, Slices);
        return b.Build("Sphere");
    }

    public static Mesh CreateCapsule()
    {
        var profile = new List<(Vector2, Vector2)>();
        for (var i = 0; i <= CapRings; i++)
        {
            var (sin, cos) = MathF.SinCos(MathF.PI / 2 * i / CapRings);
            var n = new Vector2(sin, -cos);
            profile.Add((n * 0.5f + new Vector2(0, -0.5f), n));
        }

        for (var i = 0; i <= CapRings; i++)
        {
            var (sin, cos) = MathF.SinCos(MathF.PI / 2 + MathF.PI / 2 * i / CapRings);
            var n = new Vector2(sin, -cos);
            profile.Add((n * 0.5f + new Vector2(0, 0.5f), n));
        }

        var b = new MeshBuilder();
        b.AddLathe(profile.ToArray(), Slices);
        return b.Build("Capsule");
    }

    public static Mesh CreateCylinder()
    {
        var b = new MeshBuilder();
        b.AddLathe([(new(0.5f, -1f), Vector2.UnitX), (new(0.5f, 1f), Vector2.UnitX)], Slices);
        b.AddDisc(0.5f, 1f, facingUp: true, Slices);
        b.AddDisc(0.5f, -1f, facingUp: false, Slices);
        return b.Build("Cylinder");
    }

    public static Mesh CreatePlane()
    {
        const int cells = 10;
        var b = new MeshBuilder();
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
                b.AddVertex(new(x - cells / 2f, 0, z - cells / 2f), Vector3.UnitY, new((float)x / cells, 1f - (float)z / cells));
        }

        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                var a = z * (cells + 1) + x;
                b.AddTriangleFacingNormals(a, a + 1, a + cells + 2);
                b.AddTriangleFacingNormals(a, a + cells + 2, a + cells + 1);
            }
        }

        return b.Build("Plane");
    }

    public static Mesh CreateQuad()
    {
        var b = new MeshBuilder();
        b.AddQuad(Vector3.Zero, new(0.5f, 0, 0), new(0, 0.5f, 0), -Vector3.UnitZ);
        return b.Build("Quad");
    }
}
