using BlockPuzzle.Game;
using VukoGames.Config;

namespace PhoneWheel.Utils;

/// <summary>
/// The device identity every wheel request carries in its headers: the same the cash transport sends, from the
/// cash feature's own helpers (the device UDID kept under "__CommonUtils_UDID___", and the reported package name).
/// </summary>
public static class PhoneWheelDevice
{
    public const string UdidHeader = "deviceudid";
    public const string PackageHeader = "gamePackage";

    /// <summary>The device UDID, generated once and shared with the cash feature and the framework's utilities.</summary>
    public static string GetUDID() => vuko.NetworkManager.GetUDID();

    /// <summary>
    /// The red-packet setting fakerPacketName when it is set, otherwise the application's package identifier: the
    /// cash controller's answer, or the same rule on the current configuration while there is no controller.
    /// </summary>
    public static string GetPackageName()
    {
        var red = vuko.RedEnvelopeManager.Instance;
        if (red != null) return red.GetFakerPackName();
        var fake = ConfigManager<GameConfig>.Instance.GetConfig()?.redPacketConfig?.fakerPacketName;
        return !string.IsNullOrEmpty(fake) ? fake : DeviceFacts.PackageIdentifier;
    }
}
