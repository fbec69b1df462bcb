/*
 * Checks how NotificationManager.Init turns the weekday document of the current language into
 * notifications, and how the desktop service keeps them in a file from one run to the next. Start
 * builds a kit at a chosen time and puts its service on the shared NotificationManager; this has
 * to come before Init, which schedules into the service it finds there. The tests then compare
 * service.Scheduled, the kit's log lines or the JSON file with the document. Time stands still
 * unless a test sets kit.Now, and a second service on the same directory plays the part of a
 * restart.
 */
using System.Text.Json;
using BlockPuzzle.Engine;
using BlockPuzzle.Game.Notifications;
using VukoGames.Config;
using BlockPuzzle.Game.Notifications.Desktop;

namespace BlockPuzzle.Game.Tests.ui.notification;

/// <summary>
/// xUnit runs the classes of one collection one after another, which these need because
/// NotificationManager.Instance and the engine's Resources are shared by the whole process.
/// </summary>
[Collection("World")]
public class NotificationScheduleTests
{
    // 2025-06-01 is a Sunday; day + n is weekday n.
    static readonly DateTime Sunday = new(2025, 6, 1);

    /// <summary>
    /// Loads the document through the engine's own resource lookup, so the expected entries follow
    /// the packaged texts and most edits to them need no change here.
    /// </summary>
    static NotificationWeekDayConfigItem[] Document(string lang)
        => ConfigJson.Parse<NotificationConfig>(BlockPuzzle.Engine.Resources.LoadText("Lang/notification/" + lang)).weekDays;

    /// <summary>
    /// The caller owns the returned kit and has to dispose it; the service is already installed, so
    /// Init can be called next.
    /// </summary>
    static (NotificationKit Kit, DesktopNotificationService Service) Start(string systemLang, DateTime now)
    {
        var kit = new NotificationKit(systemLang) { Now = now };
        var service = kit.NewService();
        NotificationManager.Instance.Service = service;
        return (kit, service);
    }

    /// <summary>
    /// Pairs the system language with the name of its document, which differ for Chinese ("zh"
    /// reads "cn"), and gives 2 x 7 = 14 cases, one for each start-up weekday.
    /// </summary>
    public static IEnumerable<object[]> WeekdaysAndLanguages()
    {
        foreach (var lang in new[] { ("zh", "cn"), ("en", "en") })
            for (int day = 0; day < 7; day++)
                yield return new object[] { lang.Item1, lang.Item2, day };
    }

    [Theory]
    [MemberData(nameof(WeekdaysAndLanguages))]
    public void EveryEntryOfTheLanguagesDocumentIsScheduledOnceInTheComingWeek(string systemLang, string doc, int weekday)
    {
        var now = Sunday.AddDays(weekday).AddHours(9); // before the day's first entry
        var (kit, service) = Start(systemLang, now);
        using var _ = kit;
        NotificationManager.Instance.Init(new GameConfig());

        var entries = Document(doc);
        // Seven distinct weekdays mean that no day of the week is without an entry.
        Assert.Equal(7, entries.Select(e => e.dayOfWeek).Distinct().Count());
        var scheduled = service.Scheduled;
        Assert.Equal(entries.Length, scheduled.Count);
        foreach (var e in entries)
        {
            // The title is the key here, so this fails when an entry is missing, when it is
            // scheduled twice and when two entries share a title.
            var n = Assert.Single(scheduled, s => s.Title == e.title);
            Assert.Equal(e.content, n.Text);
            Assert.Equal((DayOfWeek)e.dayOfWeek, n.FireTime.DayOfWeek);
            Assert.Equal(e.time, n.FireTime.ToString("HH:mm"));
            Assert.InRange(n.FireTime, now, now.AddDays(7));
            // The weekly repeat carries an entry on past the first seven days without another
            // start-up.
            Assert.Equal(TimeSpan.FromDays(7), n.RepeatInterval);
            Assert.Equal(("channel_id", "icon_push_1", "icon_push_0"), (n.ChannelId, n.SmallIcon, n.LargeIcon));
        }
        var channel = Assert.Single(service.Channels);
        Assert.Equal(("channel_id", "Default Channel", "Generic notifications", NotificationImportance.Default),
            (channel.Id, channel.Name, channel.Description, channel.Importance));
        Assert.Equal(entries.Length, kit.Lines.Count(l => l.Message.StartsWith("添加推送")));
    }

    [Fact]
    public void DocumentsAreRealTextsInTheirLanguage()
    {
        using var kit = new NotificationKit();
        foreach (var (lang, chinese) in new[] { ("cn", true), ("en", false) })
        foreach (var e in Document(lang))
        {
            Assert.False(string.IsNullOrWhiteSpace(e.title));
            Assert.True(e.content.Length >= 10, e.content);
            // 0x4E00 to 0x9FFF is the main Unicode block of Chinese characters: a Chinese text
            // needs at least one of them, an English text may have none.
            Assert.Equal(chinese, e.content.Any(c => c >= 0x4E00 && c <= 0x9FFF));
            Assert.InRange(e.getHour(), 0, 23);
            Assert.InRange(e.getMinute(), 0, 59);
        }
    }

