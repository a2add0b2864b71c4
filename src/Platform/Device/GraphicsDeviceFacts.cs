namespace TeloVarin.Platform.Device;

/// <summary>Plain GPU facts; <see cref="Unknown"/> until the backend has read the real ones.</summary>
public sealed record GraphicsDeviceFacts(int VendorId, string VendorName, int MemoryMegabytes) : IGraphicsDeviceFacts
{
    public static GraphicsDeviceFacts Unknown { get; } = new(0, string.Empty, 0);
}
