using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using BlockPuzzle.Servers.Hosting;
using BlockPuzzle.Servers.OperatorConsole;
using BlockPuzzle.Servers.Storage;
using BlockPuzzle.Servers.Tests.Fixtures;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace BlockPuzzle.Servers.Tests.Hosting;

/// <summary>What a load balancer and a monitor read: the process alive, the servers ready, and their figures.</summary>
public sealed class HealthAndMetricsTests() : ServerTestBase(DatabaseProvider.Sqlite)
{
    static async Task<HttpStatusCode> Status(HttpClient http, string path)
    {
        using var response = await http.GetAsync(path);
        return response.StatusCode;
    }

    /// <summary>Polls until the status is the one wanted; how long that took, or null past the limit.</summary>
    static async Task<TimeSpan?> TimeUntil(HttpClient http, string path, HttpStatusCode wanted, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (await Status(http, path) == wanted) return clock.Elapsed;
            await Task.Delay(50);
        }
        return null;
    }

    [SkippableFact]
    public async Task ReadinessFollowsPostgresStoppingAndComingBackWithinTwoSeconds()
    {
        using var pg = PrivatePostgres.Start();
        var options = Db.ServerOptions(); // the data directory only: the database is the private cluster
        options.PostgresConnectionString = pg.ConnectionString;
        options.LoggerProvider = Logs;
        var server = Own(ReferenceServers.Start(options));
        using var http = new HttpClient { BaseAddress = server.BaseUri, Timeout = TimeSpan.FromSeconds(10) };
        // Ready once its first query came back (on a loaded machine the very first may take past the probe's second).
        Assert.NotNull(await TimeUntil(http, "health/ready", HttpStatusCode.OK, TimeSpan.FromSeconds(30)));

        pg.Pause();
        var down = await TimeUntil(http, "health/ready", HttpStatusCode.ServiceUnavailable, TimeSpan.FromSeconds(10));
        Assert.True(down <= TimeSpan.FromSeconds(2), $"503 after {down?.TotalSeconds:0.00} s");
        Assert.Equal(HttpStatusCode.OK, await Status(http, "health/live"));
        Assert.Equal(HttpStatusCode.OK, await Status(http, "health")); // the benchmark's fixed floor stays as it is

        pg.Resume();
        var up = await TimeUntil(http, "health/ready", HttpStatusCode.OK, TimeSpan.FromSeconds(10));
        Assert.True(up <= TimeSpan.FromSeconds(2), $"200 after {up?.TotalSeconds:0.00} s");
        // The writer meets the restarted database on its next batch: the first may still fail on its old connection (503, try again).
        using var cash = new CashClient(server, "udid-after-outage");
        var login = await cash.Login();
        if (login.Status == HttpStatusCode.ServiceUnavailable) login = await cash.Login();
        Assert.Equal(HttpStatusCode.OK, login.Status);
    }

    [Fact]
    public async Task AWriterStuckAtOneBatchMakesTheServersUnready()
    {
        using var db = Db.Open();
        var readiness = new Readiness(stuckAfter: TimeSpan.FromMilliseconds(200)) { Database = db };
        async Task<bool> BecomesHealthy()
        {
            // A loaded machine can take the first query past the probe's second.
            for (var clock = Stopwatch.StartNew(); clock.Elapsed < TimeSpan.FromSeconds(10); await Task.Delay(50))
                if ((await readiness.CheckHealthAsync(null)).Status == HealthStatus.Healthy) return true;
            return false;
        }
        Assert.True(await BecomesHealthy());
        using var release = new ManualResetEventSlim();
        var stuck = db.Writes.Submit(1, _ => release.Wait(TimeSpan.FromSeconds(30)));
        await Task.Delay(400);
        var result = await readiness.CheckHealthAsync(null);
        Assert.Equal(HealthStatus.Unhealthy, result.Status);
        Assert.Contains("writer", result.Description);
        release.Set();
        await stuck;
        Assert.True(await BecomesHealthy());
    }

    /// <summary>The sum of a series' samples whose labels hold every given pair (0 when there is none).</summary>
    static double Sum(string scrape, string name, params string[] labels) =>
        Regex.Matches(scrape, "^" + Regex.Escape(name) + @"(\{[^}]*\})? ([0-9.eE+-]+)$", RegexOptions.Multiline)
            .Where(m => labels.All(l => m.Groups[1].Value.Contains(l)))
            .Sum(m => double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));

    [Fact]
    public async Task TheMetricsMoveAsRequestsAreServed()
    {
        var options = Db.ServerOptions();
        options.LoggerProvider = Logs;
        options.CashSettings = Generous();
        options.ConsoleSettings = new ConsoleSettings { Operators = { new ConsoleOperator { Name = "alice", PasswordHash = ConsolePassword.Hash("a long password", 1000) } } };
        var server = Own(ReferenceServers.Start(options));
        // Another set of servers in the same process counts its own requests only.
        var other = Own(ReferenceServers.Start(new ReferenceServerOptions { Url = "http://127.0.0.1:0" }));
        using var http = new HttpClient { BaseAddress = server.BaseUri };
        var before = await http.GetStringAsync("metrics");

        using (var cash = new CashClient(server, "udid-metrics-1"))
        {
            Assert.Equal(HttpStatusCode.OK, (await cash.Login()).Status);
            Assert.Equal(HttpStatusCode.OK, (await cash.LookAd()).Status);
        }
        Assert.Equal(HttpStatusCode.NotFound, await Status(http, "no/such/page"));
        Assert.Equal(HttpStatusCode.BadRequest, (await new CashClient(server, "udid-metrics-2").PostRaw("login/v2", new byte[] { 1, 2 }, null, null)).Status);
        // The exporter keeps a scrape for a moment: wait out its cache.
        await Task.Delay(1200);
        var after = await http.GetStringAsync("metrics");

        const string duration = "http_server_request_duration_seconds_count";
        foreach (var route in new[] { "/cash/login/v2", "/cash/look/ad/v2" })
            Assert.True(Sum(after, duration, $"http_route=\"{route}\"") >= Sum(before, duration, $"http_route=\"{route}\"") + 1, route);
        Assert.True(Sum(after, "blockpuzzle_requests_refused_total", "reason=\"not_found\"") >= Sum(before, "blockpuzzle_requests_refused_total", "reason=\"not_found\"") + 1);
        Assert.True(Sum(after, "blockpuzzle_requests_refused_total", "reason=\"bad_request\"") >= Sum(before, "blockpuzzle_requests_refused_total", "reason=\"bad_request\"") + 1);
        Assert.True(Sum(after, "blockpuzzle_db_batch_size_count") >= Sum(before, "blockpuzzle_db_batch_size_count") + 1);
        Assert.True(Sum(after, "blockpuzzle_db_batch_size_sum") >= Sum(before, "blockpuzzle_db_batch_size_sum") + 2); // the login's writes and the grant
        Assert.True(Sum(after, "blockpuzzle_db_commit_duration_seconds_count") > Sum(before, "blockpuzzle_db_commit_duration_seconds_count"));
        Assert.Matches(@"(?m)^blockpuzzle_db_write_queue_depth(\{[^}]*\})? 0$", after);
        Assert.Matches(@"(?m)^blockpuzzle_console_rollup_lag_seconds(\{[^}]*\})? [0-9.]+$", after);

        var others = await http.GetStringAsync(new Uri(other.BaseUri, "metrics"));
        Assert.Equal(0, Sum(others, "blockpuzzle_requests_refused_total"));
        Assert.Equal(0, Sum(others, duration, "http_route=\"/cash/login/v2\""));
        Assert.Equal(0, Sum(others, "blockpuzzle_db_batch_size_count"));
        Assert.DoesNotMatch("(?m)^blockpuzzle_console_rollup_lag_seconds", others); // its console is off
    }
}