    [Theory]
    // Monday 20:00 has an entry: 4 s ahead is too close, 6 s ahead is scheduled for today; once passed,
    // this run does not schedule it at all (next week's comes with a later start-up).
    [InlineData(-4, false)]
    [InlineData(-6, true)]
    [InlineData(60, false)]
    public void TodaysEntryNeedsMoreThanFiveSecondsOfLead(int secondsFromEntry, bool scheduledToday)
    {
        // Monday 2 June, 20:00. With -4 the clock stands at 19:59:56, with -6 at 19:59:54 and with
        // 60 at 20:01:00.
        var entry = Sunday.AddDays(1).AddHours(20);
        var (kit, service) = Start("zh", entry.AddSeconds(secondsFromEntry));
        using var _ = kit;
        NotificationManager.Instance.Init(new GameConfig());
        Assert.Equal(scheduledToday, service.Scheduled.Any(n => n.FireTime == entry));
        Assert.DoesNotContain(service.Scheduled, n => n.FireTime == entry.AddDays(7));
    }

    [Fact]
    public void AStartUpOnALaterWeekdaySchedulesThatDaysEntryForNextWeek()
    {
        // Tuesday: Monday's 20:00 comes six days on.
        var (kit, service) = Start("en", Sunday.AddDays(2).AddHours(9));
        using var _ = kit;
        NotificationManager.Instance.Init(new GameConfig());
        // The clock is at Tuesday 3 June, 09:00, and Sunday + 8 days is Monday 9 June. The title
        // comes from the packaged English document, so a new wording there has to be repeated
        // here.
        Assert.Contains(service.Scheduled, n => n.FireTime == Sunday.AddDays(8).AddHours(20) && n.Title == "Monday done!");
    }

    [Fact]
    public void SwitchedOffLeavesTheOldScheduleAndSendsNoTest()
    {
        var (kit, service) = Start("zh", Sunday.AddHours(9));
        using var _ = kit;
        // Scheduled directly on the service, so that there is something Init could wrongly clear.
        // The test delay of 0 below would give a test notification if pushes were on.
        service.Schedule(new LocalNotification { Title = "earlier", FireTime = Sunday.AddDays(1) });
        NotificationManager.Instance.Init(new GameConfig { notificationOn = false, testNotificationTime = 0 });
        Assert.True(kit.Logged("关闭推送"));
        Assert.Equal("earlier", Assert.Single(service.Scheduled).Title);
        // No channel either: with pushes off, Init does not get as far as registering one.
        Assert.Empty(service.Channels);
    }

    /// <summary>
    /// A negative delay means no test notification. Zero is a real delay and fires at the current
    /// time, so the lead of five seconds asked of weekday entries does not apply to it.
    /// </summary>
    [Theory]
    [InlineData(-1, null)]
    [InlineData(0, 0)]
    [InlineData(30, 30)]
    public void TestNotificationFiresOnceAfterItsDelay(int delay, int? expectedSeconds)
    {
        var now = Sunday.AddHours(9);
        var (kit, service) = Start("zh", now);
        using var _ = kit;
        NotificationManager.Instance.Init(new GameConfig { testNotificationTime = delay });
        var tests = service.Scheduled.Where(n => n.Title == "测试标题").ToList();
        if (expectedSeconds == null) { Assert.Empty(tests); return; }
        var t = Assert.Single(tests);
        Assert.Equal(("测试内容", now.AddSeconds(expectedSeconds.Value), false, "icon_push_1", "icon_push_0"),
            (t.Text, t.FireTime, t.Repeats, t.SmallIcon, t.LargeIcon));
    }

    [Fact]
    public void RestartsReplaceTheScheduleInsteadOfAddingToIt()
    {
        var kit = new NotificationKit("zh") { Now = Sunday.AddHours(9) };
        using var _ = kit;
        var first = kit.NewService();
        NotificationManager.Instance.Service = first;
        // The test notification falls due at 10:00 on Sunday, long before the second run, and adds
        // one to the count taken below.
        NotificationManager.Instance.Init(new GameConfig { testNotificationTime = 3600 });
        int count = first.Scheduled.Count;

        // Next run, two days later: a new world and a new service reading the same file.
        World.Create(3);
        // Tuesday 09:00 is again before the day's first entry, so the second run schedules the
        // full document and the two counts can be compared.
        kit.Now = Sunday.AddDays(2).AddHours(9);
        var second = kit.NewService();
        NotificationManager.Instance.Service = second;
        NotificationManager.Instance.Init(new GameConfig());

        Assert.Equal(count - 1, second.Scheduled.Count); // the old test notification is gone too
        Assert.Equal(second.Scheduled.Count, second.Scheduled.Select(n => (n.Title, n.FireTime)).Distinct().Count());
        Assert.All(second.Scheduled, n => Assert.True(n.FireTime > kit.Now));
        // Reads the file itself, because second.Scheduled alone would not show that the new
        // schedule was saved.
        using var file = JsonDocument.Parse(File.ReadAllText(second.FilePath));
        Assert.Equal(second.Scheduled.Count, file.RootElement.GetProperty("scheduled").GetArrayLength());
        Assert.Equal(second.Scheduled.Count, second.Scheduled.Select(n => n.Id).Distinct().Count());
    }

