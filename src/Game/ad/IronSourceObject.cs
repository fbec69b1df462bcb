using BlockPuzzle.Engine;
using VukoGames.ad.Desktop;

namespace VukoGames.ad;

/// <summary>
/// The mediation adapter's scene component: reports the app's pause state to the network (the window's
/// focus changes reach it through <see cref="OnApplicationPause"/>) and hosts the banner's retry routine.
/// </summary>
public class IronSourceObject : Component
{
    /// <summary>The app was paused (true) or resumed (false).</summary>
    public void OnApplicationPause(bool paused) => MediationSdk.Instance.OnApplicationPause(paused);
}
