namespace TeloVarin.Platform.Device;

/// <summary>The operating system family the application runs on.</summary>
public enum PlatformKind
{
    Other = 0,
    Linux = 1,
    Windows = 2,
    MacOS = 3,
    Android = 4,
}

public static class PlatformKinds
{
    public static PlatformKind Current =>
        OperatingSystem.IsAndroid() ? PlatformKind.Android
        : OperatingSystem.IsLinux() ? PlatformKind.Linux
        : OperatingSystem.IsWindows() ? PlatformKind.Windows
        : OperatingSystem.IsMacOS() ? PlatformKind.MacOS
        : PlatformKind.Other;

    /// <summary>Windows, macOS and Linux: content packages come from files, there are no phone services.</summary>
    public static bool IsDesktop(this PlatformKind kind) =>
        kind is PlatformKind.Linux or PlatformKind.Windows or PlatformKind.MacOS;
}
