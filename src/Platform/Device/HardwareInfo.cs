using System.Globalization;

namespace TeloVarin.Platform.Device;

/// <summary>
/// The device facts the quality preset is chosen from. Processor count and system memory come from
/// the runtime and /proc; the GPU facts come from <see cref="Graphics"/>, which the backend replaces
/// once it has a graphics device.
/// </summary>
public sealed class HardwareInfo
{
    private volatile IGraphicsDeviceFacts _graphics;

    public HardwareInfo(int processorCount, int systemMemoryMegabytes, IGraphicsDeviceFacts? graphics = null)
    {
        ProcessorCount = processorCount;
        SystemMemoryMegabytes = systemMemoryMegabytes;
        _graphics = graphics ?? GraphicsDeviceFacts.Unknown;
    }

    public int ProcessorCount { get; }

    /// <summary>Total system memory in MB, 0 when unknown.</summary>
    public int SystemMemoryMegabytes { get; }

    public IGraphicsDeviceFacts Graphics
    {
        get => _graphics;
        set => _graphics = value ?? GraphicsDeviceFacts.Unknown;
    }

    public int GpuVendorId => Graphics.VendorId;

    public string GpuVendorName => Graphics.VendorName;

    public int GraphicsMemoryMegabytes => Graphics.MemoryMegabytes;

    /// <summary>This machine: <see cref="Environment.ProcessorCount"/> and MemTotal of /proc/meminfo.</summary>
    public static HardwareInfo ReadLocal(string meminfoPath = "/proc/meminfo")
    {
        var memory = 0;
        try
        {
            if (File.Exists(meminfoPath))
                memory = ParseMemTotalMegabytes(File.ReadAllText(meminfoPath));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
        }

        return new HardwareInfo(Environment.ProcessorCount, memory);
    }

    /// <summary>MemTotal of a /proc/meminfo text in MB (the kernel counts kB), 0 when absent.</summary>
    public static int ParseMemTotalMegabytes(string meminfo)
    {
        foreach (var line in meminfo.AsSpan().EnumerateLines())
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal))
                continue;
            var rest = line["MemTotal:".Length..].Trim();
            var space = rest.IndexOf(' ');
            var number = space < 0 ? rest : rest[..space];
            return long.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var kilobytes)
                ? (int)Math.Min(int.MaxValue, kilobytes / 1024)
                : 0;
        }

        return 0;
    }
}
