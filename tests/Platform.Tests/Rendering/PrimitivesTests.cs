/*
 * Checks the built-in meshes for size, triangle direction, closed surfaces, texture mapping and
 * levels of detail, and checks the rules for changing a mesh. Primitives.Get hands out shared,
 * locked meshes, while Primitives.Create makes one that its caller may alter, so the tests that
 * change geometry successfully start from Create. The theories take their cases from the data
 * members next to them, and the geometry tests walk the index list three entries at a time.
 */
using System.Numerics;
using TeloVarin.Platform.Rendering;

namespace TeloVarin.Platform.Tests.Rendering;

public class PrimitivesTests
{
    /// <summary>
    /// The arrays hold the least and greatest x, y and z. Capsule and cylinder are 2 high and 1
    /// wide, the plane lies flat in XZ, and the quad stands upright in XY.
    /// </summary>
    public static TheoryData<PrimitiveKind, float[], float[]> Extents => new()
    {
        { PrimitiveKind.Box, [-0.5f, -0.5f, -0.5f], [0.5f, 0.5f, 0.5f] },
        { PrimitiveKind.Sphere, [-0.5f, -0.5f, -0.5f], [0.5f, 0.5f, 0.5f] },
        { PrimitiveKind.Capsule, [-0.5f, -1f, -0.5f], [0.5f, 1f, 0.5f] },
        { PrimitiveKind.Cylinder, [-0.5f, -1f, -0.5f], [0.5f, 1f, 0.5f] },
        { PrimitiveKind.Plane, [-5f, 0f, -5f], [5f, 0f, 5f] },
        { PrimitiveKind.Quad, [-0.5f, -0.5f, 0f], [0.5f, 0.5f, 0f] },
    };

    [Theory]
    [MemberData(nameof(Extents))]
    public void SizesAreWhatContentExpects(PrimitiveKind kind, float[] min, float[] max)
    {
        var bounds = Primitives.Get(kind).Bounds;
        AssertNear(new Vector3(min[0], min[1], min[2]), bounds.Min);
        AssertNear(new Vector3(max[0], max[1], max[2]), bounds.Max);
    }

    /// <summary>
    /// Built from the enum and DetailLevels, so a new kind or level is tested without changing this
    /// list.
    /// </summary>
    public static TheoryData<PrimitiveKind, int> EveryLevel()
    {
        var data = new TheoryData<PrimitiveKind, int>();
        foreach (var kind in Enum.GetValues<PrimitiveKind>())
        {
            for (var level = 0; level < Primitives.DetailLevels; level++)
                data.Add(kind, level);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void EveryTriangleIsWoundClockwiseTowardsItsNormals(PrimitiveKind kind, int level)
    {
        var mesh = Primitives.Get(kind, level);
        var p = mesh.Positions;
        var n = mesh.Normals;
        var idx = mesh.Indices;
        // An empty mesh would otherwise pass, because the loops below would have nothing to check.
        Assert.NotEmpty(idx.ToArray());
        for (var t = 0; t < idx.Length; t += 3)
        {
            // The cross product of the two edges gives the side the triangle faces. Its length is
            // checked first, since a triangle without area has no direction to compare.
            var face = Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]);
            Assert.True(face.LengthSquared() > 0, $"triangle {t / 3} has no area");
            // The three corner normals are added because on curved shapes they differ from each
            // other and from the flat face.
            Assert.True(Vector3.Dot(face, n[idx[t]] + n[idx[t + 1]] + n[idx[t + 2]]) > 0, $"triangle {t / 3} faces away from its normals");
        }

        foreach (var normal in n)
            Assert.InRange(normal.Length(), 0.999f, 1.001f);
    }

    /// <summary>
    /// With radius 0.5 the sphere holds pi / 6, the capsule adds a cylinder of height 1 (pi / 4),
    /// and the cylinder of height 2 holds pi / 2. Tolerances are fractions of the volume, and wider
    /// at level 2 because flat facets cut more off a curve. Plane and quad enclose nothing, so they
    /// are left out.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveKind.Box, 0, 1.0, 0.001)]
    [InlineData(PrimitiveKind.Sphere, 0, Math.PI / 6, 0.04)]
    [InlineData(PrimitiveKind.Capsule, 0, Math.PI / 4 + Math.PI / 6, 0.06)]
    [InlineData(PrimitiveKind.Cylinder, 0, Math.PI / 2, 0.03)]
    [InlineData(PrimitiveKind.Sphere, 2, Math.PI / 6, 0.3)]
    [InlineData(PrimitiveKind.Capsule, 2, Math.PI / 4 + Math.PI / 6, 0.3)]
    [InlineData(PrimitiveKind.Cylinder, 2, Math.PI / 2, 0.15)]
    public void ClosedShapesFaceOutwardsAllRound(PrimitiveKind kind, int level, double volume, double tolerance)
    {
        // The signed volume is positive only when every triangle faces outwards; holes or flipped
        // patches show up as a volume off the shape's own.
        var mesh = Primitives.Get(kind, level);
        var p = mesh.Positions;
        var idx = mesh.Indices;
        double sum = 0;
        // Each triangle forms a tetrahedron with the origin, whose signed volume is a . (b x c) /
        // 6. Over a closed surface the parts outside the shape cancel out.
        for (var t = 0; t < idx.Length; t += 3)
            sum += Vector3.Dot(p[idx[t]], Vector3.Cross(p[idx[t + 1]], p[idx[t + 2]])) / 6.0;
        Assert.InRange(sum, volume * (1 - tolerance), volume * (1 + tolerance) + 1e-6);
    }