    [Fact]
    public void WhatFellDueWhileTheGameWasClosedIsNotShownLate()
    {
        var kit = new NotificationKit() { Now = Sunday.AddHours(9) };
        using var _ = kit;
        var before = kit.NewService();
        before.Schedule(new LocalNotification { Title = "weekly", FireTime = Sunday.AddHours(10), RepeatInterval = TimeSpan.FromDays(7) });
        before.Schedule(new LocalNotification { Title = "once", FireTime = Sunday.AddHours(11) });

        // Monday 9 June, 12:00. The weekly one has missed 1 and 8 June at 10:00, so its next time
        // is 15 June, which is Sunday + 14 days; the single one has no later time and is dropped.
        kit.Now = Sunday.AddDays(8).AddHours(12); // the game comes back after more than a week
        var shown = new List<string>();
        var after = kit.NewService(inGame: n => shown.Add(n.Title));
        // Poll delivers what is due, so an overdue time still in the schedule would show up in the
        // list.
        after.Poll();
        Assert.Empty(shown);
        var weekly = Assert.Single(after.Scheduled);
        Assert.Equal(Sunday.AddDays(14).AddHours(10), weekly.FireTime);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"scheduled\":[{\"id\":1,\"fireTime\":\"2025-06-02T10:00:00\",\"repeatSeconds\":9223372036854775807}]}")] // no such time span
    [InlineData("{\"nextId\":5,\"scheduled\":[{\"id\":2147483647,\"fireTime\":\"2025-06-02T10:00:00\"}]}")] // no next id
    [InlineData("big")]
    public void AnUnreadableScheduleFileStartsEmptyAndIsWrittenOver(string content)
    {
        using var kit = new NotificationKit() { Now = Sunday };
        var path = Path.Combine(kit.DataDir, DesktopNotificationService.FileName);
        // Expanded here to keep the test data short. The text is valid JSON with an empty list,
        // and its spaces alone fill MaxFileBytes, so size is the only ground for refusing it.
        if (content == "big") content = "{\"scheduled\":[" + new string(' ', DesktopNotificationService.MaxFileBytes) + "]}";
        File.WriteAllText(path, content);
        var service = kit.NewService();
        Assert.Empty(service.Scheduled);
        Assert.Contains(kit.Lines, l => l.Kind == LogKind.Warning && l.Message.StartsWith("notification schedule"));
        // The file is already replaced by an empty schedule before anything new is scheduled.
        Assert.Empty(JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("scheduled").EnumerateArray());

        service.Schedule(new LocalNotification { Title = "x", FireTime = Sunday.AddDays(1) });
        // A further service reads the entry back, which shows that saving works again after the
        // bad file.
        Assert.Single(kit.NewService().Scheduled);
    }

    [Fact]
    public void AMalformedTimeSkipsItsEntryWithAnErrorAndTheRestOfTheWeekIsScheduled()
    {
        var (kit, service) = Start("en", Sunday.AddHours(1));
        using var _ = kit;
        var folder = Path.Combine(kit.DataDir, "packaged");
        Directory.CreateDirectory(Path.Combine(folder, "Lang", "notification"));
        // Four ways for a time to fail: no colon, an hour past 23, a minute too large for an int,
        // and no time at all. The two good entries come last, so a loop that stopped at the first
        // error would schedule nothing.
        File.WriteAllText(Path.Combine(folder, "Lang", "notification", "en.json"), """
            {"weekDays":[
              {"dayOfWeek":1,"time":"7h30","title":"bad form","content":"c"},
              {"dayOfWeek":2,"time":"25:00","title":"bad hour","content":"c"},
              {"dayOfWeek":3,"time":"08:99999999999","title":"bad minute","content":"c"},
              {"dayOfWeek":4,"title":"no time","content":"c"},
              {"dayOfWeek":5,"time":"09:15","title":"good","content":"c"},
              {"dayOfWeek":6,"time":"20:00","title":"good too","content":"c"}]}
            """);
        // The added folder takes precedence over the packaged document of the same name. It is
        // removed even when Init throws, or later tests would read this document too.
        BlockPuzzle.Engine.Resources.AddFolder(folder);
        try { NotificationManager.Instance.Init(new GameConfig()); }
        finally { BlockPuzzle.Engine.Resources.RemoveFolder(folder); }

        Assert.Equal(new[] { "good", "good too" }, service.Scheduled.Select(n => n.Title));
        // The quotes around the title make the match exact and tie each error to its own entry.
        foreach (var title in new[] { "bad form", "bad hour", "bad minute", "no time" })
            Assert.Contains(kit.Lines, l => l.Kind == LogKind.Error && l.Message.StartsWith("notification skipped:") && l.Message.Contains('"' + title + '"'));
    }
}
