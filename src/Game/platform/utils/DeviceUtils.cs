using BlockPuzzle.Engine;
using BlockPuzzle.Game.Android;

namespace VukoGames.Utils;

/// <summary>The device's Android ID for accounts and reports.</summary>
public static class DeviceUtils
{
    /// <summary>
    /// The Android ID, or "" when the Android side cannot give it. It runs inside application-load hooks and
    /// record builders, which must not fail for want of an identifier.
    /// </summary>
    public static string getDeviceIdfa()
    {
        try { return ReadAndroidId() ?? ""; }
        catch (Exception e)
        {
            Log.Warning("getDeviceIdfa failed: " + e.GetType().Name);
            return "";
        }
    }

    /// <summary>Reads "android_id" through the current activity's content resolver; throws on failure.</summary>
    internal static string ReadAndroidId()
    {
        var resolver = AndroidBridge.CurrentActivity.Call<AndroidObject>("getContentResolver");
        return AndroidBridge.CallStatic<string>("android.provider.Settings$Secure", "getString", resolver, "android_id");
    }
}
