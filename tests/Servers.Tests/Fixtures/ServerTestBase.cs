using BlockPuzzle.Servers.Cash;
using BlockPuzzle.Servers.Storage;
using BlockPuzzle.Servers.Wheel;

namespace BlockPuzzle.Servers.Tests.Fixtures;

/// <summary>
/// A test that runs the servers through their real HTTP pipeline (Kestrel on a free port) on a database of its
/// own; subclasses pick the provider, so one test class runs on SQLite and on PostgreSQL.
/// </summary>
public abstract class ServerTestBase : IDisposable
{
    readonly DatabaseProvider _provider;
    readonly List<IDisposable> _owned = new();
    TestDatabase _db;

    protected ServerTestBase(DatabaseProvider provider) => _provider = provider;

    protected ManualClock Clock { get; } = new();
    protected LogCapture Logs { get; } = new();

    /// <summary>Created at first use, inside the test, so a missing PostgreSQL skips (or fails) the test itself.</summary>
    protected TestDatabase Db => _db ??= TestDatabase.Create(_provider);

    /// <summary>Settings that grant at every check and withdraw at 1.00, for tests that are not about the limits.</summary>
    protected static CashSettings Generous() => new()
    {
        WithdrawalThreshold = 1,
        MinGrantIntervalSeconds = 0,
        MinCheckIntervalSeconds = 0,
        DailyPacketCap = 100_000,
        FirstWithdrawalMinVerified = 0,
    };

    /// <summary>Generous, and every packet exactly 1.00: quick balances for the withdrawal tests.</summary>
    protected static CashSettings OneDollarPackets()
    {
        var s = Generous();
        s.FirstPacketPercent = 100;
        s.PacketSpreadPercent = 0;
        s.MinPacketCents = 100;
        return s;
    }

    protected ReferenceServerHandle StartServer(CashSettings settings = null, WheelSettings wheel = null, Servers.Reports.ReportSettings reports = null)
    {
        var options = Db.ServerOptions();
        // Tests that are not about the collector's limits upload faster than any player would.
        options.ReportSettings = reports ?? new Servers.Reports.ReportSettings { UploadsPerAddressPerMinute = 0, EventsPerDevicePerMinute = 0 };
        options.CashSettings = settings ?? new CashSettings();
        options.WheelSettings = wheel ?? new WheelSettings();
        options.Clock = Clock;
        options.LoggerProvider = Logs;
        options.RewardKey = TestAdNetwork.PublicKey;
        var server = ReferenceServers.Start(options);
        _owned.Add(server);
        return server;
    }

    protected CashClient Client(ReferenceServerHandle server, string udid = null, string package = "com.test.blockpuzzle")
    {
        var c = new CashClient(server, udid ?? Guid.NewGuid() + "-1700000000000", package);
        _owned.Add(c);
        return c;
    }

    /// <summary>Disposed with the test, before its servers.</summary>
    protected T Own<T>(T disposable) where T : IDisposable
    {
        _owned.Add(disposable);
        return disposable;
    }

    /// <summary>Grants and opens packets until the balance reaches <paramref name="cents"/>; returns the balance.</summary>
    protected static async Task<long> CollectUntil(CashClient c, long cents)
    {
        long balance = 0;
        for (int i = 0; i < 2000 && balance < cents; i++)
        {
            Assert.True((await c.LookAd()).Bool("hasRedPacket"));
            balance = (await c.Open()).Cents("sumCash");
        }
        Assert.True(balance >= cents, $"balance {balance} never reached {cents}");
        return balance;
    }

    /// <summary>One value from the database, read beside the running servers.</summary>
    protected long Count(string sql)
    {
        using var db = Db.Open();
        return db.Read(s => s.Sql(sql).ScalarInt64() ?? 0);
    }

    public void Dispose()
    {
        for (int i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        _db?.Dispose();
    }
}
