/*
 * Checks a model's bytes, lets SharpGLTF parse them and converts the result into a GltfAsset. The
 * file size and outside references are checked before parsing, the vertex count before any mesh is
 * built, and a picture's size before it is decoded. AddNode then walks the scene depth first,
 * calling ReadPart for each primitive, which takes its material from ReadMaterial. Read makes the
 * node list and material table and passes them down the walk, so nothing is shared between calls.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;
using SharpGLTF.Schema2;
using StbImageSharp;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Imaging;
using TeloVarin.Platform.Rendering;

namespace TeloVarin.Platform.Models;

/// <summary>
/// Reads self-contained binary glTF models. The file's right-handed axes are mirrored along X into the
/// engine's left-handed ones, which also turns its counter-clockwise fronts into our clockwise ones.
/// </summary>
public static class GltfReader
{
    public const int MaxFileBytes = 32 * 1024 * 1024;
    public const int MaxVertices = 500_000;
    /// <summary>
    /// Limit for width and height each, in pixels; exactly 4096 still passes.
    /// </summary>
    public const int MaxPictureSize = 4096;

    private const uint GlbMagic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A; // "JSON"

    /// <summary>Throws <see cref="InvalidDataException"/> for a file that is damaged or breaks a limit.</summary>
    public static GltfAsset Read(ReadOnlySpan<byte> bytes, string name = "")
    {
        if (bytes.Length > MaxFileBytes)
            throw new InvalidDataException($"{name}: {bytes.Length} bytes is over the limit of {MaxFileBytes} bytes");
        // Must run before ParseGLB, so that a file naming outside data is refused before the
        // parser sees it.
        RefuseExternalFiles(bytes, name);

        ModelRoot model;
        try
        {
            model = ModelRoot.ParseGLB(new ArraySegment<byte>(bytes.ToArray()), new ReadSettings());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{name}: not a model the reader knows: {e.Message}", e);
        }

        // Counts each primitive of each mesh once, however many nodes draw it and even if the
        // chosen scene does not. The long keeps the sum from overflowing.
        var vertices = model.LogicalMeshes.SelectMany(m => m.Primitives)
            .Sum(p => (long)(p.GetVertexAccessor("POSITION")?.Count ?? 0));
        if (vertices > MaxVertices)
            throw new InvalidDataException($"{name}: {vertices} vertices is over the limit of {MaxVertices}");

        // Keyed by the file's material, so primitives that share one there share one here, and its
        // picture is decoded once.
        var materials = new Dictionary<SharpGLTF.Schema2.Material, Rendering.Material>();
        var nodes = new List<GltfNode>();
        // Without a default scene the first one is used; a file with no scenes gives an asset
        // without nodes.
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        if (scene is not null)
        {
            foreach (var root in scene.VisualChildren)
                AddNode(root, -1, nodes, materials, name);
        }

        return new GltfAsset(name, nodes);
    }

    private static void AddNode(Node node, int parent, List<GltfNode> nodes, Dictionary<SharpGLTF.Schema2.Material, Rendering.Material> materials, string name)
    {
        Matrix4x4.Decompose(node.LocalMatrix, out var scale, out var rotation, out var translation);
        var parts = new List<GltfPart>();
        if (node.Mesh is { } mesh)
        {
            foreach (var primitive in mesh.Primitives)
            {
                if (ReadPart(primitive, materials, name) is { } part)
                    parts.Add(part);
            }
        }

        // Taken before the node is added, this is its place in the list and the parent number for
        // its children. A root with children B and C, where B has a child D, is stored as root 0,
        // B 1, D 2, C 3, with parents -1, 0, 1, 0.
        var index = nodes.Count;
        // Mirroring along X keeps a rotation's X and W and flips Y and Z: a quarter turn about Y,
        // (0, 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707), while a turn about X is unchanged.
        // Scale has no direction to flip.
        nodes.Add(new GltfNode(node.Name ?? $"Node{node.LogicalIndex}", parent, Mirror(translation),
            new Quaternion(rotation.X, -rotation.Y, -rotation.Z, rotation.W), scale, parts));
        foreach (var child in node.VisualChildren)
            AddNode(child, index, nodes, materials, name);
    }

    private static GltfPart? ReadPart(MeshPrimitive primitive, Dictionary<SharpGLTF.Schema2.Material, Rendering.Material> materials, string name)
    {
        var positionAccessor = primitive.GetVertexAccessor("POSITION");
        if (positionAccessor is null)
            return null;
        // Corners keep the file's order, since mirroring the positions already reverses the
        // winding; swapping them here as well would undo that.
        var indices = primitive.GetTriangleIndices().SelectMany(t => new[] { t.A, t.B, t.C }).ToArray();
        if (indices.Length == 0)
            return null; // points and lines are not drawn
        var positions = positionAccessor.AsVector3Array().Select(Mirror).ToArray();
        var normals = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array().Select(Mirror).ToArray();
        var uvs = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array().ToArray();
        var mesh = new Rendering.Mesh(primitive.LogicalParent.Name ?? string.Empty);
        mesh.SetGeometry(positions, indices, normals, uvs);

        Rendering.Material material;
        // A null material cannot be a dictionary key, so each primitive without one gets its own
        // default material.
        if (primitive.Material is null)
            material = new Rendering.Material();
        else if (!materials.TryGetValue(primitive.Material, out material!))
            materials[primitive.Material] = material = ReadMaterial(primitive.Material, name);
        return new GltfPart(mesh, material);
    }

    private static Rendering.Material ReadMaterial(SharpGLTF.Schema2.Material source, string name)
    {
        var material = new Rendering.Material { Name = source.Name ?? string.Empty };
        // Without a base colour channel only the name is carried over; Transparent and the texture
        // are left alone too.
        if (source.FindChannel("BaseColor") is not { } channel)
            return material;
        var c = channel.Color;
        material.Color = new Color(c.X, c.Y, c.Z, c.W);
        // Only BLEND counts as transparent; a MASK material does not.
        material.Transparent = source.Alpha == AlphaMode.BLEND;
        if (channel.Texture?.PrimaryImage?.Content is { IsValid: true } image)
            material.MainTexture = DecodePicture(image.Content.Span, name);
        return material;
    }

    private static Graphics.Texture DecodePicture(ReadOnlySpan<byte> bytes, string name)
    {
        // Reads the size from the picture's header, because a small compressed file can unpack to
        // a huge image. An unrecognised format gives null and is left to ImageCodec.
        ImageInfo? info;
        using (var stream = new MemoryStream(bytes.ToArray(), writable: false))
            info = ImageInfo.FromStream(stream);
        if (info is { } i && (i.Width > MaxPictureSize || i.Height > MaxPictureSize))
            throw new InvalidDataException($"{name}: a picture of {i.Width} × {i.Height} px is over the limit of {MaxPictureSize} px");
        return ImageCodec.Decode(bytes, name);
    }

    /// <summary>Only files that carry everything are read: a buffer or picture named by address would be fetched from outside.</summary>
    private static void RefuseExternalFiles(ReadOnlySpan<byte> bytes, string name)
    {
        // A 12-byte file header and an 8-byte chunk header make 20 bytes: the first chunk's length
        // is at 12, its type at 16 and its JSON from 20 on.
        if (bytes.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != GlbMagic)
            throw new InvalidDataException($"{name}: not a binary glTF file");
        var length = BinaryPrimitives.ReadUInt32LittleEndian(bytes[12..]);
        // The uint and int are compared as long, so a length such as 4,000,000,000 is refused here
        // and the cast to int below cannot turn negative.
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes[16..]) != JsonChunk || length > bytes.Length - 20)
            throw new InvalidDataException($"{name}: not a binary glTF file");
        try
        {
            using var json = JsonDocument.Parse(bytes.Slice(20, (int)length).ToArray());
            foreach (var list in new[] { "buffers", "images" })
            {
                if (!json.RootElement.TryGetProperty(list, out var items) || items.ValueKind != JsonValueKind.Array)
                    continue;
                foreach (var item in items.EnumerateArray())
                {
                    // An entry without a uri passes, as its data lies in the file's binary chunk.
                    // The prefix match is case-sensitive, and a null uri counts as empty and is
                    // refused.
                    if (item.ValueKind == JsonValueKind.Object && item.TryGetProperty("uri", out var uri)
                        && !(uri.GetString() ?? string.Empty).StartsWith("data:", StringComparison.Ordinal))
                        throw new InvalidDataException($"{name}: {list} refer to the outside file \"{uri.GetString()}\"; only embedded data is read");
                }
            }
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{name}: damaged description: {e.Message}", e);
        }
    }

    /// <summary>
    /// Used for positions, normals and node translations alike; mirroring only some of them would
    /// misplace parts or light them wrongly.
    /// </summary>
    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);
}
