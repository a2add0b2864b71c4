using System.Reflection;

namespace TeloVarin.Platform.Device;

/// <summary>What the application says about itself: its version text, package id and platform.</summary>
public sealed record ApplicationInfo(string Version, string PackageId, PlatformKind Platform)
{
    /// <summary>
    /// The version of <paramref name="assembly"/> (its informational version without the source
    /// revision suffix, else its assembly version as major.minor.build).
    /// </summary>
    public static ApplicationInfo FromAssembly(Assembly assembly, string packageId, PlatformKind? platform = null)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentException.ThrowIfNullOrWhiteSpace(packageId);
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        var version = !string.IsNullOrWhiteSpace(informational)
            ? informational.Split('+')[0]
            : assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        return new ApplicationInfo(version, packageId, platform ?? PlatformKinds.Current);
    }
}
