using System.Security.Cryptography;
using System.Text;
using BlockPuzzle.Servers.Storage;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// The operators' sessions, in the database every server process shares, so any process serves a signed-in operator
/// and a sign-in outlives a restart. A session is known by a random token the browser keeps in its cookie; the
/// table holds only the token's hash, so a copy of the database signs no one in. The session's form token is
/// derived from its token the same one-way, so it is not stored either and every process computes the same.
/// </summary>
internal sealed class ConsoleSessions
{
    const int MaxTokenLength = 100;

    readonly Database _db;
    readonly TimeProvider _clock;

    public ConsoleSessions(Database db, TimeProvider clock)
    {
        _db = db;
        _clock = clock;
    }

    long Now => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>The session's live row for this token: who and until when, or null (unknown, malformed or expired).</summary>
    public ConsoleSession Find(string token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength) return null;
        var hash = StoredHash(token);
        var row = _db.Read(s =>
        {
            using var r = s.Sql("SELECT operator, expires_at FROM console_sessions WHERE token_hash = @h").Bind("@h", hash).ExecuteReader();
            return r.Read() ? (Operator: r.GetString(0), Expires: r.GetInt64(1)) : default;
        });
        if (row.Operator == null || row.Expires <= Now) return null;
        return new ConsoleSession(row.Operator, DateTimeOffset.FromUnixTimeMilliseconds(row.Expires), FormTokenOf(token));
    }

    /// <summary>Records a new session in the caller's write transaction, and forgets the sessions that are over.</summary>
    public static void Insert(SqlSession s, string token, string operatorName, long now, long expires)
    {
        s.Sql("DELETE FROM console_sessions WHERE expires_at <= @now").Bind("@now", now).ExecuteNonQuery();
        s.Sql("INSERT INTO console_sessions (token_hash, operator, created_at, expires_at) VALUES (@h, @o, @c, @e)")
            .Bind("@h", StoredHash(token)).Bind("@o", operatorName).Bind("@c", now).Bind("@e", expires).ExecuteNonQuery();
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