    [Fact]
    public void QuadFacesMinusZAndMapsTheTextureUpright()
    {
        var quad = Primitives.Get(PrimitiveKind.Quad);
        for (var i = 0; i < quad.VertexCount; i++)
        {
            Assert.Equal(-Vector3.UnitZ, quad.Normals[i]);
            // Top of the quad shows the top row of the texture (v = 0), left shows u = 0.
            Assert.Equal(quad.Positions[i].Y > 0 ? 0f : 1f, quad.Uvs[i].Y);
            // Together with the check above, this ties each corner to one texture corner, so a
            // mirrored or upside-down picture fails.
            Assert.Equal(quad.Positions[i].X > 0 ? 1f : 0f, quad.Uvs[i].X);
        }
    }

    [Fact]
    public void CoarserLevelsHaveFewerVerticesAndAreRecognised()
    {
        for (var level = 1; level < Primitives.DetailLevels; level++)
            Assert.True(Primitives.Get(PrimitiveKind.Sphere, level).VertexCount < Primitives.Get(PrimitiveKind.Sphere, level - 1).VertexCount);
        // A box gains nothing from detail, so its levels share one mesh.
        Assert.Same(Primitives.Get(PrimitiveKind.Box), Primitives.Get(PrimitiveKind.Box, 2));

        Assert.True(Primitives.TryIdentify(Primitives.Get(PrimitiveKind.Capsule, 1), out var kind, out var found));
        Assert.Equal((PrimitiveKind.Capsule, 1), (kind, found));
        // A mesh from Create has the same shape but is a separate object, and it must not be taken
        // for the shared one.
        Assert.False(Primitives.TryIdentify(Primitives.Create(PrimitiveKind.Capsule), out _, out _));
    }

    [Fact]
    public void SharedPrimitivesRefuseChangesButCopiesMayChange()
    {
        var shared = Primitives.Get(PrimitiveKind.Box);
        Assert.Same(shared, Primitives.Get(PrimitiveKind.Box));
        // The shared mesh is handed to every caller of Get, so a change through one reference
        // would show up everywhere.
        Assert.Throws<InvalidOperationException>(() => shared.SetGeometry([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2]));

        var own = Primitives.Create(PrimitiveKind.Box);
        var before = own.Version;
        // No normals are passed, so the mesh works them out from the winding: Y x X gives -Z, as
        // the last check expects.
        own.SetGeometry([Vector3.Zero, Vector3.UnitY, Vector3.UnitX], [0, 1, 2]);
        Assert.True(own.Version > before);
        Assert.Equal(-Vector3.UnitZ, own.Normals[0]);
    }

    /// <summary>
    /// Each entry breaks one rule of SetGeometry and is otherwise valid; the text names the case
    /// when a check fails.
    /// </summary>
    public static TheoryData<string, Action<Mesh>> BadGeometry => new()
    {
        { "index count not a multiple of three", m => m.SetGeometry([Vector3.Zero, Vector3.UnitX], [0, 1]) },
        { "index past the vertices", m => m.SetGeometry([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 3]) },
        { "negative index", m => m.SetGeometry([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, -1, 2]) },
        { "too few normals", m => m.SetGeometry([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2], [Vector3.UnitZ]) },
        { "too many texture coordinates", m => m.SetGeometry([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2], uvs: new Vector2[4]) },
    };

    [Theory]
    [MemberData(nameof(BadGeometry))]
    public void BadGeometryIsRefusedAndTheMeshKeepsItsData(string what, Action<Mesh> set)
    {
        var mesh = Primitives.Create(PrimitiveKind.Quad);
        var version = mesh.Version;
        // Assert.Throws wants exactly ArgumentException, so a derived type would fail too. The
        // unchanged version and the quad's 4 vertices then show that the input is refused before
        // anything is stored.
        Assert.Throws<ArgumentException>(() => set(mesh));
        Assert.True(mesh.Version == version && mesh.VertexCount == 4, what);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
