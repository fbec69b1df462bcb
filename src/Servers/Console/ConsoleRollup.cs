using System.Collections.Concurrent;
using BlockPuzzle.Servers.Storage;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// Keeps the console's counts up to date as data arrives: every second (and before a page is drawn) it takes the
/// rows appended since its cursors — players, events, grants, openings, withdrawals, draws — in chunks, and adds
/// them to the counts per day and A/B label in the same transaction that moves the cursors, so a row is counted
/// exactly once even when two server processes share the database. On PostgreSQL, where rows of concurrent
/// writers commit out of the order of their numbers, rows younger than <see cref="SettleMs"/> wait for the next run.
/// A player's events are counted under the player once the device's initial event and the player's login are both in.
/// A player's events are known by the device's UDID digest, which the initial event gave the collector. A label the
/// console does not know (<see cref="ServedLabels"/>: one recorded before labels were checked) is counted as none.
/// </summary>
internal sealed class ConsoleRollup : IDisposable
{
    public const int ChunkRows = 2000;
    const long SettleMs = 2000;
    /// <summary>
    /// A new player whose label has not been recorded yet is counted when it is, or after this long as unlabelled; an
    /// event of a device whose player is not known yet (its login may follow the event) waits as long, with those after it.
    /// </summary>
    public const long GraceMs = 5_000;

    readonly Database _db;
    readonly TimeProvider _clock;
    readonly ILogger _log;
    readonly SemaphoreSlim _running = new(1, 1);
    readonly ConcurrentDictionary<long, string> _labels = new();
    readonly ConcurrentDictionary<long, (long Who, long CreatedDay, long CreatedAt)> _devices = new();
    // Player-days already counted as active, as committed: most events need no look-up of their own.
    readonly HashSet<(long Day, long Who)> _counted = new();
    const int MaxCounted = 4_000_000;
    readonly Func<IReadOnlyList<string>> _knownLabels;
    IReadOnlyList<string> _known;
    Timer _timer;
    int _disposed;
    long _caughtUpAt = Environment.TickCount64; // when a run last left nothing behind (the machine's clock)

    /// <param name="knownLabels">The labels counted as such (null: every recorded label).</param>
    public ConsoleRollup(Database db, TimeProvider clock, ILogger log, Func<IReadOnlyList<string>> knownLabels = null)
    {
        _db = db;
        _clock = clock;
        _log = log;
        _knownLabels = knownLabels;
    }

    long Now => _clock.GetUtcNow().ToUnixTimeMilliseconds();
    static long Day(long ms) => Math.DivRem(ms, ConsoleStore.DayMs, out long r) - (r < 0 ? 1 : 0);

    /// <summary>Seconds since a run last took every row there was (the metrics' roll-up lag).</summary>
    public double LagSeconds => (Environment.TickCount64 - Interlocked.Read(ref _caughtUpAt)) / 1000.0;

    /// <summary>Rolls up in the background, once a second.</summary>
    public void Start() => _timer = new Timer(_ => Tick(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));

    void Tick()
    {
        try { CatchUp(maxChunks: 50); }
        catch (Exception e) when (e is StorageException or ObjectDisposedException or InvalidOperationException)
        {
            if (Volatile.Read(ref _disposed) == 0) _log.LogWarning("console: counts not brought up to date: {Message}", e.Message);
        }
    }

    /// <summary>Takes up to <paramref name="maxChunks"/> chunks of new rows; true when nothing was left behind.</summary>
    public bool CatchUp(int maxChunks = int.MaxValue)
    {
        if (!_running.Wait(0))
        {
            // Another run is at it: wait for it (a page then shows what it counted).
            _running.Wait();
            _running.Release();
            return true;
        }
        try
        {
            for (int i = 0; i < maxChunks; i++)
            {
                if (Volatile.Read(ref _disposed) == 1) return false;
                _known = _knownLabels?.Invoke(); // read before the write: the chunk's transaction reads nothing else
                var chunk = _db.Writes.Submit(0, RunChunk).GetAwaiter().GetResult();
                // Committed: the chunk's player-days are in the table now (a chunk run again starts afresh).
                lock (_counted)
                {
                    if (_counted.Count + chunk.Active.Count > MaxCounted) _counted.Clear();
                    _counted.UnionWith(chunk.Active);
                }
                if (!chunk.More)
                {
                    Interlocked.Exchange(ref _caughtUpAt, Environment.TickCount64);
                    return true;
                }
            }
            return false;
        }
        finally { _running.Release(); }
    }

