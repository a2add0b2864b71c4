/*
 * Turns a loaded GltfAsset into scene objects under this behaviour's own transform, in one pass
 * over the node list when Awake runs. With no model set by then, nothing is built.
 */
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;

namespace TeloVarin.Platform.Models;

/// <summary>Builds a model's nodes as child objects with mesh renderers when it wakes.</summary>
public sealed class GltfModel : Behaviour
{
    /// <summary>The model, named in content as the package's .glb file.</summary>
    public GltfAsset? model;

    protected override void Awake()
    {
        if (model is null)
            return;
        var made = new Transform[model.Nodes.Count];
        for (var i = 0; i < model.Nodes.Count; i++)
        {
            var node = model.Nodes[i];
            // Parents come before their children in the list, so made[node.Parent] is already
            // filled here.
            var obj = new SceneObject(node.Name, node.Parent < 0 ? Transform : made[node.Parent]);
            obj.Transform.LocalPosition = node.Position;
            obj.Transform.LocalRotation = node.Rotation;
            obj.Transform.LocalScale = node.Scale;
            made[i] = obj.Transform;
            for (var p = 0; p < node.Parts.Count; p++)
            {
                // The first part is drawn by the node's own object; part 1 of a node "Door" gets a
                // child object "Door.1".
                var holder = p == 0 ? obj : new SceneObject($"{node.Name}.{p}", obj.Transform);
                var renderer = holder.AddComponent<MeshRenderer>();
                renderer.Mesh = node.Parts[p].Mesh;
                renderer.Material = node.Parts[p].Material;
            }
        }
    }
}
