/*
 * Follows local notifications from the service to the place where they appear: the in-game banner,
 * a callback or a desktop program. Whether one is due depends on the kit's Now, which a test sets
 * by hand, while stepping the world runs the pump and the banner. After StartPump, stepping
 * delivers due items; without it a test calls Poll itself. The desktop program is a shell script
 * that really runs, on a worker, so its results are awaited in wall-clock time.
 */
using System.Diagnostics;
using BlockPuzzle.Engine;
using BlockPuzzle.Game.Notifications;
using BlockPuzzle.Game.Notifications.Desktop;

namespace BlockPuzzle.Game.Tests.ui.notification;

[Collection("World")]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // the stand-in notifier is a shell script
public class NotificationDeliveryTests
{
    /// <summary>
    /// Ten seconds before the full hour, so AddSeconds(10) is the moment the weekly notification
    /// falls due.
    /// </summary>
    static readonly DateTime Monday = new(2025, 6, 2, 19, 59, 50);

    // A stand-in "notify-send": records its arguments one per line, then exits with the given code.
    static string FakeNotifySend(string dir, int exitCode)
    {
        var bin = Path.Combine(dir, "bin");
        Directory.CreateDirectory(bin);
        // The lookup goes by file name, so the script must carry the program's own name.
        var script = Path.Combine(bin, NotifySendNotifier.ProgramName);
        // The arguments go to args.tmp, which is then renamed. A test polling for "args" therefore
        // never sees a half-written file.
        File.WriteAllText(script, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > \"$(dirname \"$0\")/args.tmp\"\n" +
                                  "mv \"$(dirname \"$0\")/args.tmp\" \"$(dirname \"$0\")/args\"\nexit " + exitCode + "\n");
        // A newly written file has no execute permission, and the lookup passes over files without
        // it.
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return bin;
    }

    /// <summary>
    /// Steps the world on each round so that the pump and the worker's outcome can take effect, and
    /// sleeps to give the process real time. Returns false after ten seconds rather than hanging.
    /// </summary>
    static bool WaitFor(Func<bool> condition, NotificationKit kit)
    {
        var wall = Stopwatch.StartNew();
        while (!condition())
        {
            if (wall.Elapsed > TimeSpan.FromSeconds(10)) return false;
            kit.World.Step(0.02f);
            Thread.Sleep(5);
        }
        return true;
    }

    [Fact]
    public void DueWhilePlayingWithoutADesktopNotifierShowsInTheBanner()
    {
        using var kit = new NotificationKit { Now = Monday };
        var banner = kit.Banner();
        var service = kit.NewService(desktop: null);
        service.StartPump();
        service.Schedule(new LocalNotification { Title = "周一辛苦啦", Text = "来拼几块方块", FireTime = Monday.AddSeconds(10), RepeatInterval = TimeSpan.FromDays(7) });
        var fired = new List<LocalNotification>();
        service.Fired += fired.Add;

        kit.Step(0.5f);
        Assert.False(banner.NotifyRect.SceneObject.ActiveSelf);

        kit.Now = Monday.AddSeconds(10);
        kit.Step(0.5f);
        Assert.True(banner.NotifyRect.SceneObject.ActiveSelf);
        Assert.Equal("来拼几块方块", banner.TxtContent.Content);
        Assert.Single(fired);

        // Shown once, and the weekly one moved on a week, also in the file.
        kit.Step(0.5f);
        // Now still stands at the old fire time, so a notification that had not been moved on
        // would fire again here.
        Assert.Single(fired);
        Assert.Equal(Monday.AddSeconds(10).AddDays(7), Assert.Single(service.Scheduled).FireTime);
        // A second service reads the same file, which shows that the new time was saved and not
        // just held in memory.
        Assert.Equal(Monday.AddSeconds(10).AddDays(7), Assert.Single(kit.NewService().Scheduled).FireTime);
    }

    [Fact]
    public void ADueOneOffIsRemovedAfterShowing()
    {
        using var kit = new NotificationKit { Now = Monday };
        var shown = new List<string>();
        var service = kit.NewService(inGame: n => shown.Add(n.Text));
        service.Schedule(new LocalNotification { Text = "later", FireTime = Monday.AddHours(1) });
        // A fire time equal to Now already counts as due. It is scheduled second, so being first
        // in the list is not what selects it.
        service.Schedule(new LocalNotification { Text = "now", FireTime = Monday });
        service.Poll();
        Assert.Equal(new[] { "now" }, shown);
        Assert.Equal("later", Assert.Single(service.Scheduled).Text);
    }