    sealed class Chunk
    {
        public readonly Dictionary<(long Day, string Label, string Metric), long> Counts = new();
        public readonly HashSet<(long Day, long Who)> Active = new();
        public bool More;
        public void Add(long day, string label, string metric, long by = 1) =>
            Counts[(day, label, metric)] = Counts.GetValueOrDefault((day, label, metric)) + by;
    }

    Chunk RunChunk(SqlSession s)
    {
        long now = Now;
        long settled = s.Provider == DatabaseProvider.Postgres ? now - SettleMs : long.MaxValue;
        var c = new Chunk();
        Source(s, c, "players", "SELECT p.id, p.created_at, l.label FROM players p LEFT JOIN console_player_labels l ON l.player_id = p.id WHERE p.id > @c ORDER BY p.id LIMIT @n",
            r =>
            {
                long created = r.GetInt64(1);
                if (created > settled) return false;
                string label = r.IsDBNull(2) ? null : r.GetString(2);
                if (label == null && created > now - GraceMs) return false;
                c.Add(Day(created), label != null && (_known == null || _known.Contains(label, StringComparer.Ordinal)) ? label : "", ConsoleMetrics.NewPlayers);
                return true;
            });
        Source(s, c, "events", "SELECT id, received_at, name, device_id FROM report_events WHERE id > @c ORDER BY id LIMIT @n",
            r =>
            {
                long at = r.GetInt64(1);
                if (at > settled) return false;
                long? device = r.IsDBNull(3) ? null : r.GetInt64(3);
                if (device is { } d && Waits(s, d, at, now)) return false;
                Event(s, c, Day(at), r.GetString(2), device);
                return true;
            });
        Source(s, c, "grants", "SELECT id, player_id, granted_at FROM cash_grants WHERE id > @c ORDER BY id LIMIT @n",
            r =>
            {
                if (r.GetInt64(2) > settled) return false;
                c.Add(Day(r.GetInt64(2)), Label(s, r.GetInt64(1)), ConsoleMetrics.PacketsGranted);
                return true;
            });
        Source(s, c, "openings", "SELECT id, player_id, opened_at, amount_cents FROM cash_openings WHERE id > @c ORDER BY id LIMIT @n",
            r =>
            {
                if (r.GetInt64(2) > settled) return false;
                long day = Day(r.GetInt64(2));
                var label = Label(s, r.GetInt64(1));
                c.Add(day, label, ConsoleMetrics.PacketsOpened);
                c.Add(day, label, ConsoleMetrics.PacketCents, r.GetInt64(3));
                return true;
            });
        var withdrawers = new List<long>();
        Source(s, c, "withdrawals", "SELECT id, player_id, created_at, amount_cents FROM cash_withdrawals WHERE id > @c ORDER BY id LIMIT @n",
            r =>
            {
                if (r.GetInt64(2) > settled) return false;
                long day = Day(r.GetInt64(2));
                var label = Label(s, r.GetInt64(1));
                c.Add(day, label, ConsoleMetrics.Withdrawals);
                c.Add(day, label, ConsoleMetrics.WithdrawalCents, r.GetInt64(3));
                withdrawers.Add(r.GetInt64(1));
                return true;
            });
        foreach (var player in withdrawers) FunnelStep(s, c, player, 8);
        Source(s, c, "draws", "SELECT id, player_id, drawn_at, area, fragments FROM wheel_draws WHERE id > @c ORDER BY id LIMIT @n",
            r =>
            {
                if (r.GetInt64(2) > settled) return false;
                long day = Day(r.GetInt64(2));
                var label = Label(s, r.GetInt64(1));
                c.Add(day, label, ConsoleMetrics.Draws);
                c.Add(day, label, ConsoleMetrics.DrawAreaPrefix + r.GetInt64(3).ToString(System.Globalization.CultureInfo.InvariantCulture));
                c.Add(day, label, ConsoleMetrics.DrawFragments, r.GetInt64(4));
                return true;
            });
        // In key order, so two processes adding to the same rows take their locks in the same order.
        foreach (var ((day, label, metric), value) in c.Counts.OrderBy(k => k.Key.Day).ThenBy(k => k.Key.Label, StringComparer.Ordinal).ThenBy(k => k.Key.Metric, StringComparer.Ordinal))
        {
            s.Sql("INSERT INTO console_counts (day, label, metric, value) VALUES (@d, @l, @m, @v) " +
                  "ON CONFLICT (day, label, metric) DO UPDATE SET value = console_counts.value + excluded.value")
                .Bind("@d", day).Bind("@l", label).Bind("@m", metric).Bind("@v", value).ExecuteNonQuery();
        }
        return c;
    }

