using System.Security.Cryptography;
using System.Text;
using BlockPuzzle.Servers.Storage;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// The operators' sessions, in the database every server process shares, so any process serves a signed-in operator
/// and a sign-in outlives a restart. A session is known by a random token the browser keeps in its cookie; the
/// table holds only the token's hash, so a copy of the database signs no one in. The session's form token is
/// derived from its token the same one-way, so it is not stored either and every process computes the same.
/// A session ends at its absolute end or after <see cref="ConsoleSettings.IdleMinutes"/> unused, whichever comes
/// first; it is complete once its operator gave the second factor after the password.
/// </summary>
internal sealed class ConsoleSessions
{
    const int MaxTokenLength = 100;
    // A session's last use is written at most this often (a page a second would otherwise be a write a second).
    const long TouchEveryMs = 10_000;

    readonly Database _db;
    readonly TimeProvider _clock;
    readonly long _idleMs;

    public ConsoleSessions(Database db, TimeProvider clock, int idleMinutes)
    {
        _db = db;
        _clock = clock;
        _idleMs = idleMinutes * 60_000L;
    }

    long Now => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>The session's live row for this token, or null (unknown, malformed, over or idle too long).</summary>
    public ConsoleSession Find(string token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength) return null;
        var hash = StoredHash(token);
        var row = _db.Read(s =>
        {
            using var r = s.Sql("SELECT operator, expires_at, second_factor_at, fresh_at, last_seen_at FROM console_sessions WHERE token_hash = @h").Bind("@h", hash).ExecuteReader();
            return r.Read() ? new ConsoleSession(r.GetString(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1)), FormTokenOf(token), hash, r.GetInt64(2), r.GetInt64(3), r.GetInt64(4)) : null;
        });
        long now = Now;
        if (row == null || row.Expires.ToUnixTimeMilliseconds() <= now || row.LastSeenAt + _idleMs <= now) return null;
        return row;
    }

    /// <summary>Notes that the session was used now (so it is not idle), unless that was noted a moment ago.</summary>
    public Task Touch(ConsoleSession session)
    {
        long now = Now;
        if (now - session.LastSeenAt < TouchEveryMs) return Task.CompletedTask;
        return _db.Writes.Submit(0, s => s.Sql("UPDATE console_sessions SET last_seen_at = @now WHERE token_hash = @h AND last_seen_at < @now")
            .Bind("@now", now).Bind("@h", session.TokenHash).ExecuteNonQuery());
    }

    /// <summary>Records a new session (password given, second factor not yet) in the caller's write transaction, and forgets the sessions that are over.</summary>
    public static void Insert(SqlSession s, string token, string operatorName, long now, long expires, long idleMs)
    {
        s.Sql("DELETE FROM console_sessions WHERE expires_at <= @now OR last_seen_at <= @idle").Bind("@now", now).Bind("@idle", now - idleMs).ExecuteNonQuery();
        s.Sql("INSERT INTO console_sessions (token_hash, operator, created_at, expires_at, last_seen_at, second_factor_at, fresh_at) VALUES (@h, @o, @c, @e, @c, 0, @c)")
            .Bind("@h", StoredHash(token)).Bind("@o", operatorName).Bind("@c", now).Bind("@e", expires).ExecuteNonQuery();
    }

    /// <summary>In the caller's write transaction: the operator just gave a password or code; with <paramref name="secondFactor"/>, the session is complete.</summary>
    public static void MarkFresh(SqlSession s, string tokenHash, long now, bool secondFactor)
    {
        s.Sql("UPDATE console_sessions SET fresh_at = @now, last_seen_at = @now" + (secondFactor ? ", second_factor_at = @now" : "") + " WHERE token_hash = @h")
            .Bind("@now", now).Bind("@h", tokenHash).ExecuteNonQuery();
    }

    /// <summary>Ends the session of this token (on every process); true when there was one.</summary>
    public Task<bool> End(string token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength) return Task.FromResult(false);
        var hash = StoredHash(token);
        return _db.Writes.Submit(0, s => s.Sql("DELETE FROM console_sessions WHERE token_hash = @h").Bind("@h", hash).ExecuteNonQuery() > 0);
    }

    /// <summary>What the table keeps of a token.</summary>
    public static string StoredHash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes("session\n" + token)));

    /// <summary>The token every form of the session carries; it tells nothing of the session's own token.</summary>
    public static string FormTokenOf(string token) => Base64Url(SHA256.HashData(Encoding.UTF8.GetBytes("form\n" + token)));

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
