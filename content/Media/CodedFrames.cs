using System.Security.Cryptography;
using TeloVarin.Platform.Graphics;

namespace TeloVarin.Content.Media;

/// <summary>
/// Frames drawn here and piped to ffmpeg: stripes moving over a ground colour with a progress bar, the time
/// as "mm:ss.cc" in digits, an optional large label (a camera number) and, at the bottom, the frame index as
/// a <see cref="BlockTimeCode"/>.
/// </summary>
public sealed record CodedFrames(Color Ground, int? Label = null) : ClipPicture
{
    private static readonly Color Panel = new(0.08f, 0.08f, 0.10f);

    public override IReadOnlyList<string> Input(MediaClip clip) =>
        ["-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{clip.Width}x{clip.Height}", "-r", $"{MediaClip.FrameRate}", "-i", "pipe:0"];

    /// <summary>The first, middle and last frames: a change of the drawing shows in them.</summary>
    public override string Fingerprint(MediaClip clip)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var index in new[] { 0, clip.FrameCount / 2, clip.FrameCount - 1 })
            hash.AppendData(Draw(clip, index).Pixels);
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    public override IEnumerable<byte[]> Frames(MediaClip clip)
    {
        for (var index = 0; index < clip.FrameCount; index++)
            yield return Draw(clip, index).Pixels;
    }

    /// <summary>Frame <paramref name="index"/> of the clip.</summary>
    public Canvas Draw(MediaClip clip, int index)
    {
        var canvas = new Canvas(clip.Width, clip.Height);
        var block = clip.Width / 20;
        int codeX = 2 * block, codeY = clip.Height - (2 * block) - (block / 4);
        var groundBottom = codeY - (block / 2);
        Stripes(canvas, groundBottom, index);
        canvas.Fill(0, groundBottom, clip.Width, clip.Height - groundBottom, Color.Black);
        var progress = clip.Width * (index + 1) / clip.FrameCount;
        canvas.Fill(0, groundBottom - 4, progress, 4, Color.White);

        var scale = Math.Max(1, clip.Height / 60);
        var time = index * 100 / MediaClip.FrameRate;
        var text = $"{time / 6000:00}:{time / 100 % 60:00}.{time % 100:00}";
        var textTop = block / 2;
        Caption(canvas, text, textTop, scale);
        if (Label is { } label)
        {
            var labelScale = Math.Max(2, clip.Height / 18);
            var below = textTop + (BlockFont.GlyphHeight * scale) + (3 * scale);
            var room = groundBottom - 4 - below;
            Caption(canvas, label.ToString(System.Globalization.CultureInfo.InvariantCulture), below + ((room - (BlockFont.GlyphHeight * labelScale)) / 2), labelScale);
        }

        BlockTimeCode.Draw(canvas, index, codeX, codeY, block);
        return canvas;
    }

    private void Stripes(Canvas canvas, int bottom, int index)
    {
        var light = Ground;
        var dark = new Color(Ground.R * 0.65f, Ground.G * 0.65f, Ground.B * 0.65f);
        var width = Math.Max(4, canvas.Width / 16);
        for (var y = 0; y < bottom; y++)
        {
            // diagonal stripes moving 4 pixels a frame, one run of a colour at a time
            var offset = y + (4 * index);
            for (var x = 0; x < canvas.Width;)
            {
                var stripe = (x + offset) / width;
                var end = ((stripe + 1) * width) - offset;
                canvas.Fill(x, y, end - x, 1, stripe % 2 == 0 ? light : dark);
                x = end;
            }
        }
    }

    /// <summary>White text centred across the frame on a dark panel.</summary>
    private static void Caption(Canvas canvas, string text, int top, int scale)
    {
        var width = BlockFont.Measure(text, scale);
        var left = (canvas.Width - width) / 2;
        var pad = 2 * scale;
        canvas.Fill(left - pad, top - pad, width + (2 * pad), (BlockFont.GlyphHeight * scale) + (2 * pad), Panel);
        BlockFont.Draw(canvas, text, left, top, scale, Color.White);
    }
}
