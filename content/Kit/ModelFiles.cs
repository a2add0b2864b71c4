/*
 * Builds a small glTF scene in memory and returns it as GLB bytes. Lamp makes one material and two
 * meshes, then hangs three nodes under each other. AddMesh copies the engine's primitives into
 * vertex and index accessors, mirroring X on the way, and Node places a mesh in its parent's
 * space.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using TeloVarin.Platform.Imaging;
using TeloVarin.Platform.Rendering;

namespace TeloVarin.Content.Kit;

/// <summary>Writes the packages' binary glTF models from code, byte for byte the same on every build.</summary>
public static class ModelFiles
{
    /// <summary>A textured lamp three nodes deep: Base, its Stem, the Stem's Shade.</summary>
    public static byte[] Lamp(byte[] png)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("lamp");
        var bronze = model.CreateMaterial("bronze");
        bronze.InitializePBRMetallicRoughness();
        var baseColor = bronze.FindChannel("BaseColor")!.Value;
        baseColor.Color = new Vector4(0.85f, 0.68f, 0.25f, 1f);
        // The 0 selects the texture coordinate set that AddMesh writes as TEXCOORD_0.
        baseColor.SetTexture(0, model.UseImage(new MemoryImage(png)));

        var box = AddMesh(model, "box", Primitives.Get(PrimitiveKind.Box), bronze);
        var ball = AddMesh(model, "ball", Primitives.Get(PrimitiveKind.Sphere, 1), bronze);

        var lampBase = Node(scene.CreateNode("Base"), box, new Vector3(0.5f, 0.1f, 0.5f), Quaternion.Identity, Vector3.Zero);
        // Scales multiply down the tree: 0.5 * 0.2 = 0.1 wide and 0.1 * 5 = 0.5 high, at height 3
        // * 0.1 = 0.3. The parent's X and Z scales are equal, so the turn about Y causes no shear.
        var stem = Node(lampBase.CreateNode("Stem"), box, new Vector3(0.2f, 5f, 0.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4), new Vector3(0, 3f, 0));
        // Under a stem scaled to 0.1, 0.5, 0.1 this comes to 0.4 wide and 0.15 high, 0.55 * 0.5 =
        // 0.275 above the stem's origin. Changing Base or Stem therefore resizes and moves the
        // shade too.
        Node(stem.CreateNode("Shade"), ball, new Vector3(4f, 0.3f, 4f), Quaternion.Identity, new Vector3(0, 0.55f, 0));
        return model.WriteGLB().ToArray();
    }

    private static Node Node(Node node, SharpGLTF.Schema2.Mesh mesh, Vector3 scale, Quaternion rotation, Vector3 position)
    {
        node.Mesh = mesh;
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(scale, rotation, position);
        return node;
    }

    /// <summary>Stored in the file's own axes: X is mirrored back, which keeps the winding its readers expect.</summary>
    private static SharpGLTF.Schema2.Mesh AddMesh(ModelRoot model, string name, Platform.Rendering.Mesh source, SharpGLTF.Schema2.Material material)
    {
        var mesh = model.CreateMesh(name);
        var primitive = mesh.CreatePrimitive();
        primitive.Material = material;
        // Normals are mirrored along with positions, or the lighting would not fit the shape.
        // Texture coordinates are copied unchanged, and all three arrays keep the source's vertex
        // order because the indices refer to it.
        primitive.SetVertexAccessor("POSITION", Accessor(model, source.Positions.ToArray().Select(Mirror).ToArray(), DimensionType.VEC3));
        primitive.SetVertexAccessor("NORMAL", Accessor(model, source.Normals.ToArray().Select(Mirror).ToArray(), DimensionType.VEC3));
        primitive.SetVertexAccessor("TEXCOORD_0", Accessor(model, source.Uvs.ToArray(), DimensionType.VEC2));
        var indices = model.CreateAccessor();
        var bytes = MemoryMarshal.AsBytes(source.Indices).ToArray();
        // The indices are declared as 32-bit, so 36 of them take 144 bytes; the count passed is of
        // indices, not bytes.
        indices.SetIndexData(model.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, source.Indices.Length, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(indices);
        return mesh;
    }

    /// <summary>
    /// The element type must fit the dimensions, Vector3 with VEC3 and Vector2 with VEC2, since the
    /// raw bytes are stored as they lie in memory. Each accessor gets a buffer view of its own,
    /// starting at 0 and tightly packed.
    /// </summary>
    private static Accessor Accessor<T>(ModelRoot model, T[] values, DimensionType dimensions) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(model.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ARRAY_BUFFER), 0, values.Length, new AttributeFormat(dimensions));
        // Fills in the minimum and maximum, which glTF requires for positions.
        accessor.UpdateBounds();
        return accessor;
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);
}
