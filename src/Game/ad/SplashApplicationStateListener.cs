using System.Globalization;
using BlockPuzzle.Engine;
using BlockPuzzle.Game.Android;
using VukoGames.Config;
using BlockPuzzle.Game.Android.Desktop;

namespace VukoGames.ad;

/// <summary>
/// The game's side of the Android foreground callback: requests the splash when the last re-entry splash
/// is at least ReenterAdTime minutes old. Called on the Android side's thread; the splash itself is
/// requested on the main thread through the dispatcher.
/// </summary>
public class SplashApplicationStateListener : AndroidInterfaceProxy
{
    public const string TimeKey = "Reenter_Ad_Time";

    /// <summary>The local clock (tests move it for the current world).</summary>
    internal static readonly Replaceable<Func<DateTime>> Now = new(() => BlockPuzzle.Engine.WallClock.Now);

    public SplashApplicationStateListener() : base(DesktopAndroidSide.StateListenerInterface) { }

    public void onForeground()
    {
        try
        {
            if (Preferences.HasKey(TimeKey))
            {
                var last = DateTime.Parse(Preferences.GetString(TimeKey), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
                double minutes = (Now.Value() - last).TotalMinutes;
                if (minutes >= ConfigManager<GameConfig>.Instance.GetConfig().getReenterAdTime()) RequestReenterAd();
                return;
            }
        }
        catch (Exception e)
        {
            Log.Info("onForeground Error" + e);
            RequestReenterAd();
            return;
        }
        RequestReenterAd();
    }

    void RequestReenterAd()
    {
        Preferences.SetString(TimeKey, Now.Value().ToString("o", CultureInfo.InvariantCulture));
        Log.Info("SplashApplicationStateListener onForeground");
        VukoGames.Thread.UnityMainThreadDispatcher.Instance.Enqueue(() => AdManager.Instance.showSplash());
    }
}
