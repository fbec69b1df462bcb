using Microsoft.Playwright;
using Npgsql;

namespace BlockPuzzle.Console.Tests;

/// <summary>
/// The console of a deployment behind a load balancer (scripts/cluster.sh: several server processes on one
/// PostgreSQL behind nginx with TLS), reached from the game host as an operator's browser would: Debian's chromium
/// trusting the deployment's test authority from its own certificate store. The deployment is named by
/// <see cref="UrlVariable"/> and its neighbours; without it the tests are skipped (they run in scripts/cluster.sh test).
/// A few players of the fixture's own, through the balancer, leave two withdrawals and two phone exchanges waiting.
/// </summary>
public sealed class BalancerFixture : IAsyncLifetime
{
    public const string UrlVariable = "BLOCKPUZZLE_CLUSTER_URL", PgVariable = "BLOCKPUZZLE_CLUSTER_PG", ServersVariable = "BLOCKPUZZLE_CLUSTER_SERVERS",
        OperatorVariable = "BLOCKPUZZLE_CLUSTER_OPERATOR", PasswordVariable = "BLOCKPUZZLE_CLUSTER_PASSWORD", BrowserHomeVariable = "BLOCKPUZZLE_CLUSTER_BROWSER_HOME";

    /// <summary>The balancer's address, ending in a slash; null when no deployment is named.</summary>
    public string Url { get; } = Environment.GetEnvironmentVariable(UrlVariable) is { Length: > 0 } u ? u.TrimEnd('/') + "/" : null;
    public int Servers { get; } = int.TryParse(Environment.GetEnvironmentVariable(ServersVariable), out var n) ? n : 1;
    public string Operator { get; } = Environment.GetEnvironmentVariable(OperatorVariable);
    public string Password { get; } = Environment.GetEnvironmentVariable(PasswordVariable);
    string Pg { get; } = Environment.GetEnvironmentVariable(PgVariable);

    public IPlaywright Playwright { get; private set; }
    public IBrowser Browser { get; private set; }
    /// <summary>The players with a withdrawal waiting, its order and their balance before they asked for it.</summary>
    internal List<(FakePlayer Player, string Order, long Before)> Withdrawers { get; } = new();
    internal List<FakePlayer> Exchangers { get; } = new();

    public async Task InitializeAsync()
    {
        if (Url == null) return;
        for (int i = 0; i < 2; i++)
        {
            var p = new FakePlayer(Url + "cash/ab/UserB");
            await p.Login();
            long before = await p.CollectPacket();
            Withdrawers.Add((p, await p.Withdraw($"cluster{i}@example.test", $"1390000{i:0000}", $"Han Mei {i}"), before));
            var x = new FakePlayer(Url + "cash/ab/UserA");
            await x.Login();
            await x.DrawUntil(100);
            var answer = await x.Exchange($"{i + 1} Harbour Street", $"1370000{i:0000}", $"Wang Fang {i}");
            Assert.True(Count($"SELECT COUNT(*) FROM wheel_exchanges WHERE player_id = {x.Id}") == 1, "no exchange: " + answer);
            Exchangers.Add(x);
        }
        Playwright = await Microsoft.Playwright.Playwright.CreateAsync();
        var env = new Dictionary<string, string>();
        // The browser's own certificate store (NSS) lives in its home folder: the one the deployment filled.
        if (Environment.GetEnvironmentVariable(BrowserHomeVariable) is { Length: > 0 } home) env["HOME"] = home;
        Browser = await Playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Environment.GetEnvironmentVariable(ConsoleFixture.ChromiumVariable) is { Length: > 0 } exe ? exe : "/usr/bin/chromium",
            Headless = true,
            Args = new[] { "--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage", "--disable-background-networking", "--disable-component-update" },
            Env = env,
        });
    }

    /// <summary>A fresh browser context (no cookies) at the balancer's address.</summary>
    public Task<IBrowserContext> NewContext() => Browser.NewContextAsync(new BrowserNewContextOptions
    {
        BaseURL = Url,
        ViewportSize = new ViewportSize { Width = 1100, Height = 820 },
    });

    /// <summary>A number the deployment's database holds.</summary>
    public long Count(string sql, string order = "")
    {
        using var c = new NpgsqlConnection(Pg);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        cmd.Parameters.AddWithValue("o", order);
        return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L);
    }

    public string Text(string sql, string order)
    {
        using var c = new NpgsqlConnection(Pg);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        cmd.Parameters.AddWithValue("o", order);
        return (string)cmd.ExecuteScalar();
    }

    public async Task DisposeAsync()
    {
        if (Browser != null) await Browser.DisposeAsync();
        Playwright?.Dispose();
        foreach (var w in Withdrawers) w.Player.Dispose();
        foreach (var x in Exchangers) x.Dispose();
    }
}
