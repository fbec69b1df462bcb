/*
 * Checks the counts of ad and red events that feed the wheel's tasks: how long they survive in the
 * preferences and how they reach the server. A restart is played by building a new kit on the same
 * preference store, with the local time fixed for each start. The counters are static, so a new
 * kit has to load them afresh from its store. The last test lets events pile up before the
 * information reply and checks what is sent once it arrives.
 */
using BlockPuzzle.Engine;
using PhoneWheel;
using PhoneWheel.Net;

namespace BlockPuzzle.Game.Tests.phonewheel;

[Collection("World")]
public class WheelTaskCounterTests
{
    /// <summary>
    /// Local time, because the counts belong to a local day; the kit converts it to UTC for the
    /// simulated clock.
    /// </summary>
    static readonly DateTime Noon = new(2024, 5, 17, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// The calendar day decides, not the hours passed: 00:01 is almost 12 hours before noon and is
    /// kept, while 23:59:59 of the day before is only two seconds further back from midnight's
    /// first minute mark and is dropped. A text that is no time also drops the count.
    /// </summary>
    public static TheoryData<string, bool> StoredTimes => new()
    {
        // the time of the last counted event, and whether its count survives a start at noon
        { PhoneWheelManager.TimeText(Noon.Date.AddMinutes(1)), true },
        { PhoneWheelManager.TimeText(Noon.AddHours(-1)), true },
        { PhoneWheelManager.TimeText(Noon.Date.AddSeconds(-1)), false },
        { PhoneWheelManager.TimeText(Noon.AddDays(-3)), false },
        { "not a time", false },
        { null, true }, // never stored: counted as now
    };

    [Theory]
    [MemberData(nameof(StoredTimes))]
    public void CountsSurviveARestartOnlyWithinTheLocalDayOfTheirLastEvent(string stored, bool kept)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("AdTaskCount", 3);
        prefs.SetInt("RedTaskCount", 2);
        if (stored != null)
        {
            prefs.SetString("AdTaskTime", stored);
            prefs.SetString("RedTaskTime", stored);
        }
        using var kit = new WheelKit(prefs: prefs, localNow: Noon);
        Assert.Equal(kept ? (3, 2) : (0, 0), (PhoneWheelManager.AdTaskCount, PhoneWheelManager.RedTaskCount));
        // The stored counts must agree with the ones in memory, so dropped counts are also cleared
        // in the store.
        Assert.Equal(kept ? (3, 2) : (0, 0), (Preferences.GetInt("AdTaskCount"), Preferences.GetInt("RedTaskCount")));
    }

    [Fact]
    public void EventsCountedTodayAreKeptAcrossARestartAndGoneTheNextDay()
    {
        var prefs = new MemoryPreferenceStore();
        using (new WheelKit(prefs: prefs, localNow: Noon.Date.AddHours(23).AddMinutes(59)))
        {
            PhoneWheelManager.RedTask();
            PhoneWheelManager.RedTask();
            PhoneWheelManager.ADTask();
            Assert.Equal((1, 2), (Preferences.GetInt("AdTaskCount"), Preferences.GetInt("RedTaskCount")));
        }
        using (new WheelKit(prefs: prefs, localNow: Noon.Date.AddHours(23).AddMinutes(59).AddSeconds(30)))
        {
            Assert.Equal((1, 2), (PhoneWheelManager.AdTaskCount, PhoneWheelManager.RedTaskCount));
        }
        // Only 65 seconds after the first start, but midnight lies between, so both counts are
        // gone.
        using (new WheelKit(prefs: prefs, localNow: Noon.Date.AddDays(1).AddSeconds(5)))
        {
            Assert.Equal((0, 0), (PhoneWheelManager.AdTaskCount, PhoneWheelManager.RedTaskCount));
            Assert.Equal(0, Preferences.GetInt("AdTaskCount", -1));
        }
    }

    [Fact]
    public void EventsCountedBeforeTheInformationReplyGoOutAsOneReportAfterIt()
    {
        using var kit = new WheelKit();
        for (int i = 0; i < 3; i++) PhoneWheelManager.ADTask();
        PhoneWheelManager.RedTask();
        kit.Step(5);
        // Without the information reply the states of the tasks are unknown, so nothing may be
        // sent yet, even after several frames.
        Assert.Empty(kit.Server.To("/draw/update/task"));

        // Task 1 is in progress; task 2 is already claimable, so its count is dropped without a report.
        kit.Start(WheelKit.Info(tasks: new[] { WheelKit.Task(1), WheelKit.Task(2, TaskState.SECOND_STATE, finish: 3) }));
        var report = Assert.Single(kit.Server.To("/draw/update/task"));
        // The three ad events go out as one report with finishNum 3, not as three reports of 1.
        Assert.Equal("{\"userID\":9000000001,\"taskID\":1,\"finishNum\":3}", report.Json);
        Assert.Equal((0, 0), (PhoneWheelManager.AdTaskCount, PhoneWheelManager.RedTaskCount));
        Assert.Equal((0, 0), (Preferences.GetInt("AdTaskCount", -1), Preferences.GetInt("RedTaskCount", -1)));
    }
}