    /// <summary>Reads one chunk of a table after its cursor; <paramref name="take"/> counts a row or, false, stops before it.</summary>
    void Source(SqlSession s, Chunk c, string name, string sql, Func<ConsoleRow, bool> take)
    {
        s.Sql("INSERT INTO console_cursors (name, last_id) VALUES (@n, 0) ON CONFLICT (name) DO NOTHING").Bind("@n", name).ExecuteNonQuery();
        long cursor = s.Sql("SELECT last_id FROM console_cursors WHERE name = @n" + s.ForUpdate).Bind("@n", name).ScalarInt64() ?? 0;
        long last = cursor;
        bool stopped = false;
        // The rows are read first and counted after: counting runs statements of its own on this connection.
        var read = new List<object[]>(ChunkRows);
        using (var r = s.Sql(sql).Bind("@c", cursor).Bind("@n", (long)ChunkRows).ExecuteReader())
        {
            while (r.Read())
            {
                var values = new object[r.FieldCount];
                r.GetValues(values);
                read.Add(values);
            }
        }
        foreach (var values in read)
        {
            var row = new ConsoleRow(values);
            if (!take(row)) { stopped = true; break; }
            last = row.GetInt64(0);
        }
        if (last != cursor) s.Sql("UPDATE console_cursors SET last_id = @l WHERE name = @n").Bind("@l", last).Bind("@n", name).ExecuteNonQuery();
        if (!stopped && read.Count == ChunkRows) c.More = true;
    }

    void Event(SqlSession s, Chunk c, long day, string name, long? device)
    {
        string label = "";
        if (device is { } d)
        {
            var (who, createdDay, _) = Device(s, d);
            label = who > 0 ? Label(s, who) : "";
            bool counted;
            lock (_counted) counted = _counted.Contains((day, who));
            if (!counted && c.Active.Add((day, who))
                && s.Sql("INSERT INTO console_active (day, who) VALUES (@d, @w) ON CONFLICT (day, who) DO NOTHING").Bind("@d", day).Bind("@w", who).ExecuteNonQuery() == 1)
            {
                c.Add(day, label, ConsoleMetrics.ActivePlayers);
                if (createdDay < day) c.Add(day, label, ConsoleMetrics.ReturningPlayers);
            }
            switch (name)
            {
                case ConsoleMetrics.HomeShownFirst:
                    if (s.Sql("INSERT INTO console_funnel (who, label, cohort_day, steps) VALUES (@w, @l, @d, 1) ON CONFLICT (who) DO NOTHING")
                            .Bind("@w", who).Bind("@l", label).Bind("@d", day).ExecuteNonQuery() == 1)
                        c.Add(day, label, ConsoleMetrics.FunnelSteps[0].Metric);
                    break;
                case ConsoleMetrics.FirstPacketOpened: FunnelStep(s, c, who, 2); break;
                case ConsoleMetrics.RewardedVideo: FunnelStep(s, c, who, 4); break;
            }
        }
        if (name == ConsoleMetrics.GameOver) c.Add(day, label, ConsoleMetrics.Games);
        else if (name == ConsoleMetrics.RewardedVideo) c.Add(day, label, ConsoleMetrics.Videos);
    }

