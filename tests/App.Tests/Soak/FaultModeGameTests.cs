using BlockPuzzle.App.Soak;
using BlockPuzzle.Engine;
using BlockPuzzle.Servers.Faults;
using PhoneWheel;
using vuko;

namespace BlockPuzzle.App.Tests.Soak;

[CollectionDefinition(Name, DisableParallelization = true)]
public class SoakCollection
{
    public const string Name = "soak";
}

/// <summary>
/// The whole game, autoplaying, against the real servers in fault mode: each kind of fault on the cash exchanges,
/// the wheel's and the uploads, a share of the requests failing until the rule's limit, half of them after the
/// service did its work. Whatever the fault, the game plays on, nothing goes unhandled, the wheel's spin comes back,
/// no packet is lost, and after a restart the balance and fragments shown are the servers'.
/// </summary>
[Collection(SoakCollection.Name)]
public class FaultModeGameTests
{
    static readonly string[] CashPaths = { "/cash/login/v2", "/cash/look/ad/v2", "/cash/cash/*" };
    static readonly string[] WheelPaths = { "/cash/draw/*", "/cash/task/*", "/cash/exchange" };
    static readonly string[] UploadPaths = { "/event", "/MusicError" };

    public static TheoryData<FaultKind, string> Cases()
    {
        var data = new TheoryData<FaultKind, string>();
        foreach (var kind in Enum.GetValues<FaultKind>())
            foreach (var service in new[] { "cash", "wheel", "uploads" })
                data.Add(kind, service);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheGamePlaysOnAndShowsWhatTheServersKeep(FaultKind kind, string service)
    {
        var paths = service switch { "cash" => CashPaths, "wheel" => WheelPaths, _ => UploadPaths };
        // Time-outs hold the simulated run for the client's 5 s each: fewer of them.
        int limit = kind == FaultKind.Timeout ? 2 : 6;
        var settings = new FaultSettings
        {
            Seed = 11,
            Rules = paths.Select(p => new FaultRule { Path = p, Shares = new() { [kind] = 0.5 }, ServedFirst = 0.5, Limit = limit }).ToList(),
        };
        using var run = new SoakRun(new SoakOptions { Games = 3, Seed = 5, Faults = settings, Lang = "en" });
        double spinBlockedSince = -1, longestSpinBlock = 0;
        var figures = run.Run(eachFrame: world =>
        {
            // While the wheel's window is open the spin button is either ready or a spin runs; neither lasts.
            var window = WheelWindowOf();
            bool blocked = window != null && window.IsOpen && !window.StartWheel.Interactable;
            double now = world.Clock.RealTime;
            if (blocked && spinBlockedSince < 0) spinBlockedSince = now;
            if (!blocked) spinBlockedSince = -1;
            else longestSpinBlock = Math.Max(longestSpinBlock, now - spinBlockedSince);
        });

        var shown = new StringWriter();
        figures.Write(shown);
        string all = shown + "problem: " + run.Problem;
        Assert.True(figures.Faults.GetValueOrDefault(kind) > 0, "no fault was injected\n" + all);
        Assert.Null(run.Problem);
        Assert.Equal(3, figures.Games);
        Assert.Equal(0, figures.Unhandled);
        Assert.Equal(0, figures.PacketsLost);
        Assert.True(figures.BalanceAgrees, all);
        Assert.True(figures.FragmentsAgree, all);
        // Every opening the game counted happened on the server (a lost answer can only make it count fewer).
        Assert.True(figures.PacketsOpened <= figures.PacketsOpenedOnServer, all);
        // A lost answer is asked for again, not without end: an opening the server refuses ends the offer.
        Assert.True(figures.OpenRequests <= 2 * figures.PacketsOpenedOnServer + 2 * figures.Faults.Values.Sum() + 3, all);
        // A spin without its result leaves no free draw behind that the server does not have: no spinning on and on.
        Assert.True(figures.WheelSpins <= figures.ServerWheelDraws + figures.Faults.Values.Sum() + 2, all);
        Assert.True(longestSpinBlock < 15, $"the spin button stayed unusable for {longestSpinBlock:F1} s\n{all}");
        Assert.True(figures.PacketsOpened > 0, all);
    }

    static WheelWindow WheelWindowOf() => PhoneWheelManager.Instance?.PhoneWheelWindow;
}
