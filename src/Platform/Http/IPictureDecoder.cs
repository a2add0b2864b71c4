using TeloVarin.Platform.Graphics;

namespace TeloVarin.Platform.Http;

/// <summary>Turns downloaded image bytes (PNG, JPEG...) into a texture; may run on a pool thread.</summary>
public interface IPictureDecoder
{
    /// <summary>The picture, or null with the reason in error.</summary>
    Task<(Texture? Picture, string Error)> DecodeAsync(byte[] data, CancellationToken cancellationToken);
}
