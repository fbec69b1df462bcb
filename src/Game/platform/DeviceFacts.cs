using System.Reflection;
using System.Runtime.InteropServices;

[assembly: AssemblyMetadata("PackageIdentifier", "cn.vuko.blockpuzzle")]

namespace BlockPuzzle.Game;

/// <summary>What the device tells about itself: model, operating system, and the application's version and package identifier from the build.</summary>
public static class DeviceFacts
{
    static readonly Assembly Build = typeof(DeviceFacts).Assembly;
    static string _model;

    /// <summary>The application's package identifier, as stamped into the build.</summary>
    public static string PackageIdentifier { get; } =
        Build.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "PackageIdentifier")?.Value ?? "cn.vuko.blockpuzzle";

    /// <summary>The application's version text ("1.0.0"), without build metadata.</summary>
    public static string AppVersion { get; } = ReadVersion();

    /// <summary>The operating system's name and version.</summary>
    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>The machine's product name from its firmware tables, else "Desktop". Never the host name.</summary>
    public static string DeviceModel => _model ??= ReadModel();

    static string ReadVersion()
    {
        var info = Build.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+');
            return plus >= 0 ? info[..plus] : info;
        }
        return Build.GetName().Version?.ToString(3) ?? "1.0.0";
    }

    static string ReadModel()
    {
        try
        {
            const string dmi = "/sys/devices/virtual/dmi/id/product_name";
            if (File.Exists(dmi))
            {
                var name = File.ReadAllText(dmi).Trim();
                if (name.Length > 0) return name;
            }
        }
        catch (Exception) { /* unreadable firmware table: fall back */ }
        return "Desktop";
    }
}
