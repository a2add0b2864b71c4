namespace TeloVarin.Platform.Device;

/// <summary>What the graphics driver tells about the GPU; the Desktop backend fills it once its device exists.</summary>
public interface IGraphicsDeviceFacts
{
    /// <summary>The PCI vendor id (0x8086 Intel, 0x10DE NVIDIA, 0x1002 AMD), or 0 when unknown.</summary>
    int VendorId { get; }

    /// <summary>The driver's vendor text, empty when unknown.</summary>
    string VendorName { get; }

    /// <summary>The GPU's own memory in MB, or 0 when the driver does not say.</summary>
    int MemoryMegabytes { get; }
}
