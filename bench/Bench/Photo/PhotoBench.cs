using BenchmarkDotNet.Attributes;
using TeloVarin.Client.Photo;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Imaging;

namespace TeloVarin.Bench.Photo;

/// <summary>
/// A capture's own work once the screen is read back (the RGB PNG and its file), and an album reload's
/// decoding of 64 such photos from the folder.
/// </summary>
[MemoryDiagnoser]
public class PhotoBench
{
    private Texture _screen = null!;
    private PhotoFolder _folder = null!;
    private string _root = null!;
    private long _ticks = 630_000_000_000_000_000;

    [Params(1280, 1920)]
    public int Width { get; set; }

    private int Height => Width * 9 / 16;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("photo-bench-").FullName;
        _folder = new PhotoFolder(Path.Combine(_root, "TeloVarin"));
        _screen = new Texture(Width, Height);
        var pixels = _screen.Pixels;
        // a scene-like picture: gradients and noise, so the encoder does real work
        var random = new Random(7);
        for (var i = 0; i < pixels.Length; i += 4)
        {
            var x = i / 4 % Width;
            var y = i / 4 / Width;
            pixels[i] = (byte)(x * 255 / Width);
            pixels[i + 1] = (byte)(y * 255 / Height);
            pixels[i + 2] = (byte)random.Next(64);
            pixels[i + 3] = 255;
        }

        var png = PngEncoder.Encode(_screen, keepAlpha: false);
        var album = Path.Combine(_root, "album");
        Directory.CreateDirectory(album);
        for (var i = 0; i < 64; i++)
            File.WriteAllBytes(Path.Combine(album, PhotoFolder.FileNameFor(_ticks + i)), png);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark]
    public string? Capture()
    {
        var path = _folder.Write(_ticks++, PngEncoder.Encode(_screen, keepAlpha: false));
        File.Delete(path!);
        return path;
    }

    [Benchmark]
    public int ReloadSixtyFour()
    {
        var total = 0;
        foreach (var file in new PhotoFolder(Path.Combine(_root, "album")).List())
            total += ImageCodec.Decode(File.ReadAllBytes(file)).Width;
        return total;
    }
}
