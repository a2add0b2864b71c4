using TeloVarin.Platform.Device;
using TeloVarin.Platform.Tests.Storage;

namespace TeloVarin.Platform.Tests.Device;

public sealed class HardwareInfoTests
{
    [Theory]
    [InlineData("MemTotal:       16314144 kB\nMemFree:         1000 kB\n", 15931)]
    [InlineData("MemFree:  1 kB\nMemTotal: 8388608 kB", 8192)]
    [InlineData("MemFree:  1 kB\n", 0)]
    [InlineData("MemTotal: lots kB\n", 0)]
    [InlineData("", 0)]
    public void System_memory_is_memtotal_in_megabytes(string meminfo, int megabytes) =>
        Assert.Equal(megabytes, HardwareInfo.ParseMemTotalMegabytes(meminfo));

    [Fact]
    public void Local_facts_come_from_the_runtime_and_proc_and_gpu_facts_from_the_backend()
    {
        var hardware = HardwareInfo.ReadLocal();
        Assert.Equal(Environment.ProcessorCount, hardware.ProcessorCount);
        if (File.Exists("/proc/meminfo"))
            Assert.True(hardware.SystemMemoryMegabytes > 0);
        Assert.Equal((0, "", 0), (hardware.GpuVendorId, hardware.GpuVendorName, hardware.GraphicsMemoryMegabytes));

        hardware.Graphics = new GraphicsDeviceFacts(GpuVendors.Intel, "Intel", 1536);
        Assert.Equal((0x8086, "Intel", 1536), (hardware.GpuVendorId, hardware.GpuVendorName, hardware.GraphicsMemoryMegabytes));
    }

    [Theory]
    [InlineData("Intel", 0x8086)]
    [InlineData("Intel Open Source Technology Center", 0x8086)]
    [InlineData("NVIDIA Corporation", 0x10DE)]
    [InlineData("AMD", 0x1002)]
    [InlineData("ATI Technologies Inc.", 0x1002)]
    [InlineData("Mesa", 0)]
    [InlineData("", 0)]
    public void Vendor_ids_follow_the_driver_vendor_text(string vendor, int id) =>
        Assert.Equal(id, GpuVendors.FromVendorName(vendor));

    [Fact]
    public void The_first_drm_card_with_a_vendor_names_the_vendor_id()
    {
        using var temp = new TempFolder();
        Assert.Equal(0, GpuVendors.ReadFromSysfs(temp.Path));

        Directory.CreateDirectory(temp.File("class", "drm", "card0-HDMI-A-1"));
        Directory.CreateDirectory(temp.File("class", "drm", "card1", "device"));
        File.WriteAllText(temp.File("class", "drm", "card1", "device", "vendor"), "0x10de\n");
        Assert.Equal(GpuVendors.Nvidia, GpuVendors.ReadFromSysfs(temp.Path));
    }
}