    /// <summary>
    /// Whether a device's event is to wait for the next run: its player is not known yet (the login may follow the
    /// event), or is so new that the label its login recorded may still be on its way.
    /// </summary>
    bool Waits(SqlSession s, long device, long at, long now)
    {
        var (who, _, createdAt) = Device(s, device);
        if (who < 0) return at > now - GraceMs;
        return createdAt > now - GraceMs && Label(s, who).Length == 0;
    }

    /// <summary>Marks a funnel step of a new player (one whose home page the funnel saw), once, in the player's first day's count.</summary>
    static void FunnelStep(SqlSession s, Chunk c, long who, int bit)
    {
        long? steps;
        string label;
        long cohort;
        using (var r = s.Sql("SELECT steps, label, cohort_day FROM console_funnel WHERE who = @w").Bind("@w", who).ExecuteReader())
        {
            if (!r.Read()) return;
            steps = r.GetInt64(0);
            label = r.GetString(1);
            cohort = r.GetInt64(2);
        }
        if ((steps.Value & bit) != 0) return;
        s.Sql("UPDATE console_funnel SET steps = @s WHERE who = @w").Bind("@s", steps.Value | (long)bit).Bind("@w", who).ExecuteNonQuery();
        c.Add(cohort, label, ConsoleMetrics.FunnelSteps.First(f => f.Bit == bit).Metric);
    }

    /// <summary>The player a collector device belongs to (by its UDID digest), or the device itself (negative) before one is known.</summary>
    (long Who, long CreatedDay, long CreatedAt) Device(SqlSession s, long device)
    {
        if (_devices.TryGetValue(device, out var known)) return known;
        byte[] udid = null;
        long firstSeen = 0;
        using (var r = s.Sql("SELECT udid_hash, first_seen_at FROM report_devices WHERE id = @d").Bind("@d", device).ExecuteReader())
        {
            if (r.Read())
            {
                udid = r.IsDBNull(0) ? null : (byte[])r.GetValue(0);
                firstSeen = r.GetInt64(1);
            }
        }
        if (udid != null)
        {
            using var r = s.Sql("SELECT id, created_at FROM players WHERE device_hash = @u ORDER BY id LIMIT 1").Bind("@u", udid).ExecuteReader();
            if (r.Read())
            {
                var player = (r.GetInt64(0), Day(r.GetInt64(1)), r.GetInt64(1));
                _devices[device] = player; // a device's player never changes
                return player;
            }
        }
        return (-device, Day(firstSeen), firstSeen);
    }

    /// <summary>The player's A/B label ("" while none is known, or when it is not one the console knows).</summary>
    string Label(SqlSession s, long player)
    {
        if (!_labels.TryGetValue(player, out var label))
        {
            label = s.Sql("SELECT label FROM console_player_labels WHERE player_id = @p").Bind("@p", player).ExecuteScalar() as string;
            if (label == null) return "";
            _labels[player] = label;
        }
        return _known == null || _known.Contains(label, StringComparer.Ordinal) ? label : "";
    }

    /// <summary>A player's label changed (the console recorded it): forget the remembered one.</summary>
    public void Forget(long player) => _labels.TryRemove(player, out _);

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        using var done = new ManualResetEvent(false);
        if (_timer != null && _timer.Dispose(done)) done.WaitOne(TimeSpan.FromSeconds(10));
        _running.Wait(TimeSpan.FromSeconds(10));
    }
}
