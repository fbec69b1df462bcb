/*
 * Checks which log entries become uploaded error reports and what such a report contains. A test
 * puts a remote record in place to switch reporting on, logs errors while stepping the simulated
 * clock, and reads the reports back from the kit's HTTP server. Reading waits for uploads under
 * way, so an empty result means that nothing was sent, not that it was late.
 */
using BlockPuzzle.Engine;
using VukoGames.Net;
using VukoGames.Utils;

namespace BlockPuzzle.Game.Tests.tracking;

[Collection("World")]
public class ErrorReportTests : IDisposable
{
    readonly ReportTestKit _kit = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the world, the clock and the report
    /// server are in place when this is called.
    /// </summary>
    public ErrorReportTests() => ErrorReport.DoSomething();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Single makes a report fail if its condition line is missing or appears twice.
    /// </summary>
    static string Condition(string report) => report.Split('\n').Single(l => l.StartsWith("ErrorCondition:"))["ErrorCondition:".Length..];

    /// <summary>
    /// On the simulated clock the errors come at 0, 0.05, 0.25 and 0.30 s. The second is 0.05 s
    /// after the first and the fourth 0.05 s after the third, both under 0.1 s, so two reports
    /// remain.
    /// </summary>
    [Fact]
    public void ErrorsLessThanATenthOfASecondApartMakeOneReportOnTheWorldClock()
    {
        _kit.Remote(errors: true);
        Log.Error("first");
        _kit.World.Step(0.05f);
        Log.Error("second, 50 ms later");
        _kit.World.Step(0.2f);
        Log.Error("third, 200 ms after the second");
        _kit.World.Step(0.05f);
        Log.Exception(new InvalidOperationException("fourth, 50 ms after the third"));

        // Two uploads on their way at once may arrive in either order.
        Assert.Equal(new[] { "first", "third, 200 ms after the second" }, _kit.Errors().Select(Condition).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void TheReportIsTheDeviceHeaderTimeConditionAndStackTrace()
    {
        _kit.Remote(errors: true);
        _kit.World.Step(1.5f);
        // Called directly instead of through the log, so that the stack text is known and the
        // whole report can be compared.
        ErrorReport.AddError("boom", "at Game.Step()\n");

        var report = _kit.Errors().Single();
        // The clock stands at 1.5 s past the start, which the format cuts to whole seconds. The
        // stack text follows its label without a separator, and Trace below cuts at that same
        // label.
        Assert.Equal(
            "APPIdentifier:cn.vuko.game.blockpuzzle" +
            "\nAppVersion:" + DeviceFacts.AppVersion +
            "\nUDID:" + GameUtils.GetUDID() +
            "\nIDFA:" + DeviceUtils.getDeviceIdfa() +
            "\nIMEI:" + GamePlugin.GetIMEI() +
            "\nTime:" + ReportTestKit.Start.AddSeconds(1.5).ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss") +
            "\nErrorCondition:boom" +
            "\nErrorStackTraceat Game.Step()\n" +
            "\n", report);
        // An empty identifier would be found in every log line and spoil the search below.
        Assert.NotEqual("", DeviceUtils.getDeviceIdfa());

        // The log names the condition only: none of the report's identifiers.
        Assert.True(_kit.Config.Logged("错误日志汇报:ErrorCondition:boom"));
        Assert.DoesNotContain(_kit.Lines, l => l.Message.Contains(GameUtils.GetUDID()) || l.Message.Contains(DeviceUtils.getDeviceIdfa()));
    }

    /// <summary>
    /// The text names the case in the failure message, and the flag is the reporting switch of the
    /// remote record.
    /// </summary>
    public static TheoryData<string, bool, Action> NotReported => new()
    {
        { "a warning", true, () => Log.Warning("just a warning") },
        { "information", true, () => Log.Info("just information") },
        { "reporting switched off", false, () => Log.Error("an error") },
        { "an error on another thread", true, OffTheMainThread },
    };

    static void OffTheMainThread()
    {
        var worker = new Thread(() => Log.Error("off the main thread"));
        worker.Start();
        // Waiting for the thread ensures that the error has been logged before the test looks for
        // a report.
        worker.Join();
    }

    [Theory]
    [MemberData(nameof(NotReported))]
    public void NothingElseIsReported(string what, bool reportingOn, Action log)
    {
        _kit.Remote(errors: reportingOn);
        log();
        Assert.True(_kit.Errors().Count == 0, what + " was reported");
    }

    /// <summary>
    /// An error logged before the record arrives is dropped, not kept: once reporting is on, just
    /// the new error turns up.
    /// </summary>
    [Fact]
    public void NothingIsReportedBeforeTheRemoteRecordArrives()
    {
        Log.Error("before the record");
        _kit.World.Step(1f);
        Assert.Empty(_kit.Errors());

        _kit.Remote(errors: true);
        Log.Error("after the record");
        Assert.Equal(new[] { "after the record" }, _kit.Errors().Select(Condition));
    }

    [Fact]
    public void AnUploadThatFailsIsNeverReportedItself()
    {
        _kit.Remote(errors: true);
        // Nothing listens on this port, so every upload fails. The half-second steps keep the five
        // errors clear of the throttle, so each one is tried.
        ReportHosts.Use(null, "http://127.0.0.1:" + config.ConfigTestKit.DeadPort() + "/MusicError");
        for (int i = 0; i < 5; i++)
        {
            Log.Error("error " + i);
            _kit.World.Step(0.5f);
            Assert.True(HttpReport.WaitForUploads(TimeSpan.FromSeconds(10)));
            _kit.World.Step(0.5f);
        }
        Assert.Equal(5, _kit.Lines.Count(l => l.Message.StartsWith("错误日志汇报:")));
        // Five error lines are exactly the five logged in the loop: a failed upload adds none of
        // its own, so it cannot set off another report.
        Assert.Equal(5, _kit.Lines.Count(l => l.Kind == LogKind.Error));
    }

    static string Trace(string report) => report[(report.IndexOf("\nErrorStackTrace", StringComparison.Ordinal) + "\nErrorStackTrace".Length)..];

    /// <summary>
    /// Inlining would remove this method's frame from the stack, and its name is what the test
    /// looks for in the trace.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void FailsInAPlaceOfItsOwn(string what) => Log.Error(what);

    [Fact]
    public void AReportedErrorCarriesItsCallersStackAndOnlyErrorsThatCanBeReportedTakeOne()
    {
        var stacks = new List<(string Message, string Stack)>();
        Log.MessageReceived += (m, s, k) => { if (k == LogKind.Error) stacks.Add((m, s)); };
        Log.Error("before the record");
        _kit.Remote(errors: true);
        FailsInAPlaceOfItsOwn("reported");
        _kit.World.Step(0.05f);
        FailsInAPlaceOfItsOwn("within the throttle's interval");
        _kit.World.Step(0.2f);
        FailsInAPlaceOfItsOwn("reported again");

        var report = _kit.Errors().Select(r => (Condition: Condition(r), Trace: Trace(r))).OrderBy(r => r.Condition, StringComparer.Ordinal).ToList();
        Assert.Equal(new[] { "reported", "reported again" }, report.Select(r => r.Condition));
        Assert.All(report, r => Assert.Contains(nameof(FailsInAPlaceOfItsOwn), r.Trace));
        // An entry without a stack is one for which none was captured. That holds for the error
        // before the record and for the throttled one, so the capture is skipped when no report
        // can follow.
        var taken = stacks.Where(s => s.Stack.Length > 0).Select(s => s.Message);
        Assert.Equal(new[] { "reported", "reported again" }, taken);
    }
}
