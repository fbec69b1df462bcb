using BlockPuzzle.Servers.Storage;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace BlockPuzzle.Servers.Hosting;

/// <summary>
/// Whether the servers can serve (GET /health/ready): the database answers a query within <see cref="QueryTimeout"/>
/// and no writer has been at one batch for longer than a stuck time (10 s). One query at a time: while a probe
/// still waits for the database, the next ones answer from it at once instead of piling up threads.
/// </summary>
internal sealed class Readiness : IHealthCheck
{
    public static readonly TimeSpan QueryTimeout = TimeSpan.FromSeconds(1);
    readonly TimeSpan _stuckAfter;

    readonly object _gate = new();
    Task<string> _probe;
    long _probeStarted;

    public Readiness(TimeSpan? stuckAfter = null) => _stuckAfter = stuckAfter ?? TimeSpan.FromSeconds(10);

    /// <summary>Set once the database is open; unready before.</summary>
    public Database Database { get; set; }

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        var db = Database;
        if (db == null) return HealthCheckResult.Unhealthy("starting");
        var busy = db.Writes.LongestBusy;
        if (busy > _stuckAfter) return HealthCheckResult.Unhealthy($"a writer has been at one batch for {busy.TotalSeconds:0} s");
        Task<string> probe;
        lock (_gate)
        {
            if (_probe == null || _probe.IsCompleted)
            {
                _probeStarted = Environment.TickCount64;
                _probe = Task.Run(() => Query(db), CancellationToken.None);
            }
            probe = _probe;
        }
        var left = QueryTimeout - TimeSpan.FromMilliseconds(Environment.TickCount64 - Interlocked.Read(ref _probeStarted));
        if (left <= TimeSpan.Zero) return HealthCheckResult.Unhealthy("the database has not answered within " + QueryTimeout.TotalSeconds + " s");
        try
        {
            var problem = await probe.WaitAsync(left, cancellationToken);
            return problem == null ? HealthCheckResult.Healthy() : HealthCheckResult.Unhealthy(problem);
        }
        catch (TimeoutException)
        {
            return HealthCheckResult.Unhealthy("the database has not answered within " + QueryTimeout.TotalSeconds + " s");
        }
    }

    static string Query(Database db)
    {
        try
        {
            if (db.Read(s => s.Sql("SELECT 1").ScalarInt64()) == 1) return null;
        }
        catch (Exception e) when (e is StorageException or ObjectDisposedException or InvalidOperationException) { }
        // Back up, the database is met on new connections: those kept from before are broken.
        try { db.DropIdleSessions(); } catch (ObjectDisposedException) { }
        return "the database did not answer";
    }
}
