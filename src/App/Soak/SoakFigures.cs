using System.Globalization;
using BlockPuzzle.Servers.Faults;

namespace BlockPuzzle.App.Soak;

/// <summary>What a soak counted; printed as "name: value" lines.</summary>
public sealed class SoakFigures
{
    public int Games { get; set; }
    public double SimulatedMinutes { get; set; }
    public double WallSeconds { get; set; }
    public int PacketsOpened { get; set; }
    public int Withdrawals { get; set; }
    public int WheelSpins { get; set; }
    public long ServerWheelDraws { get; set; }
    public SortedDictionary<FaultKind, long> Faults { get; } = new();
    /// <summary>Failures that a boundary caught and logged, by the boundary (or the method that threw).</summary>
    public SortedDictionary<string, int> CaughtByPlace { get; } = new(StringComparer.Ordinal);
    public int TransportFailures { get; set; }
    /// <summary>Requests to open a packet the game sent (a packet's first one and the resends of lost answers).</summary>
    public int OpenRequests { get; set; }
    public int Unhandled { get; set; }
    public List<string> UnhandledSamples { get; } = new();
    /// <summary>The balance the game showed when play stopped, and after a restart against the healthy servers.</summary>
    public long ShownCentsAtEnd { get; set; }
    public long ShownCentsAfterRestart { get; set; }
    public long ServerBalanceCents { get; set; }
    /// <summary>The server's balance against its own rows: openings minus withdrawals that were not refused.</summary>
    public long ServerLedgerCents { get; set; }
    /// <summary>The wheel's fragments the game shows after the restart, and the server's.</summary>
    public long FragmentsAfterRestart { get; set; } = -1;
    public long ServerFragments { get; set; }
    public bool FragmentsAgree => FragmentsAfterRestart == ServerFragments;
    /// <summary>The balance shown when play stopped was one the server's balance had at some time (none it never had).</summary>
    public bool ShownAtEndWasServers { get; set; }
    /// <summary>Packets waiting on the server that the restarted game does not offer.</summary>
    public long WaitingNotOffered { get; set; }
    public long PacketsGranted { get; set; }
    public long PacketsOpenedOnServer { get; set; }
    public long PacketsWaiting { get; set; }

    public bool BalanceAgrees => ShownCentsAfterRestart == ServerBalanceCents && ServerLedgerCents == ServerBalanceCents;
    /// <summary>Granted packets neither opened nor waiting on the server, and waiting ones the game does not know of.</summary>
    public long PacketsLost => PacketsGranted - PacketsOpenedOnServer - PacketsWaiting + WaitingNotOffered;
    public bool Passed => Unhandled == 0 && BalanceAgrees && ShownAtEndWasServers && PacketsLost == 0 && FragmentsAgree;

    public void Write(TextWriter w)
    {
        static string Money(long cents) => (cents / 100.0).ToString("F2", CultureInfo.InvariantCulture);
        w.WriteLine($"games: {Games}");
        w.WriteLine($"simulated minutes: {SimulatedMinutes.ToString("F1", CultureInfo.InvariantCulture)}");
        w.WriteLine($"wall seconds: {WallSeconds.ToString("F1", CultureInfo.InvariantCulture)}");
        w.WriteLine($"packets opened: {PacketsOpened}");
        w.WriteLine($"withdrawals: {Withdrawals}");
        w.WriteLine($"wheel draws: {WheelSpins}");
        w.WriteLine($"wheel draws on the server: {ServerWheelDraws}");
        w.WriteLine($"faults injected: {Faults.Values.Sum()}");
        foreach (var (kind, n) in Faults) w.WriteLine($"faults injected {kind}: {n}");
        w.WriteLine($"transport failures seen: {TransportFailures}");
        w.WriteLine($"open requests sent: {OpenRequests}");
        w.WriteLine($"exceptions caught at boundaries: {CaughtByPlace.Values.Sum()}");
        foreach (var (place, n) in CaughtByPlace) w.WriteLine($"exceptions caught at {place}: {n}");
        w.WriteLine($"unhandled exceptions: {Unhandled}");
        foreach (var s in UnhandledSamples) w.WriteLine($"unhandled: {s}");
        w.WriteLine($"balance shown at end: {Money(ShownCentsAtEnd)}");
        w.WriteLine($"balance shown at end was one the server had: {(ShownAtEndWasServers ? "yes" : "NO")}");
        w.WriteLine($"balance shown after a restart: {Money(ShownCentsAfterRestart)}");
        w.WriteLine($"server balance: {Money(ServerBalanceCents)}");
        w.WriteLine($"server ledger (openings - withdrawals): {Money(ServerLedgerCents)}");
        w.WriteLine($"balance check: {(BalanceAgrees ? "ok" : "MISMATCH")}");
        w.WriteLine($"wheel fragments shown after a restart: {FragmentsAfterRestart}");
        w.WriteLine($"wheel fragments on the server: {ServerFragments}");
        w.WriteLine($"fragments check: {(FragmentsAgree ? "ok" : "MISMATCH")}");
        w.WriteLine($"packets granted on the server: {PacketsGranted}");
        w.WriteLine($"packets waiting on the server: {PacketsWaiting}");
        w.WriteLine($"packets lost: {PacketsLost}");
    }
}
