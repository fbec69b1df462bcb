using BlockPuzzle.Game;
using BlockPuzzle.Servers.Storage;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// The game-configuration document as the operators edit it: every saved text is a new version, kept with its
/// operator and time, and the newest is the one served. Restoring an old version saves it again as the newest.
/// Every configuration request asks the database for the newest version's number (a look-up by the primary key),
/// so a change made by any server process sharing the database is served from the next request on.
/// </summary>
internal sealed class ConfigVersions
{
    readonly Database _db;
    readonly TimeProvider _clock;
    readonly ILogger _log;
    readonly Func<string> _served;
    Tuple<long, string> _current = Tuple.Create(0L, (string)null);

    /// <summary>Who saved the document the servers served before the first saved version.</summary>
    public const string ServersName = "(servers)";

    /// <param name="served">The document served now, as the operator edits it (before the first version: the servers' own).</param>
    public ConfigVersions(Database db, TimeProvider clock, ILogger log, Func<string> served)
    {
        _served = served;
        _db = db;
        _clock = clock;
        _log = log;
    }

    /// <summary>The newest saved document, or null when none was ever saved (the servers' own document is served then).</summary>
    public string Current()
    {
        long newest = _db.Read(s => s.Sql("SELECT MAX(id) FROM console_config_versions").ScalarInt64()) ?? 0;
        if (newest == 0) return null;
        var cached = Volatile.Read(ref _current);
        if (cached.Item1 == newest) return cached.Item2;
        var document = Document(newest);
        Volatile.Write(ref _current, Tuple.Create(newest, document));
        return document;
    }

    public string Document(long id) => _db.Read(s => s.Sql("SELECT document FROM console_config_versions WHERE id = @i").Bind("@i", id).ExecuteScalar() as string);

    public IReadOnlyList<ConfigVersion> List(int limit) => _db.Read(s =>
    {
        var list = new List<ConfigVersion>();
        using var r = s.Sql("SELECT id, operator, saved_at, note, LENGTH(document) FROM console_config_versions ORDER BY id DESC LIMIT @n").Bind("@n", (long)limit).ExecuteReader();
        while (r.Read()) list.Add(new ConfigVersion(r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetString(3), Convert.ToInt32(r.GetValue(4))));
        return list;
    });

    /// <summary>Saves the document as the newest version after checking it; returns the problem instead when it may not be served.</summary>
    public string Save(string document, string operatorName, string note, out long id)
    {
        id = 0;
        document = document?.Replace("\r\n", "\n");
        var problem = ConfigDocumentCheck.Problem(document);
        if (problem != null) return problem;
        note = (note ?? "").Trim();
        if (note.Length > 200) note = note[..200];
        long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        // The first change keeps what was served before it as a version of its own, so it can be restored.
        string before = _db.Read(s => s.Sql("SELECT COUNT(*) FROM console_config_versions").ScalarInt64()) == 0 ? _served() : null;
        id = _db.Writes.Submit(0, s =>
        {
            if (before != null && s.Sql("SELECT COUNT(*) FROM console_config_versions").ScalarInt64() == 0)
                s.Sql("INSERT INTO console_config_versions (document, operator, saved_at, note) VALUES (@d, @o, @t, @n)")
                    .Bind("@d", before).Bind("@o", ServersName).Bind("@t", now).Bind("@n", "served before the first change").ExecuteNonQuery();
            return s.Sql("INSERT INTO console_config_versions (document, operator, saved_at, note) VALUES (@d, @o, @t, @n) RETURNING id")
                .Bind("@d", document).Bind("@o", operatorName).Bind("@t", now).Bind("@n", note).ScalarInt64() ?? 0;
        }).GetAwaiter().GetResult();
        _log.LogInformation("console: {Operator} saved configuration version {Version} ({Length} characters)", operatorName, id, document.Length);
        return null;
    }

    /// <summary>Serves an earlier version again, as a new version that says where it came from.</summary>
    public string Restore(long version, string operatorName, out long id)
    {
        id = 0;
        var document = Document(version);
        if (document == null) return $"there is no version {version}";
        return Save(document, operatorName, $"restored version {version}", out id);
    }
}
