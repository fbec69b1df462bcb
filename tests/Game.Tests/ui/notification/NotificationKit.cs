using System.Numerics;
using BlockPuzzle.Engine;
using BlockPuzzle.Game.Notifications;
using BlockPuzzle.Game.Notifications.Desktop;

namespace BlockPuzzle.Game.Tests.ui.notification;

/// <summary>
/// A fresh world with in-memory preferences, a private data directory, the stand-in system language, a clock
/// the test sets, and the log lines of the main thread.
/// </summary>
public sealed class NotificationKit : IDisposable
{
    public readonly World World;
    public readonly List<(LogKind Kind, string Message)> Lines = new();
    public DateTime Now;
    readonly TestHost _host;

    public NotificationKit(string lang = "zh", int seed = 3)
    {
        _host = new TestHost("notify", seed, lang, o => o.Headless = true);
        World = _host.World;
        GameResources.Register();
        Log.MessageReceived += (m, _, k) => Lines.Add((k, m));
    }

    public string DataDir => _host.DataDir;

    /// <summary>A service on this kit's data directory and clock (a second one on the same directory is a restart).</summary>
    public DesktopNotificationService NewService(IDesktopNotifier desktop = null, Action<LocalNotification> inGame = null)
        => new(DataDir, () => Now, desktop, inGame ?? NotificationManager.ShowInBanner);

    /// <summary>The game's banner as the scene has it: a canvas, the bar with its text, the controller.</summary>
    public NotifyController Banner()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var bar = new SceneObject("Notify", canvas);
        bar.AddComponent<Rect>().AnchorAt(new Vector2(1, 0.8f), new Vector2(700, 90));
        var text = new SceneObject("Content", bar).AddComponent<Text>();
        var holder = new SceneObject("NotifyController", canvas);
        holder.SetActive(false);
        var controller = holder.AddComponent<NotifyController>();
        controller.NotifyRect = bar.GetComponent<Rect>();
        controller.TxtContent = text;
        holder.SetActive(true);
        return controller;
    }

    public void Step(float seconds, float dt = 0.05f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += dt) World.Step(dt);
    }

    public bool Logged(string exact) => Lines.Any(l => l.Message == exact);

    public void Dispose() => _host.Dispose();
}
