/*
 * Wraps the StbImageSharp decoder so that empty, unreadable or pixel-less input surfaces as
 * InvalidDataException, which TryDecode turns into false.
 */
using StbImageSharp;
using TeloVarin.Platform.Graphics;

namespace TeloVarin.Platform.Imaging;

/// <summary>Decodes PNG and JPEG bytes (and the other formats the decoder knows) into RGBA textures.</summary>
public static class ImageCodec
{
    /// <summary>Throws <see cref="InvalidDataException"/> for bytes that are no picture.</summary>
    public static Texture Decode(ReadOnlySpan<byte> bytes, string name = "")
    {
        if (bytes.IsEmpty)
            throw new InvalidDataException("no picture data");
        ImageResult image;
        try
        {
            // Asking for four components gives four bytes a pixel whatever the file holds, as the
            // texture needs; the span is copied because the decoder takes an array.
            image = ImageResult.FromMemory(bytes.ToArray(), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Running out of memory is let through, since it does not mean the bytes are no
            // picture.
            throw new InvalidDataException($"not a picture the decoder knows: {e.Message}", e);
        }

        if (image.Width <= 0 || image.Height <= 0)
            throw new InvalidDataException("picture without pixels");
        return new Texture(image.Width, image.Height, image.Data) { Name = name };
    }

    public static bool TryDecode(ReadOnlySpan<byte> bytes, out Texture? texture)
    {
        try
        {
            texture = Decode(bytes);
            return true;
        }
        catch (InvalidDataException)
        {
            texture = null;
            return false;
        }
    }
}
