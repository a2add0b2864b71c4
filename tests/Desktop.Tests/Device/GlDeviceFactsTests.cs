/*
 * Checks how GL driver texts become device facts. The first class feeds fixed texts to
 * GlDeviceFacts.Interpret, and the second opens a window and looks at what the running driver
 * reported.
 */
using TeloVarin.Desktop.Device;
using TeloVarin.Desktop.Tests.Support;
using TeloVarin.Platform.Device;
using TeloVarin.TestKit.Desktop;

namespace TeloVarin.Desktop.Tests.Device;

public class GlDeviceFactsTests
{
    /// <summary>
    /// The last two rows share their texts and differ just in the machine's answer. "llvmpipe"
    /// points to no known vendor, so the id comes from the callback: 0 or Intel. VendorName stays
    /// the driver's own text either way.
    /// </summary>
    [Theory]
    [InlineData("NVIDIA Corporation", "NVIDIA GeForce RTX 3060/PCIe/SSE2", 0, GpuVendors.Nvidia)]
    [InlineData("Intel", "Mesa Intel(R) UHD Graphics 620", 0, GpuVendors.Intel)]
    [InlineData("Mesa", "AMD Radeon RX 6600 (radeonsi, navi23)", 0, GpuVendors.Amd)]
    [InlineData("Mesa", "llvmpipe (LLVM 15.0.6, 256 bits)", 0, 0)]
    [InlineData("Mesa", "llvmpipe (LLVM 15.0.6, 256 bits)", GpuVendors.Intel, GpuVendors.Intel)]
    public void VendorComesFromTheDriverTextsElseFromTheMachine(string vendor, string renderer, int pci, int expected)
    {
        var facts = GlDeviceFacts.Interpret(vendor, renderer, 0, () => pci);
        Assert.Equal(expected, facts.VendorId);
        Assert.Equal(vendor, facts.VendorName);
    }
}

[Collection(WindowCollection.Name)]
public class GlDeviceFactsWindowTests
{
    [Fact]
    public void TheWindowsDriverNamesItsVendor()
    {
        using var window = new OffscreenWindow();
        Assert.False(string.IsNullOrEmpty(window.Host.GraphicsFacts.VendorName));
    }
}
