using TeloVarin.Platform.Content;

namespace TeloVarin.Client.SceneEdit;

/// <summary>The component types a downloaded content scene may create: the platform's geometry and the client's scene parts.</summary>
public static class ContentComponents
{
    public static ContentTypeRegistry Register(ContentTypeRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        return registry.AddPlatformTypes();
    }
}
