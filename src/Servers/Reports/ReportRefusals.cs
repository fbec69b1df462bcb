using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers.Reports;

/// <summary>
/// Uploads the collector refused, counted by path and reason. The log gets a line for the first refusal and then
/// at most one every few seconds per path with the count so far; it never names what the upload held.
/// </summary>
internal sealed class ReportRefusals
{
    public enum Reason { TooLarge, NotFramed, NotReadable, Limited }

    static readonly int Reasons = Enum.GetValues<Reason>().Length;

    static readonly long LogEveryTicks = TimeSpan.FromSeconds(5).Ticks;

    readonly ILogger _log;
    readonly long[] _counts = new long[2 * Reasons];
    readonly long[] _lastLogged = new long[2];

    public ReportRefusals(ILogger log) => _log = log;

    public long Count(bool errorPath, Reason reason) => Interlocked.Read(ref _counts[Index(errorPath, reason)]);

    public long Total => _counts.Sum(c => Interlocked.Read(ref c));

    public void Add(bool errorPath, Reason reason, string detail)
    {
        long count = Interlocked.Increment(ref _counts[Index(errorPath, reason)]);
        long now = DateTime.UtcNow.Ticks, last = Interlocked.Read(ref _lastLogged[errorPath ? 1 : 0]);
        if (now - last < LogEveryTicks || Interlocked.CompareExchange(ref _lastLogged[errorPath ? 1 : 0], now, last) != last) return;
        _log.LogWarning("reports: refused an upload to {Path}: {Reason} ({Count} refused for this reason so far)",
            errorPath ? ReportEndpoints.ErrorPath : ReportEndpoints.EventPath, detail, count);
    }

    static int Index(bool errorPath, Reason reason) => (errorPath ? Reasons : 0) + (int)reason;
}
