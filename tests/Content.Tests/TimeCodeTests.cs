/*
 * Checks that TimeCode.Read recovers the frame index drawn into a clip's picture, and returns null
 * when the code is damaged. The first two tests draw frames in memory with CodedFrames, then
 * scale, shift or spoil them through Place, Crop and Canvas.Fill. The last one has ffmpeg decode a
 * frame from a built clip through DecodeFrame, so it needs that program on the path and the built
 * content on disk. All pictures are passed as tightly packed rows of four bytes a pixel.
 */
using System.Diagnostics;
using System.Globalization;
using TeloVarin.Content.Media;
using TeloVarin.DevServer;
using TeloVarin.Platform.Graphics;
using TeloVarin.TestKit;

namespace TeloVarin.Content.Tests;

/// <summary>The block time code of the drawn clips: what the encoder draws the reader reads back, and nothing else.</summary>
public sealed class TimeCodeTests
{
    // A clip long enough for every value the code holds.
    private static readonly MediaClip Long = new("test.mp4", 330, new CodedFrames(new Color(0.20f, 0.36f, 0.66f)), 320, 180, 440);

    /// <summary>
    /// Pairs such as 255 and 256 sit on either side of a carry. The two binary patterns, 5461 and
    /// 2730, set alternate bits and together cover all 13, so a lost or swapped bit shows up in
    /// some reading.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(749)] // the lesson's last frame
    [InlineData(255)]
    [InlineData(256)]
    [InlineData(1023)]
    [InlineData(1024)]
    [InlineData(0b1_0101_0101_0101)]
    [InlineData(0b0_1010_1010_1010)]
    [InlineData(4095)]
    [InlineData(4096)]
    [InlineData(BlockTimeCode.MaxValue)]
    public void A_drawn_frame_reads_back_its_index_as_drawn_scaled_and_inside_a_bigger_picture(int index)
    {
        // The picture is held under a more general type, so the match reaches Draw and a clip
        // without coded frames stops the test at once.
        var frame = Long.Picture is CodedFrames drawn ? drawn.Draw(Long, index) : throw new InvalidOperationException();

        Assert.Equal(index, TimeCode.Read(frame.Pixels, frame.Width, frame.Height));
        // The last case also moves the frame away from the corner, so the reader has to find the
        // code without knowing where the frame begins or how large its blocks are.
        foreach (var (scale, left, top) in new[] { (0.5, 0, 0), (1.7, 0, 0), (4.0, 0, 0), (2.3, 37, 81) })
        {
            var (pixels, width, height) = Place(frame, scale, left, top);
            Assert.True(index == TimeCode.Read(pixels, width, height), $"scale {scale} at ({left}, {top})");
        }
    }

    [Theory]
    [InlineData("black")]
    [InlineData("white")]
    [InlineData("grey")]
    [InlineData("noise")]
    [InlineData("a block of the lower row not inverted")]
    [InlineData("the marker turned round")]
    [InlineData("the code's right end cut off")]
    [InlineData("the code painted over")]
    [InlineData("too few bytes")]
    public void A_picture_without_a_whole_valid_code_reads_as_nothing(string damage)
    {
        var frame = Long.Picture is CodedFrames drawn ? drawn.Draw(Long, 1234) : throw new InvalidOperationException();
        // For the 320 by 180 frame a block is 16 pixels, codeX is 32 and codeY is 180 - 32 - 4 =
        // 144. The code's two rows of blocks therefore fill pixel rows 144 to 175. These numbers
        // must follow the layout the encoder draws, or the damage below misses the code.
        int width = frame.Width, height = frame.Height, block = width / 20, codeX = 2 * block, codeY = height - (2 * block) - (block / 4);
        var pixels = frame.Pixels;
        switch (damage)
        {
            case "black": frame.Fill(0, 0, width, height, Color.Black); break;
            case "white": frame.Fill(0, 0, width, height, Color.White); break;
            case "grey": frame.Fill(0, 0, width, height, Color.Gray); break;
            // The fixed seed gives the same noise on each run.
            case "noise": new Random(7).NextBytes(pixels); break;
            // column 9's lower block made white like its upper one, or the reverse
            case "a block of the lower row not inverted":
                frame.Fill(codeX + (9 * block), codeY, block, 2 * block, Color.White);
                break;
            case "the marker turned round":
                frame.Fill(codeX, codeY, block, 2 * block, Color.Black);
                frame.Fill(codeX, codeY + block, block, block, Color.White);
                break;
            // Keeps 12 columns, so the picture becomes 32 + 192 = 224 pixels wide. Pixels and
            // width have to change together, or the rows no longer line up.
            case "the code's right end cut off":
                (pixels, width) = (Crop(frame, codeX + (12 * block)), codeX + (12 * block));
                break;
            // Begins four rows above the code and asks for more rows than remain, so it counts on
            // Fill stopping at the picture's edge.
            case "the code painted over": frame.Fill(0, codeY - 4, width, height, Color.Black); break;
            // Drops one pixel while the stated size stays: 230396 bytes instead of 230400.
            case "too few bytes": pixels = pixels[..^4]; break;
        }

        Assert.Null(TimeCode.Read(pixels, width, height));
    }

