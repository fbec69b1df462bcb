using BlockPuzzle.Engine;
using BlockPuzzle.Game.Android;

namespace VukoGames.Utils;

/// <summary>
/// Device identifiers and prompts that only the Android side knows. Identifier calls never throw: a failure
/// there gives "". Identifier values are never written to the log, only whether they were obtained.
/// </summary>
public static class GamePlugin
{
    const string WebViewPlugin = "cn.vuko.game.android.WebViewPlugin";

    /// <summary>The system's secure setting "android_id", or "".</summary>
    public static string GetAndroidID() => Guarded("GetAndroidID", DeviceUtils.ReadAndroidId);

    /// <summary>The telephony service's device ID, or "".</summary>
    public static string GetIMEI() => Guarded("GetIMEI", () =>
    {
        var context = getApplicationContext();
        var service = AndroidBridge.GetStatic<string>("android.content.Context", "TELEPHONY_SERVICE");
        var telephony = context.Call<AndroidObject>("getSystemService", service)
            ?? throw new AndroidBridgeException("no telephony service");
        return telephony.Call<string>("getDeviceId");
    });

    /// <summary>The activity's advertising identifier, or "".</summary>
    public static string GetOAID() => Guarded("GetOAID", () => AndroidBridge.CurrentActivity.Call<string>("GetOAID"));

    /// <summary>The application context of the player's current activity.</summary>
    public static AndroidObject getApplicationContext()
    {
        var activity = AndroidBridge.CurrentActivity;
        return activity.Call<AndroidObject>("getApplicationContext");
    }

    /// <summary>Asks the Android side for the store-rating prompt.</summary>
    public static void showCommentPrompt()
    {
        var plugin = AndroidBridge.CallStatic<AndroidObject>(WebViewPlugin, "getInstance");
        plugin.Call("ShowComment");
    }

    /// <summary>Update prompt of other platforms; on this side it is the rating prompt, the arguments unused.</summary>
    public static void showUpdatePrompt(bool forceUpdate, string title, string desc, string updateURL) => showCommentPrompt();

    static string Guarded(string name, Func<string> read)
    {
        try
        {
            var value = read() ?? "";
            Log.Info(value.Length > 0 ? name + ": obtained" : name + ": empty");
            return value;
        }
        catch (Exception e)
        {
            Log.Error(name + " failed: " + e.GetType().Name + ": " + e.Message);
            return "";
        }
    }
}
