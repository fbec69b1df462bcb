using System.Diagnostics.Metrics;

namespace BlockPuzzle.Servers.Hosting;

/// <summary>
/// The servers' own instruments, beside the framework's request rate and duration: refused requests by reason,
/// the write queue's depth, the size and commit time of its batches, and how far the console's roll-up lags.
/// Exported at /metrics under the meter <see cref="MeterName"/>.
/// </summary>
internal sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "BlockPuzzle.Servers";

    static readonly IReadOnlyList<double> SecondsBuckets = new[] { 0.0005, 0.001, 0.002, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5 };
    static readonly IReadOnlyList<long> BatchBuckets = new long[] { 1, 2, 4, 8, 16, 32, 64, 128, 256, 512 };

    readonly Meter _meter;
    readonly Counter<long> _refused;
    readonly Histogram<long> _batchSize;
    readonly Histogram<double> _commitSeconds;

    public ServerMetrics(IMeterFactory factory)
    {
        _meter = factory.Create(MeterName);
        _refused = _meter.CreateCounter<long>("blockpuzzle.requests.refused", "{request}", "Requests answered with a refusal (status 400 and above), by reason");
        _batchSize = _meter.CreateHistogram("blockpuzzle.db.batch.size", "{write}", "Writes committed in one transaction",
            tags: null, advice: new InstrumentAdvice<long> { HistogramBucketBoundaries = BatchBuckets });
        _commitSeconds = _meter.CreateHistogram("blockpuzzle.db.commit.duration", "s", "Time of one batch's commit",
            tags: null, advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = SecondsBuckets });
        _meter.CreateObservableGauge("blockpuzzle.db.write_queue.depth", () => WriteQueueDepth?.Invoke() ?? 0, "{write}", "Writes waiting for their writer");
        _meter.CreateObservableGauge("blockpuzzle.console.rollup.lag", RollupLag, "s", "Time since the console's counts last took every row that had arrived");
    }

    /// <summary>Reads the queue's depth (set once the database is open).</summary>
    public Func<long> WriteQueueDepth { get; set; }

    /// <summary>Reads the roll-up's lag in seconds (set when the console is on; no value otherwise).</summary>
    public Func<double?> RollupLagSeconds { get; set; }

    public void Refused(int status) => _refused.Add(1, new KeyValuePair<string, object>("reason", Reason(status)));

    public void BatchCommitted(int writes, TimeSpan commit)
    {
        _batchSize.Record(writes);
        _commitSeconds.Record(commit.TotalSeconds);
    }

    IEnumerable<Measurement<double>> RollupLag()
    {
        if (RollupLagSeconds?.Invoke() is { } lag) yield return new Measurement<double>(lag);
    }

    /// <summary>The reason a status stands for.</summary>
    public static string Reason(int status) => status switch
    {
        400 => "bad_request",
        401 => "unauthorized",
        403 => "forbidden",
        404 => "not_found",
        405 => "method_not_allowed",
        408 => "timeout",
        409 => "conflict",
        413 => "too_large",
        415 => "unsupported_type",
        429 => "too_many",
        500 => "server_error",
        503 => "unavailable",
        _ => "status_" + status.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public void Dispose() => _meter.Dispose();
}