    [Theory]
    [InlineData("courseware/lesson.mp4", 12.4, 320, 180)]
    [InlineData("courseware/lesson.mp4", 29.92, 1280, 720)]
    [InlineData("courseware/lesson.mp4", 0, 640, 360)]
    [InlineData("courseware/talk.mp4", 2.0, 160, 90)]
    [InlineData("media/live2.mp4", 7.0, 320, 180)]
    public void A_frame_decoded_from_a_built_clip_reads_back_its_time_within_a_frame(string clip, double seconds, int width, int height)
    {
        var pixels = DecodeFrame(Path.Combine(BuiltContent.Folder, clip), seconds, width, height);

        var index = TimeCode.Read(pixels, width, height);

        Assert.NotNull(index);
        // The tolerance is just over the 0.04 seconds a frame lasts at 25 frames a second. For
        // 12.4 the reading must lie between 12.359 and 12.441.
        Assert.InRange(TimeCode.Seconds(index.Value), seconds - 0.041, seconds + 0.041);
    }

    /// <summary>The frame scaled (bilinear) onto a grey picture with room around it.</summary>
    private static (byte[] Pixels, int Width, int Height) Place(Canvas frame, double scale, int left, int top)
    {
        int w = (int)(frame.Width * scale), h = (int)(frame.Height * scale);
        // The margins of 23 and 11 remain even with no offset: at scale 0.5 the 160 by 90 frame
        // lies in a picture of 183 by 101.
        var target = new Canvas(w + left + 23, h + top + 11);
        target.Fill(0, 0, target.Width, target.Height, Color.Gray);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Maps the centre of a target pixel back into the frame. At scale 0.5, x = 0 gives
                // 0.5, halfway between the first two pixels; at scale 4 it gives -0.375, which is
                // clamped to 0.
                double sx = Math.Clamp(((x + 0.5) / scale) - 0.5, 0, frame.Width - 1), sy = Math.Clamp(((y + 0.5) / scale) - 0.5, 0, frame.Height - 1);
                int x0 = (int)sx, y0 = (int)sy, x1 = Math.Min(x0 + 1, frame.Width - 1), y1 = Math.Min(y0 + 1, frame.Height - 1);
                double fx = sx - x0, fy = sy - y0;
                for (var c = 0; c < 4; c++)
                {
                    double Sample(int px, int py) => frame.Pixels[(((py * frame.Width) + px) * 4) + c];
                    var top2 = Sample(x0, y0) + ((Sample(x1, y0) - Sample(x0, y0)) * fx);
                    var bottom = Sample(x0, y1) + ((Sample(x1, y1) - Sample(x0, y1)) * fx);
                    target.Pixels[((((y + top) * target.Width) + x + left) * 4) + c] = (byte)Math.Round(top2 + ((bottom - top2) * fy));
                }
            }
        }

        return (target.Pixels, target.Width, target.Height);
    }

    private static byte[] Crop(Canvas frame, int width)
    {
        var pixels = new byte[width * frame.Height * 4];
        // Copied row by row because the source rows are longer than the kept part.
        for (var y = 0; y < frame.Height; y++)
            frame.Pixels.AsSpan(y * frame.Width * 4, width * 4).CopyTo(pixels.AsSpan(y * width * 4));
        return pixels;
    }

    private static byte[] DecodeFrame(string path, double seconds, int width, int height)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[]
        {
            "-hide_banner", "-loglevel", "error", "-ss", seconds.ToString(CultureInfo.InvariantCulture), "-i", path,
            "-frames:v", "1", "-vf", $"scale={width}:{height}", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1",
        })
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        // Errors are read in the background while the picture is copied; otherwise a full error
        // pipe could block ffmpeg and this test with it.
        var errors = process.StandardError.ReadToEndAsync();
        using var frame = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(frame);
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, errors.Result);
        // Catches a run that succeeds but gives no frame or a wrong size; 320 by 180 must give
        // 230400 bytes.
        Assert.Equal(width * height * 4, frame.Length);
        return frame.ToArray();
    }
}
