using System.Text.Json;
using TeloVarin.Platform.Physics;
using TeloVarin.Platform.Rendering;

namespace TeloVarin.Platform.Content;

/// <summary>The platform's own types that content scenes build their geometry from.</summary>
public static class PlatformContentTypes
{
    /// <summary>
    /// Registers mesh renderers (a mesh is named by its primitive: "Box", "Sphere", "Capsule",
    /// "Cylinder", "Plane", "Quad"), materials as records, lights and the three colliders.
    /// Pictures for materials need an asset reader for <see cref="Graphics.Texture"/> (<c>AddPictureReader</c>).
    /// </summary>
    public static ContentTypeRegistry AddPlatformTypes(this ContentTypeRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        return registry
            .Register<MeshRenderer>()
            .Register<Light>()
            .Register<BoxCollider>()
            .Register<SphereCollider>()
            .Register<CapsuleCollider>()
            .RegisterRecord<Material>()
            .AddValueReader(ReadPrimitive);
    }

    private static Mesh ReadPrimitive(JsonElement json, ContentReadContext context)
    {
        if (json.ValueKind == JsonValueKind.String && Enum.GetNames<PrimitiveKind>().Contains(json.GetString(), StringComparer.Ordinal))
            return Primitives.Get(Enum.Parse<PrimitiveKind>(json.GetString()!));
        throw context.Error($"expects a primitive mesh: {string.Join(", ", Enum.GetNames<PrimitiveKind>())}");
    }
}
