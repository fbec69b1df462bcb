using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Notifications.Desktop;

/// <summary>Polls a notification service once per frame on the main thread, from a service object that outlives the screens.</summary>
public sealed class DesktopNotificationPump : Component
{
    public DesktopNotificationService Service { get; internal set; }

    protected override void OnUpdate() => Service?.Poll();

    internal static DesktopNotificationPump Ensure(DesktopNotificationService service)
    {
        var world = World.Current ?? throw new InvalidOperationException("no current world");
        foreach (var p in world.FindComponents<DesktopNotificationPump>(includeInactive: true))
        {
            if (p.Service == service) return p;
        }
        var o = new SceneObject("(service) notifications");
        var pump = o.AddComponent<DesktopNotificationPump>();
        pump.Service = service;
        return pump;
    }
}
