using TeloVarin.Platform.Content;
using TeloVarin.Platform.Graphics;

namespace TeloVarin.Platform.Imaging;

/// <summary>Lets content scenes name pictures of their package: members of type <see cref="Texture"/> are decoded here.</summary>
public static class ContentPictures
{
    public static ContentTypeRegistry AddPictureReader(this ContentTypeRegistry registry) =>
        registry.AddAssetReader<Texture>(asset => ImageCodec.Decode(asset.Bytes.Span, asset.Path));
}
