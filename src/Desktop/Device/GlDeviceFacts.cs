/*
 * Asks the current GL context for its vendor, renderer and extension texts, plus the video memory
 * size where the driver offers that query, and turns them into GraphicsDeviceFacts. Read looks up
 * the GL functions through SDL and gathers the raw values; Interpret makes no GL call and settles
 * the vendor id from them. Without the SDL library or glGetString the result is
 * GraphicsDeviceFacts.Unknown.
 */
using System.Runtime.InteropServices;
using TeloVarin.Platform.Device;

namespace TeloVarin.Desktop.Device;

/// <summary>Reads the GPU facts from the GL driver of the window's context (call on the drawing thread once the device exists).</summary>
public static unsafe partial class GlDeviceFacts
{
    private const uint GlVendor = 0x1F00;
    private const uint GlRenderer = 0x1F01;
    private const uint GlExtensions = 0x1F03;
    private const uint GlDedicatedMemoryNvx = 0x9047; // kB

    public static GraphicsDeviceFacts Read()
    {
        try
        {
            var getString = (delegate* unmanaged<uint, IntPtr>)GetProcAddress("glGetString");
            var getInteger = (delegate* unmanaged<uint, int*, void>)GetProcAddress("glGetIntegerv");
            if (getString is null)
                return GraphicsDeviceFacts.Unknown;
            var vendor = Marshal.PtrToStringUTF8(getString(GlVendor)) ?? string.Empty;
            var renderer = Marshal.PtrToStringUTF8(getString(GlRenderer)) ?? string.Empty;
            var extensions = Marshal.PtrToStringUTF8(getString(GlExtensions)) ?? string.Empty;
            var memory = 0;
            // The memory query is only valid when the driver lists this extension; otherwise
            // memory stays 0.
            if (getInteger is not null && extensions.Contains("GL_NVX_gpu_memory_info", StringComparison.Ordinal))
            {
                int kb;
                getInteger(GlDedicatedMemoryNvx, &kb);
                // Whole megabytes, rounded down: 8388608 kB gives 8192.
                memory = kb / 1024;
            }

            return Interpret(vendor, renderer, memory, static () => GpuVendors.ReadFromSysfs());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return GraphicsDeviceFacts.Unknown;
        }
    }

    /// <summary>The facts from the driver's texts; the PCI id from the machine when the texts name no maker (software drivers).</summary>
    public static GraphicsDeviceFacts Interpret(string vendor, string renderer, int memoryMegabytes, Func<int> pciVendor)
    {
        var id = GpuVendors.FromVendorName(vendor);
        if (id == 0)
            id = GpuVendors.FromVendorName(renderer);
        // The delegate is called only when neither text yields an id, so Read touches sysfs only
        // as a last resort.
        if (id == 0)
            id = pciVendor();
        return new GraphicsDeviceFacts(id, vendor, memoryMegabytes);
    }

    [LibraryImport("libSDL2-2.0.so.0", EntryPoint = "SDL_GL_GetProcAddress", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetProcAddress(string name);
}
