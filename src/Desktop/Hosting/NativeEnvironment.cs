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
    public static void UseOffscreenVideo() => Set("SDL_VIDEODRIVER", "offscreen");

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
