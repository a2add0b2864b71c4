using System.Runtime.InteropServices;

namespace TeloVarin.Desktop.Hosting;

/// <summary>
/// Sets environment variables where native libraries see them: .NET keeps its own copy of the
/// environment on Linux, so SDL would not notice Environment.SetEnvironmentVariable alone.
/// </summary>
public static partial class NativeEnvironment
{
    public static void Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            if (setenv(name, value, 1) != 0)
                throw new InvalidOperationException($"could not set {name} for native code");
        }
    }

    /// <summary>Makes SDL draw without any display (no X server needed); call before the first window opens.</summary>
    public static void UseOffscreenVideo()
    {
        Set("SDL_VIDEODRIVER", "offscreen");
        KeepGlLibrariesLoaded();
    }

    /// <summary>
    /// Loads the GL libraries once for the whole process. SDL unloads them when a window closes and
    /// loads them again for the next one, possibly elsewhere in memory, while the framework keeps the
    /// GL entry points it found first; holding a reference keeps them where they were (several
    /// windows one after another: tests, tools).
    /// </summary>
    public static void KeepGlLibrariesLoaded()
    {
        lock (Pinned)
        {
            if (Pinned.Count > 0 || !OperatingSystem.IsLinux())
                return;
            foreach (var name in (string[])["libEGL.so.1", "libGL.so.1", "libGLX.so.0", "libglapi.so.0", "libGLESv2.so.2"])
            {
                if (NativeLibrary.TryLoad(name, out var handle))
                    Pinned.Add(handle);
            }

            Pinned.Add(IntPtr.Zero); // marks the attempt even when none loaded
        }
    }

    private static readonly List<IntPtr> Pinned = [];

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
