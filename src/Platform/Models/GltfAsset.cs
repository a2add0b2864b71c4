using System.Numerics;
using TeloVarin.Platform.Rendering;

namespace TeloVarin.Platform.Models;

/// <summary>One drawn part of a node: a triangle mesh in its material.</summary>
public sealed record GltfPart(Mesh Mesh, Material Material);

/// <summary>A node of a model, its transform local to <see cref="Parent"/> (-1 for a root).</summary>
public sealed record GltfNode(string Name, int Parent, Vector3 Position, Quaternion Rotation, Vector3 Scale, IReadOnlyList<GltfPart> Parts);

/// <summary>A model read from a binary glTF file, in the engine's coordinates; nodes come before their children.</summary>
public sealed class GltfAsset
{
    public GltfAsset(string name, IReadOnlyList<GltfNode> nodes)
    {
        Name = name;
        Nodes = nodes;
    }

    public string Name { get; }

    public IReadOnlyList<GltfNode> Nodes { get; }

    public int VertexCount => Nodes.Sum(n => n.Parts.Sum(p => p.Mesh.VertexCount));
}
