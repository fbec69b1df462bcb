namespace vuko;

/// <summary>The cash feature's copy of the device helper (same behaviour).</summary>
public static class DeviceUtils
{
    public static string getDeviceIdfa() => VukoGames.Utils.DeviceUtils.getDeviceIdfa();
}
