using System.Globalization;
using BlockPuzzle.Engine;
using Microsoft.Data.Sqlite;

namespace BlockPuzzle.App.Durability;

/// <summary>
/// `blockpuzzle verify-durability`: after runs of the game that were killed, checks the data directory against the
/// journal of its preference writes (<see cref="JournalingPreferenceStore"/>). After every run the preferences must
/// hold the state of a prefix of that run's writes, in order (what the next run opened with, or the file itself
/// after the last run): a prefix that takes every write the journal recorded as durable, that does not end inside a
/// batch, and, when the kill's time is known, that takes every write asked more than
/// <see cref="SqlitePreferenceStore.LossWindow"/> before the kill. The preference file and the servers' database must
/// pass SQLite's integrity check, and every balance must equal the player's openings minus the withdrawals not refused.
/// Prints "name: value" figures; exit 0 when no store is corrupt and no write lost, else 1.
/// </summary>
public static class DurabilityCheck
{
    public sealed record Figures(int CorruptStores, int LostWrites, int LateWrites, int Runs, int Writes, int DurableWrites,
                                 long LongestWaitMs, int TornLines, int Players, int BalanceMismatches, List<string> Problems);

    public static int Run(string dataDir, string journal, TextWriter output)
    {
        var f = Check(dataDir, journal);
        output.WriteLine($"runs checked: {f.Runs}");
        output.WriteLine($"preference writes journaled: {f.Writes}");
        output.WriteLine($"durable writes journaled: {f.DurableWrites}");
        output.WriteLine($"longest wait of a write for its commit: {f.LongestWaitMs} ms");
        output.WriteLine($"torn journal lines: {f.TornLines}");
        output.WriteLine($"server players checked: {f.Players}");
        output.WriteLine($"server balance mismatches: {f.BalanceMismatches}");
        output.WriteLine($"corrupt stores: {f.CorruptStores}");
        output.WriteLine($"lost writes: {f.LostWrites}");
        output.WriteLine($"writes lost though older than {SqlitePreferenceStore.LossWindow.TotalMilliseconds:0} ms: {f.LateWrites}");
        foreach (var p in f.Problems.Take(20)) output.WriteLine("problem: " + p);
        return f.CorruptStores == 0 && f.LostWrites == 0 && f.LateWrites == 0 && f.BalanceMismatches == 0 ? 0 : 1;
    }

    public static Figures Check(string dataDir, string journal)
    {
        var problems = new List<string>();
        int corrupt = 0, lost = 0, late = 0, writes = 0, durable = 0, players = 0, mismatches = 0;
        long longest = 0;

        // The preferences as the next start would read them (SQLite replays its log on opening).
        var stored = new Dictionary<string, string>(StringComparer.Ordinal);
        var prefs = Path.Combine(dataDir, SqlitePreferenceStore.DefaultFileName);
        if (File.Exists(prefs))
        {
            try
            {
                using var c = Open(prefs);
                if (!IntegrityOk(c, out var why)) { corrupt++; problems.Add("preferences: " + why); }
                using var cmd = c.CreateCommand();
                cmd.CommandText = "SELECT key, type, value FROM prefs";
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    var shown = Shown(r.GetInt64(1), r.IsDBNull(2) ? null : r.GetValue(2));
                    if (shown != null) stored[r.GetString(0)] = shown;
                }
            }
            catch (SqliteException e) { corrupt++; problems.Add("preferences: " + e.Message); }
        }

        var parsed = File.Exists(journal) ? JournalRuns.Read(journal) : new JournalRuns();
        for (int i = 0; i < parsed.Runs.Count; i++)
        {
            var run = parsed.Runs[i];
            writes += run.Writes.Count;
            durable += (int)Math.Min(run.Durable, run.Writes.Count);
            longest = Math.Max(longest, run.LongestWait);
            // What the run left: what the next one opened with, or the file after the last.
            var left = i + 1 < parsed.Runs.Count ? parsed.Runs[i + 1].Opened : stored;
            var verdict = run.Judge(left, SqlitePreferenceStore.LossWindow);
            if (verdict == null) continue;
            if (verdict.Value.Late) late++; else lost++;
            problems.Add($"run {i + 1}: {verdict.Value.Why}");
        }

        var servers = Path.Combine(dataDir, Servers.ReferenceServerOptions.ServersFolder, "servers.db");
        if (File.Exists(servers))
        {
            try
            {
                using var c = Open(servers);
                if (!IntegrityOk(c, out var why)) { corrupt++; problems.Add("servers: " + why); }
                using var cmd = c.CreateCommand();
                cmd.CommandText = """
                    SELECT a.player_id, a.balance_cents,
                           COALESCE((SELECT SUM(amount_cents) FROM cash_openings o WHERE o.player_id = a.player_id), 0)
                         - COALESCE((SELECT SUM(amount_cents) FROM cash_withdrawals w WHERE w.player_id = a.player_id AND w.status <> 'refused'), 0)
                    FROM cash_accounts a
                    """;
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    players++;
                    if (r.GetInt64(1) != r.GetInt64(2))
                    {
                        mismatches++;
                        problems.Add($"server player {r.GetInt64(0)}: balance {r.GetInt64(1)} cents, openings minus withdrawals {r.GetInt64(2)}");
                    }
                }
            }
            catch (SqliteException e) { corrupt++; problems.Add("servers: " + e.Message); }
        }
        return new Figures(corrupt, lost, late, parsed.Runs.Count, writes, durable, longest, parsed.TornLines, players, mismatches, problems);
    }

    static SqliteConnection Open(string file)
    {
        // ReadWrite lets SQLite replay its log but does not create a missing file. Without
        // pooling, disposing the connection closes the file at once.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    static bool IntegrityOk(SqliteConnection c, out string why)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        // SQLite answers with the single row "ok", or with rows describing the damage, of which
        // only the first is kept.
        why = Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "no answer";
        return why == "ok";
    }

    // Stored rows in the journal's form ("i:5", "f:0.5", "s:text"); null for a row the store does not read.
    static string Shown(long type, object value) => type switch
    {
        1 => "i:" + Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
        2 => JournalRuns.Canonical("f:" + (value == null ? "NaN" : ((float)Convert.ToDouble(value, CultureInfo.InvariantCulture)).ToString("R", CultureInfo.InvariantCulture))),
        3 => "s:" + Convert.ToString(value ?? "", CultureInfo.InvariantCulture),
        _ => null,
    };
}
