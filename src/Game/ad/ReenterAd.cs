using BlockPuzzle.Engine;
using BlockPuzzle.Game.Android;
using VukoGames.BuildTools.Config;
using BlockPuzzle.Game.Android.Desktop;

namespace VukoGames.ad;

/// <summary>
/// Shows the splash ad again when the player comes back to the app: registers a foreground listener with
/// the Android side when the service starts.
/// </summary>
public class ReenterAd : VukoGames.Singleton.SingletonMonoBehaviour<ReenterAd>
{
    SplashApplicationStateListener stateListener;

    /// <summary>The listener registered at start-up; a replacement set before the start-up is the one registered.</summary>
    public SplashApplicationStateListener StateListener { get => stateListener; set => stateListener = value; }

    /// <summary>Nothing to do: the service works from its start-up step.</summary>
    public void Init() { }

    protected override void OnStart()
    {
        // Creates the dispatcher here, on the main thread, before an Android callback needs it.
        VukoGames.Thread.UnityMainThreadDispatcher.Instance.Enqueue(() => { });
        stateListener ??= new SplashApplicationStateListener();
        _ = AppConfig.Instance;
        AndroidBridge.CallStatic(DesktopAndroidSide.MyApplicationClass, "setStateListener", stateListener);
    }
}
