using BlockPuzzle.Game;
using VukoGames.Config;

namespace PhoneWheel.Utils
{
    /// <summary>
    /// The device identity every wheel request carries in its headers, the same the cash server is told: the device
    /// UDID (one stored value shared with the cash feature and the framework's utilities) and the reported package name.
    /// </summary>
    public static class PhoneWheelDevice
    {
        public const string UdidHeader = "deviceudid";
        public const string PackageHeader = "gamePackage";

        /// <summary>The device UDID, generated once and kept under "__CommonUtils_UDID___".</summary>
        public static string GetUDID() => VukoGames.Utils.GameUtils.GetUDID();

        /// <summary>The red-packet setting fakerPacketName when it is set, otherwise the application's package identifier.</summary>
        public static string GetPackageName()
        {
            var fake = ConfigManager<GameConfig>.Instance.GetConfig()?.redPacketConfig?.fakerPacketName;
            return !string.IsNullOrEmpty(fake) ? fake : DeviceFacts.PackageIdentifier;
        }
    }
}
