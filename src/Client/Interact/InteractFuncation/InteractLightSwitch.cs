using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;

namespace TeloVarin.Client.Interact;

/// <summary>A switch that turns a glowing material property of some renderers on and off.</summary>
public sealed class InteractLightSwitch : InteractBehaviour
{
    public List<MeshRenderer> meshes = new();
    public string shaderPropertieName = string.Empty;
    public bool lightOn;

    public override void OnInteract()
    {
        var wasOn = lightOn;
        lightOn = !lightOn;
        foreach (var mesh in meshes)
        {
            if (mesh is null)
                continue;
            mesh.InstanceMaterial.SetFloat(shaderPropertieName, wasOn ? 0f : 1f);
        }
    }
}
