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

    /// <summary>Round segments of each level of detail; level 0 is the mesh <see cref="Get"/> returns.</summary>
    private static readonly int[] DetailSlices = [Slices, 12, 8, 6];

    private static readonly Lazy<Mesh>[][] Shared = BuildShared();

    /// <summary>Number of levels of detail of the round shapes (box, plane and quad have one shape for all levels).</summary>
    public static int DetailLevels => DetailSlices.Length;

    /// <summary>The shared read-only mesh of <paramref name="kind"/>.</summary>
    public static Mesh Get(PrimitiveKind kind) => Shared[(int)kind][0].Value;

    /// <summary>
    /// The shared mesh of <paramref name="kind"/> at a level of detail: 0 is <see cref="Get"/>,
    /// higher levels have fewer segments, for objects that cover few pixels.
    /// </summary>
    public static Mesh Get(PrimitiveKind kind, int level) =>
        Shared[(int)kind][Math.Clamp(level, 0, DetailSlices.Length - 1)].Value;

    /// <summary>The kind and level of a shared primitive mesh; false for any other mesh.</summary>
    public static bool TryIdentify(Mesh mesh, out PrimitiveKind kind, out int level)
    {
        for (var k = 0; k < Shared.Length; k++)
        {
            for (var l = 0; l < Shared[k].Length; l++)
            {
                if (Shared[k][l].IsValueCreated && ReferenceEquals(Shared[k][l].Value, mesh))
                {
                    (kind, level) = ((PrimitiveKind)k, l);
                    return true;
                }
            }
        }

        (kind, level) = (default, 0);
        return false;
    }

    private static Lazy<Mesh>[][] BuildShared()
    {
        var kinds = Enum.GetValues<PrimitiveKind>();
        var shared = new Lazy<Mesh>[kinds.Length][];
        foreach (var kind in kinds)
        {
            var round = kind is PrimitiveKind.Sphere or PrimitiveKind.Capsule or PrimitiveKind.Cylinder;
            var levels = new Lazy<Mesh>[DetailSlices.Length];
            var single = new Lazy<Mesh>(() => Create(kind).AsReadOnly());
            for (var l = 0; l < levels.Length; l++)
            {
                var slices = DetailSlices[l];
                levels[l] = !round || l == 0 ? single : new Lazy<Mesh>(() => Create(kind, slices).AsReadOnly());
            }

            shared[(int)kind] = levels;
        }

        return shared;
    }

    /// <summary>A new mesh of <paramref name="kind"/>; <paramref name="slices"/> sets the round segments of spheres, capsules and cylinders.</summary>
    public static Mesh Create(PrimitiveKind kind, int slices = Slices) => kind switch
    {
        PrimitiveKind.Box => CreateBox(),
        PrimitiveKind.Sphere => CreateSphere(slices),
        PrimitiveKind.Capsule => CreateCapsule(slices),
        PrimitiveKind.Cylinder => CreateCylinder(slices),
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

    public static Mesh CreateSphere(int slices = Slices)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(slices, 3);
        var rings = Math.Max(2, slices * 2 / 3);
        var profile = new (Vector2, Vector2)[rings + 1];
        for (var i = 0; i <= rings; i++)
        {
            var (sin, cos) = MathF.SinCos(MathF.PI * i / rings);
            var n = new Vector2(sin, -cos);
            profile[i] = (n * 0.5f, n);
        }

        var b = new MeshBuilder();
        b.AddLathe(profile, slices);
        return b.Build("Sphere");
    }

    public static Mesh CreateCapsule(int slices = Slices)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(slices, 3);
        var capRings = Math.Max(1, slices / 3);
        var profile = new List<(Vector2, Vector2)>();
        for (var i = 0; i <= capRings; i++)
        {
            var (sin, cos) = MathF.SinCos(MathF.PI / 2 * i / capRings);
            var n = new Vector2(sin, -cos);
            profile.Add((n * 0.5f + new Vector2(0, -0.5f), n));
        }

        for (var i = 0; i <= capRings; i++)
        {
            var (sin, cos) = MathF.SinCos(MathF.PI / 2 + MathF.PI / 2 * i / capRings);
            var n = new Vector2(sin, -cos);
            profile.Add((n * 0.5f + new Vector2(0, 0.5f), n));
        }

        var b = new MeshBuilder();
        b.AddLathe(profile.ToArray(), slices);
        return b.Build("Capsule");
    }

    public static Mesh CreateCylinder(int slices = Slices)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(slices, 3);
        var b = new MeshBuilder();
        b.AddLathe([(new(0.5f, -1f), Vector2.UnitX), (new(0.5f, 1f), Vector2.UnitX)], slices);
        b.AddDisc(0.5f, 1f, facingUp: true, slices);
        b.AddDisc(0.5f, -1f, facingUp: false, slices);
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