    [Fact]
    public void TheDesktopNotifierGetsTheTextsAsPlainArgumentsWithoutAShell()
    {
        using var kit = new NotificationKit { Now = Monday };
        var bin = FakeNotifySend(kit.DataDir, 0);
        // A missing directory earlier in the path is skipped and the search goes on.
        var notifier = NotifySendNotifier.FindOnPath("/nonexistent" + Path.PathSeparator + bin);
        Assert.NotNull(notifier);
        var banner = kit.Banner();
        var service = kit.NewService(notifier);
        // The title starts like an option, which is why "--" must come before it in the expected
        // arguments. A shell would also expand the substitution and create "pwned".
        const string title = "-h $(touch pwned) \"quoted\"";
        const string text = "line; rm -rf / `id` 周一";
        service.Schedule(new LocalNotification { Title = title, Text = text, LargeIcon = "icon_push_0", FireTime = Monday });

        service.Poll(); // returns at once; the program runs on a worker
        var argsFile = Path.Combine(bin, "args");
        Assert.True(WaitFor(() => File.Exists(argsFile), kit));
        var args = File.ReadAllLines(argsFile);
        Assert.Equal(new[] { "--app-name=BlockPuzzle", "--icon=" + Path.Combine(kit.DataDir, "icons", "icon_push_0.png"), "--", title, text }, args);
        Assert.True(File.Exists(Path.Combine(kit.DataDir, "icons", "icon_push_0.png")));
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "pwned")));
        kit.Step(0.5f);
        // Exit code 0 means delivered, so the banner stays hidden and the notifier remains in use.
        Assert.False(banner.NotifyRect.SceneObject.ActiveSelf);
        Assert.True(notifier.IsAvailable);
    }

    [Fact]
    public void AFailingDesktopNotifierFallsBackToTheBannerFromThenOn()
    {
        using var kit = new NotificationKit { Now = Monday };
        var notifier = NotifySendNotifier.FindOnPath(FakeNotifySend(kit.DataDir, 1));
        var banner = kit.Banner();
        var service = kit.NewService(notifier);
        service.StartPump();
        service.Schedule(new LocalNotification { Title = "t", Text = "first", FireTime = Monday });

        // The fallback can come only after the program has exited with 1, so the first text needs
        // a wait.
        Assert.True(WaitFor(() => banner.TxtContent.Content == "first", kit));
        Assert.False(notifier.IsAvailable);

        service.Schedule(new LocalNotification { Title = "t", Text = "second", FireTime = Monday });
        // The notifier is now marked unavailable, so the second text goes straight to the banner
        // and a short step is enough.
        kit.Step(0.1f);
        Assert.Equal("second", banner.TxtContent.Content);
    }

    [Fact]
    public void OnlyAnExecutableNotifySendCounts()
    {
        using var kit = new NotificationKit();
        var dir = Path.Combine(kit.DataDir, "plain");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, NotifySendNotifier.ProgramName), "not a program");
        // The name matches but the execute permission is missing; an empty path likewise gives
        // null instead of throwing.
        Assert.Null(NotifySendNotifier.FindOnPath(dir));
        Assert.Null(NotifySendNotifier.FindOnPath(""));
    }

    [Fact]
    public void TheGamesDefaultServiceUsesTheDataDirectoryAndNoDesktopPopupsWhenHeadless()
    {
        using var kit = new NotificationKit { Now = Monday };
        var service = (DesktopNotificationService)NotificationManager.Instance.Service;
        Assert.Equal(Path.Combine(kit.DataDir, DesktopNotificationService.FileName), service.FilePath);
        // A time of 0 makes the test notification due without moving Now. Init also writes the
        // schedule file, checked next.
        NotificationManager.Instance.Init(new GameConfig { testNotificationTime = 0 });
        Assert.True(File.Exists(service.FilePath));
        var banner = kit.Banner();
        kit.Step(0.2f); // the pump started by Init shows the due test notification in the banner
        Assert.Equal("测试内容", banner.TxtContent.Content);
    }
}
