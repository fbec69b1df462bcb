using BlockPuzzle.Engine;

namespace VukoGames.ad.Desktop;

/// <summary>The network's scene component: each frame it advances the network's clocks and raises its queued events.</summary>
public sealed class MediationEventReceiver : Component
{
    protected override void OnUpdate() => MediationSdk.Instance.Pump(World);
}
