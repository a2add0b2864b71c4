/*
 * Checks picture decoding from both ends: textures built in memory are encoded to PNG and decoded
 * again, while a fixed JPEG and broken inputs cover what the encoder cannot produce. The codec
 * tests expect bad bytes to throw or to return false. The decoder tests expect the asynchronous
 * wrapper to report the same kind of failure as text next to a null picture.
 */
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Imaging;

namespace TeloVarin.Platform.Tests.Imaging;

public class ImageCodecTests
{
    /// <summary>
    /// Colours depend on both x and y, so a flipped, shifted or transposed picture no longer
    /// matches. Pixel (3, 2) gets the bytes 120, 120, 1 and alpha 225.
    /// </summary>
    private static Texture Pattern(int width, int height)
    {
        var t = new Texture(width, height);
        var p = t.Pixels;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                p[i] = (byte)(x * 40);
                p[i + 1] = (byte)(y * 60);
                p[i + 2] = (byte)(x ^ y);
                p[i + 3] = (byte)(255 - x * 10);
            }
        }

        t.MarkChanged();
        return t;
    }

    [Fact]
    public void PngRoundTripKeepsEveryPixelTopRowFirst()
    {
        var original = Pattern(5, 3);

        var decoded = ImageCodec.Decode(PngEncoder.Encode(original));

        Assert.Equal((5, 3), (decoded.Width, decoded.Height));
        Assert.Equal(original.Pixels.ToArray(), decoded.Pixels.ToArray());
    }

    [Fact]
    public void RgbPngDropsAlphaAndDecodesOpaque()
    {
        var original = Pattern(4, 4);

        var decoded = ImageCodec.Decode(PngEncoder.Encode(original, keepAlpha: false));

        // The source alpha here is 225, not 255, so the comparison would fail if the encoder kept
        // it.
        Assert.Equal(original.GetPixel(3, 2) with { A = 1f }, decoded.GetPixel(3, 2));
    }

    [Fact]
    public void DecodesJpeg()
    {
        // 8x8 solid red, as ffmpeg writes it.
        var jpeg = Convert.FromBase64String(
            "/9j/4AAQSkZJRgABAgAAAQABAAD//gAQTGF2YzU5LjM3LjEwMAD/2wBDAAgKCgsKCw0NDQ0NDRAPEBAQEBAQEBAQEBASEhIVFRUSEhIQEBISFBQVFRcXFxUVFRUXFxkZGR4eHBwjIyQrKzP/" +
            "xABMAAEBAAAAAAAAAAAAAAAAAAAABgEBAQAAAAAAAAAAAAAAAAAABgcQAQAAAAAAAAAAAAAAAAAAAAARAQAAAAAAAAAAAAAAAAAAAAD/wAARCAAIAAgDASIAAhEAAxEA/9oADAMBAAIRAxEAPwCLAFF/f//Z");
        var decoded = ImageCodec.Decode(jpeg);
        Assert.Equal((8, 8), (decoded.Width, decoded.Height));
        var c = decoded.GetPixel(4, 4);
        // JPEG is lossy, so the colours get bounds instead of exact values. Alpha can be compared
        // exactly because the format stores none.
        Assert.True(c.R > 0.9f && c.G < 0.1f && c.B < 0.1f && c.A == 1f, c.ToString());
    }

    /// <summary>
    /// The cases are no bytes at all, bytes without a known signature, and a valid PNG signature
    /// that breaks off two bytes later.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0 })]
    public void BytesThatAreNoPictureAreRefused(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => ImageCodec.Decode(bytes));
        Assert.False(ImageCodec.TryDecode(bytes, out _));
    }
}

public class StbPictureDecoderTests
{
    [Fact]
    public async Task DownloadedBytesBecomeAPictureOrAReason()
    {
        var decoder = new StbPictureDecoder();
        var png = PngEncoder.Encode(new Texture(3, 2));

        var (picture, error) = await decoder.DecodeAsync(png, CancellationToken.None);
        var (none, reason) = await decoder.DecodeAsync([1, 2, 3], CancellationToken.None);

        Assert.Equal((3, 2), (picture!.Width, picture.Height));
        Assert.Equal(string.Empty, error);
        Assert.Null(none);
        Assert.False(string.IsNullOrEmpty(reason));
    }
}
