using System.Globalization;

namespace TeloVarin.Platform.Device;

/// <summary>PCI vendor ids of GPU makers, and ways to find the id on Linux without a GL context.</summary>
public static class GpuVendors
{
    public const int Intel = 0x8086;
    public const int Nvidia = 0x10DE;
    public const int Amd = 0x1002;

    /// <summary>The vendor id behind a driver's vendor text ("Intel", "NVIDIA Corporation", "AMD", "ATI Technologies Inc."), else 0.</summary>
    public static int FromVendorName(string? vendorName)
    {
        if (string.IsNullOrWhiteSpace(vendorName))
            return 0;
        if (vendorName.Contains("intel", StringComparison.OrdinalIgnoreCase))
            return Intel;
        if (vendorName.Contains("nvidia", StringComparison.OrdinalIgnoreCase))
            return Nvidia;
        if (vendorName.Contains("amd", StringComparison.OrdinalIgnoreCase)
            || vendorName.Contains("ati technologies", StringComparison.OrdinalIgnoreCase)
            || vendorName.Contains("advanced micro devices", StringComparison.OrdinalIgnoreCase))
            return Amd;
        return 0;
    }

    /// <summary>
    /// The PCI vendor id of the first DRM card under <paramref name="sysRoot"/> ("/sys" by default)
    /// that names one ("0x8086" in class/drm/cardN/device/vendor), else 0.
    /// </summary>
    public static int ReadFromSysfs(string sysRoot = "/sys")
    {
        var drm = Path.Combine(sysRoot, "class", "drm");
        if (!Directory.Exists(drm))
            return 0;
        try
        {
            foreach (var card in Directory.GetDirectories(drm, "card*").Order(StringComparer.Ordinal))
            {
                var vendorFile = Path.Combine(card, "device", "vendor");
                if (!File.Exists(vendorFile))
                    continue;
                var text = File.ReadAllText(vendorFile).Trim();
                if (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
                    && int.TryParse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var id)
                    && id != 0)
                    return id;
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
        }

        return 0;
    }
}
