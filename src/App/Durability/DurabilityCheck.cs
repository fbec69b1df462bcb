/*
 * Compares what killed runs left on disk with what was promised to survive. Run calls Check and
 * prints its figures. Check loads the stored preferences, replays the journal from top to bottom
 * into the last durable value of each key plus the values asked since, and then looks for each
 * key's stored value among those. Both sides are reduced to the same text form, such as "i:5" or
 * "-" for absent, so that they can be compared. The servers' database is checked on its own,
 * without the journal.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace BlockPuzzle.App.Durability;

/// <summary>
/// `blockpuzzle verify-durability`: after runs of the game that were killed, checks the data directory. The
/// preference file must pass SQLite's integrity check and hold, for every key, the value of its last durable write
/// in the journal or of a write asked after it (one the kill may have cut short); the servers' database must pass
/// its integrity check and every balance must equal the player's openings minus the withdrawals not refused.
/// Prints "name: value" figures; exit 0 when no store is corrupt and no write lost, else 1.
/// </summary>
public static class DurabilityCheck
{
    /// <summary>
    /// Problems holds the readable text behind the counts. TornLines is only reported and does not
    /// affect the exit code.
    /// </summary>
    public sealed record Figures(int CorruptStores, int LostWrites, int KeysChecked, int DurableWrites, int TornLines,
                                 int Players, int BalanceMismatches, List<string> Problems);

    public static int Run(string dataDir, string journal, TextWriter output)
    {
        var f = Check(dataDir, journal);
        output.WriteLine($"preference keys checked: {f.KeysChecked}");
        output.WriteLine($"durable writes journaled: {f.DurableWrites}");
        output.WriteLine($"torn journal lines: {f.TornLines}");
        output.WriteLine($"server players checked: {f.Players}");
        output.WriteLine($"server balance mismatches: {f.BalanceMismatches}");
        output.WriteLine($"corrupt stores: {f.CorruptStores}");
        output.WriteLine($"lost writes: {f.LostWrites}");
        foreach (var p in f.Problems.Take(20)) output.WriteLine("problem: " + p);
        // A balance mismatch alone also gives 1. Torn lines do not, since a kill can cut a line
        // short.
        return f.CorruptStores == 0 && f.LostWrites == 0 && f.BalanceMismatches == 0 ? 0 : 1;
    }

    /// <summary>
    /// A missing file is not an error in itself: without the journal no key is checked, and without
    /// the servers' database no player is. Without the preference file every key reads as absent,
    /// which counts as lost if its last durable write set a value and no removal was asked later.
    /// </summary>
    public static Figures Check(string dataDir, string journal)
    {
        var problems = new List<string>();
        int corrupt = 0, lost = 0, keys = 0, durable = 0, torn = 0, players = 0, mismatches = 0;

        // The preferences as the next start would read them (SQLite replays its log on opening).
        var stored = new Dictionary<string, (long Type, object Value)>();
        var prefs = Path.Combine(dataDir, Engine.SqlitePreferenceStore.DefaultFileName);
        if (File.Exists(prefs))
        {
            try
            {
                using var c = Open(prefs);
                // A failed check does not stop the reading, so the rows that can still be read are
                // compared with the journal.
                if (!IntegrityOk(c, out var why)) { corrupt++; problems.Add("preferences: " + why); }
                using var cmd = c.CreateCommand();
                cmd.CommandText = "SELECT key, type, value FROM prefs";
                using var r = cmd.ExecuteReader();
                while (r.Read()) stored[r.GetString(0)] = (r.GetInt64(1), r.IsDBNull(2) ? null : r.GetValue(2));
            }
            catch (SqliteException e) { corrupt++; problems.Add("preferences: " + e.Message); }
        }

        // Per key: the value of the last durable write, and the values asked after it.
        var lastDurable = new Dictionary<string, string>();
        // Emptied for a key by each durable write to it, so it holds only values that may or may
        // not have reached the disk.
        var askedSince = new Dictionary<string, List<string>>();
        var everAsked = new HashSet<string>();
        if (File.Exists(journal))
        {
            foreach (var line in File.ReadLines(journal))
            {
                var parts = line.Split('\t');
                // A whole line has four fields: mark, kind, key and value. Key and value are JSON
                // strings, in which a tab must be escaped, so splitting on raw tabs cannot cut
                // them.
                if (parts.Length != 4) { torn++; continue; }
                string mark = parts[0], kind = parts[1], key, value;
                try
                {
                    key = JsonSerializer.Deserialize<string>(parts[2]);
                    value = JsonSerializer.Deserialize<string>(parts[3]);
                }
                catch (JsonException) { torn++; continue; }
                // A clear uses neither its key nor its value, but both must still parse, or the
                // line counts as torn.
                if (kind == "*")
                {
                    // Everything goes: each key known so far may be absent from here on.
                    foreach (var k in everAsked) Note(k, mark, "-", "");
                    continue;
                }
                everAsked.Add(key);
                Note(key, mark, kind, value);
            }
        }
        void Note(string key, string mark, string kind, string value)
        {
            // The kind prefix keeps a removal, "-", apart from a stored text "-", which becomes
            // "s:-", and the number "i:1" apart from the text "s:1".
            string v = kind == "-" ? "-" : kind + ":" + value;
            if (mark == "D")
            {
                // A durable clear comes through here once per known key, so with three keys it
                // adds three.
                durable++;
                lastDurable[key] = v;
                askedSince[key] = new List<string>();
            }
            else if (mark == "I")
            {
                if (!askedSince.TryGetValue(key, out var list)) askedSince[key] = list = new List<string>();
                list.Add(v);
            }
        }

        foreach (var key in everAsked)
        {
            keys++;
            string now = stored.TryGetValue(key, out var s) ? Shown(s.Type, s.Value) : "-";
            var allowed = new List<string>();
            // The durable value goes in first because the problem text below reads it as
            // allowed[0]. A key with no durable write may rightly be absent.
            allowed.Add(lastDurable.TryGetValue(key, out var d) ? d : "-");
            if (askedSince.TryGetValue(key, out var later)) allowed.AddRange(later);
            if (!allowed.Any(a => Same(a, now)))
            {
                lost++;
                problems.Add($"preference {key}: holds {now}, its last durable write was {allowed[0]}");
            }
        }

        var servers = Path.Combine(dataDir, Servers.ReferenceServerOptions.ServersFolder, "servers.db");
        if (File.Exists(servers))
        {
            try
            {
                using var c = Open(servers);
                if (!IntegrityOk(c, out var why)) { corrupt++; problems.Add("servers: " + why); }
                using var cmd = c.CreateCommand();
                // Separate sums keep several openings and withdrawals from multiplying each other
                // as a join would, and COALESCE turns a player without rows into 0. Openings of
                // 500 and 300 with withdrawals of 200 paid and 100 refused must leave 600.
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
        return new Figures(corrupt, lost, keys, durable, torn, players, mismatches, problems);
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

    // Stored rows in the journal's form: "i:5", "f:0.5", "s:text"; "-" for none.
    static string Shown(long type, object value) => type switch
    {
        1 => "i:" + Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
        2 => "f:" + (value == null ? "NaN" : ((float)Convert.ToDouble(value, CultureInfo.InvariantCulture)).ToString("R", CultureInfo.InvariantCulture)),
        3 => "s:" + Convert.ToString(value ?? "", CultureInfo.InvariantCulture),
        _ => "-",
    };

    /// <summary>
    /// Floats are compared as numbers, because one value can be written in several ways: "f:0.50"
    /// matches "f:0.5". Equals, unlike ==, also makes NaN match NaN.
    /// </summary>
    static bool Same(string a, string b)
    {
        if (a == b) return true;
        if (a.StartsWith("f:") && b.StartsWith("f:")
            && float.TryParse(a[2..], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            && float.TryParse(b[2..], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
            return x.Equals(y);
        return false;
    }
}
