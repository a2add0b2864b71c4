/*
 * Checks the binary glTF reader and the component that turns its result into scene objects.
 * Accepted input is a generated three-node lamp, compared with the primitives it was made from,
 * and a picture exactly at the size limit. Refused input is built by small helpers: Triangle makes
 * the JSON, WithImage adds a picture to it, and Glb packs JSON and binary data into one file. The
 * last test wakes a GltfModel under an inactive parent to show when its children are created.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using TeloVarin.Content.Kit;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Imaging;
using TeloVarin.Platform.Models;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Content.Tests;

public sealed class GltfModelTests
{
    /// <summary>
    /// Width and height differ, so a reader that swapped them would be caught.
    /// </summary>
    private static readonly byte[] Picture = PngEncoder.Encode(new Texture(8, 4));

    private static GltfAsset Lamp() => GltfReader.Read(ModelFiles.Lamp(Picture), "lamp.glb");

    [Fact]
    public void TheThreeNodeLampReadsBackWithItsHierarchyMeshesColourAndPicture()
    {
        var lamp = Lamp();

        Assert.Equal(["Base", "Stem", "Shade"], lamp.Nodes.Select(n => n.Name));
        // Parents are indexes into the same node list, with -1 for the root: Shade hangs from Stem
        // (1), which hangs from Base (0).
        Assert.Equal([-1, 0, 1], lamp.Nodes.Select(n => n.Parent));
        // Assert.Single returns the only part, and fails if a node has none or several.
        Assert.Equal([Primitives.Get(PrimitiveKind.Box).VertexCount, Primitives.Get(PrimitiveKind.Box).VertexCount, Primitives.Get(PrimitiveKind.Sphere, 1).VertexCount],
            lamp.Nodes.Select(n => Assert.Single(n.Parts).Mesh.VertexCount));
        Assert.Equal(Primitives.Get(PrimitiveKind.Box).TriangleCount, lamp.Nodes[0].Parts[0].Mesh.TriangleCount);
        Assert.Equal(new Vector3(0, 3, 0), lamp.Nodes[1].Position);
        Assert.Equal(new Vector3(0.2f, 5f, 0.2f), lamp.Nodes[1].Scale);
        // Mirrored into our axes, the written geometry comes back as it was.
        Assert.Equal(Primitives.Get(PrimitiveKind.Box).Positions.ToArray(), lamp.Nodes[0].Parts[0].Mesh.Positions.ToArray());
        Assert.Equal(Primitives.Get(PrimitiveKind.Box).Indices.ToArray(), lamp.Nodes[0].Parts[0].Mesh.Indices.ToArray());
        var material = lamp.Nodes[2].Parts[0].Material;
        Assert.Equal(new Color(0.85f, 0.68f, 0.25f, 1f), material.Color);
        Assert.Equal((8, 4), (material.MainTexture!.Width, material.MainTexture.Height));
        // The nodes share one material instance, so it is not enough for the colours to be equal.
        Assert.Same(material, lamp.Nodes[0].Parts[0].Material);
    }

    [Fact]
    public void TheLampFileIsTheSameOnEveryBuild() =>
        Assert.Equal(ModelFiles.Lamp(Picture), ModelFiles.Lamp(Picture));

    // Files are made in the test, not in the case data, which the runner serialises at discovery.
    private static readonly Dictionary<string, Func<byte[]>> Files = new()
    {
        ["external buffer"] = () => Glb(Triangle(new JsonObject { ["byteLength"] = 36, ["uri"] = "mesh.bin" }), []),
        ["external picture"] = () => Glb(WithImage(Triangle(Buffer(36)), new JsonObject { ["uri"] = "https://example.invalid/p.png" }), new byte[36]),
        ["picture too wide"] = () => PictureGlb(new Texture(4097, 1)),
        ["too many vertices"] = () => Glb(Triangle(Buffer(500_004 * 12), 500_004), new byte[500_004 * 12]),
        ["file too big"] = () => new byte[GltfReader.MaxFileBytes + 1],
        ["not a model"] = () => Encoding.UTF8.GetBytes("{\"asset\":{}}"),
    };

    /// <summary>
    /// Each case name selects a factory in Files, and the message must mention the detail that
    /// caused the refusal. The numbers isolate one limit at a time: 4097 is one pixel above the
    /// width accepted below, and 500004 vertices form whole triangles yet take only 6000048 bytes,
    /// well under the file limit of 33554432, so the vertex count is what gets reported.
    /// </summary>
    [Theory]
    [InlineData("external buffer", "mesh.bin")]
    [InlineData("external picture", "p.png")]
    [InlineData("picture too wide", "4097 × 1 px")]
    [InlineData("too many vertices", "500004 vertices")]
    [InlineData("file too big", "over the limit of 33554432 bytes")]
    [InlineData("not a model", "not a binary glTF file")]
    public void FilesThatReachOutsideOrBreakALimitAreRefusedSayingWhy(string why, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => GltfReader.Read(Files[why](), why));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void APictureAtTheLimitIsRead()
    {
        var texture = GltfReader.Read(PictureGlb(new Texture(4096, 2)), "edge").Nodes[0].Parts[0].Material.MainTexture;
        Assert.Equal(4096, texture!.Width);
    }

    [Fact]
    public void TheComponentBuildsTheNodesAsChildrenWithRenderersWhenItWakes()
    {
        var engine = new Engine();
        engine.MakeCurrent();
        var holder = new SceneObject("holder");
        // With an inactive parent the component cannot wake when it is added, which leaves time to
        // assign the model. The child count of 0 proves that nothing is built until the holder is
        // activated.
        holder.SetActive(false);
        var exhibit = new SceneObject("Exhibit", holder.Transform);
        exhibit.AddComponent<GltfModel>().model = Lamp();
        Assert.Equal(0, exhibit.Transform.ChildCount);

        holder.SetActive(true);

        var stem = exhibit.Transform.Find("Base/Stem")!;
        Assert.NotNull(stem.Find("Shade"));
        // Only Base is a direct child; Stem and Shade are nested below it.
        Assert.Equal(1, exhibit.Transform.ChildCount);
        Assert.Equal(new Vector3(0, 3, 0), stem.LocalPosition);
        var renderers = new[] { "Base", "Base/Stem", "Base/Stem/Shade" }.Select(p => exhibit.Transform.Find(p)!.SceneObject.GetComponent<MeshRenderer>()!).ToArray();
        Assert.All(renderers, r => Assert.True(r.Enabled && r.Mesh!.VertexCount > 0 && r.Material!.MainTexture is not null));
    }

    /// <summary>
    /// With no uri, a glTF buffer takes its data from the file's own binary chunk.
    /// </summary>
    private static JsonObject Buffer(int length) => new() { ["byteLength"] = length };

    /// <summary>One non-indexed triangle list of <paramref name="vertices"/> positions in buffer 0.</summary>
    private static JsonObject Triangle(JsonObject buffer, int vertices = 3) => new()
    {
        ["asset"] = new JsonObject { ["version"] = "2.0" },
        ["scene"] = 0,
        ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) }),
        ["nodes"] = new JsonArray(new JsonObject { ["name"] = "Only", ["mesh"] = 0 }),
        ["meshes"] = new JsonArray(new JsonObject { ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = 0 } }) }),
        ["buffers"] = new JsonArray(buffer),
        ["bufferViews"] = new JsonArray(new JsonObject { ["buffer"] = 0, ["byteLength"] = vertices * 12 }),
        ["accessors"] = new JsonArray(new JsonObject
        {
            ["bufferView"] = 0, ["componentType"] = 5126, ["count"] = vertices, ["type"] = "VEC3",
            ["min"] = new JsonArray(0, 0, 0), ["max"] = new JsonArray(0, 0, 0),
        }),
    };

    /// <summary>
    /// Changes the given JSON in place and returns it. The links run from primitive to material to
    /// texture to image, each by index 0, so the mesh must already exist, as it does in Triangle's
    /// result.
    /// </summary>
    private static JsonObject WithImage(JsonObject json, JsonObject image)
    {
        json["images"] = new JsonArray(image);
        json["textures"] = new JsonArray(new JsonObject { ["source"] = 0 });
        json["materials"] = new JsonArray(new JsonObject { ["pbrMetallicRoughness"] = new JsonObject { ["baseColorTexture"] = new JsonObject { ["index"] = 0 } } });
        json["meshes"]![0]!["primitives"]![0]!["material"] = 0;
        return json;
    }

    /// <summary>A triangle whose material's picture is embedded after the positions.</summary>
    private static byte[] PictureGlb(Texture picture)
    {
        // The three positions fill the first 36 bytes (3 × 12), so the picture starts at offset 36
        // and the buffer length is 36 plus the PNG's size.
        var png = PngEncoder.Encode(picture);
        var json = WithImage(Triangle(Buffer(36 + png.Length)), new JsonObject { ["bufferView"] = 1, ["mimeType"] = "image/png" });
        // Triangle already holds view 0, so this one becomes view 1, the index the image refers
        // to.
        json["bufferViews"]!.AsArray().Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = 36, ["byteLength"] = png.Length });
        return Glb(json, [.. new byte[36], .. png]);
    }

    /// <summary>
    /// Writes a binary glTF container: a 12-byte header, the JSON chunk, then a binary chunk that
    /// is left out when there is no data.
    /// </summary>
    private static byte[] Glb(JsonObject json, byte[] bin)
    {
        var text = Encoding.UTF8.GetBytes(json.ToJsonString());
        // Chunks must end on a 4-byte boundary. Spaces keep the JSON parsable, while the binary
        // chunk is filled with zeros.
        var jsonChunk = Pad(text, (byte)' ');
        var binChunk = Pad(bin, 0);
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write(0x46546C67u);
        w.Write(2u);
        // The total covers the header and every chunk with its own 8-byte header. For 401 bytes of
        // JSON, padded to 404, and 36 bytes of data it is 12 + 8 + 404 + 8 + 36 = 468.
        w.Write((uint)(12 + 8 + jsonChunk.Length + (bin.Length > 0 ? 8 + binChunk.Length : 0)));
        w.Write((uint)jsonChunk.Length);
        w.Write(0x4E4F534Au);
        w.Write(jsonChunk);
        if (bin.Length > 0)
        {
            w.Write((uint)binChunk.Length);
            w.Write(0x004E4942u);
            w.Write(binChunk);
        }

        w.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// The outer remainder keeps aligned input unchanged: length 5 gets 3 filler bytes, while
    /// length 8 gives 4 % 4 = 0.
    /// </summary>
    private static byte[] Pad(byte[] bytes, byte filler) => [.. bytes, .. Enumerable.Repeat(filler, (4 - bytes.Length % 4) % 4)];
}
