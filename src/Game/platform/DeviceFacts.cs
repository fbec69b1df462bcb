using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game;

/// <summary>What the device tells about itself: model, operating system, and the application's version and package identifier from the build.</summary>
public static class DeviceFacts
{
    static string _model;

    /// <summary>The application's package identifier from the build.</summary>
    public static string PackageIdentifier => VukoGames.Config.ApplicationInfo.Identifier;

    /// <summary>The application's version text ("1.0.0"), without build metadata.</summary>
    public static string AppVersion => VukoGames.Config.ApplicationInfo.Version;

    /// <summary>The operating system's name and version.</summary>
    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>The machine's product name from its firmware tables, else "Desktop". Never the host name.</summary>
    public static string DeviceModel => _model ??= ReadModel();

    /// <summary>Answers whether a network connection is up; tests replace it.</summary>
    public static readonly Replaceable<Func<bool>> NetworkReachable = new(() => NetworkInterface.GetIsNetworkAvailable());

    /// <summary>True when the device has a network connection (an interface other than loopback is up).</summary>
    public static bool IsNetworkReachable
    {
        get
        {
            try { return NetworkReachable.Value(); }
            catch (Exception) { return true; } // unknown: do not blame the player's network
        }
    }

    /// <summary>
    /// The network reachability in the phone's terms: "ReachableViaLocalAreaNetwork" when a connection is up (a
    /// desktop has no carrier network), else "NotReachable".
    /// </summary>
    public static string InternetReachability => IsNetworkReachable ? "ReachableViaLocalAreaNetwork" : "NotReachable";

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
