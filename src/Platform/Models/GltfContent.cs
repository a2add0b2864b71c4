using TeloVarin.Platform.Content;

namespace TeloVarin.Platform.Models;

/// <summary>Lets content scenes hold .glb models of their package.</summary>
public static class GltfContent
{
    public static ContentTypeRegistry AddModels(this ContentTypeRegistry registry) =>
        registry.AddAssetReader<GltfAsset>(asset => GltfReader.Read(asset.Bytes.Span, asset.Path)).Register<GltfModel>();
}
