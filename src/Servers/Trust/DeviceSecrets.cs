using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using BlockPuzzle.Servers.Players;
using BlockPuzzle.Servers.Storage;

namespace BlockPuzzle.Servers.Trust;

/// <summary>
/// Each device's secret, which makes its identifier alone no credential. A login is given one (the response header
/// <see cref="Header"/>) when the device has none yet; the device sends it back with every later request. The
/// database keeps its keyed hash only. A secret is taken for the device's once the device has shown it (a request
/// carrying it): until then a login without it gets a new one, so a login whose answer was lost does not lock
/// the device out. Once shown, a request without it or with another is refused, the login included.
/// Devices from before secrets (no row) are served as before until their next login gives them one.
/// </summary>
internal sealed class DeviceSecrets
{
    public const string Header = "deviceSecret";
    const int MaxLength = 128;

    readonly Database _db;
    readonly DeviceKey _key;
    // Players whose secret has been shown, with its hash: such a secret never changes, so any process may keep it.
    readonly ConcurrentDictionary<long, byte[]> _shown = new();

    public DeviceSecrets(Database db, DeviceKey key)
    {
        _db = db;
        _key = key;
    }

    /// <summary>What the login's write decided: the presented secret is the device's, a new one was given, or the login is refused.</summary>
    public enum Login { Shown, Issued, Refused }

    byte[] HashOf(string secret) => _key.Hash("device secret\n" + secret);

    static bool Same(byte[] a, byte[] b) => a != null && b != null && CryptographicOperations.FixedTimeEquals(a, b);

    /// <summary>A header value that could be a secret (printable, short); anything else counts as none.</summary>
    public static string Presented(string header) =>
        header is { Length: > 0 and <= MaxLength } && header.All(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_') ? header : null;

    /// <summary>
    /// Whether a request other than the login may be served for this player: true when the device never had a
    /// secret or presents its own (shown for the first time, that is noted in a write of its own); false otherwise.
    /// Nothing of the player is read or written beyond its secret.
    /// </summary>
    public async Task<bool> Allows(long playerId, ulong routingKey, string presented)
    {
        if (_shown.TryGetValue(playerId, out var known)) return presented != null && Same(known, HashOf(presented));
        var row = _db.Read(s => Find(s, playerId, lockRow: false));
        if (row == null) return true;
        if (presented == null) return false;
        var hash = HashOf(presented);
        if (!Same(row.Value.Hash, hash)) return false;
        if (!row.Value.Shown && !await _db.Writes.Submit(routingKey, s => MarkShown(s, playerId, hash))) return false; // replaced meanwhile
        _shown[playerId] = hash;
        return true;
    }

    /// <summary>
    /// The login's part, inside its write: gives a secret to a device without one (or whose secret was never
    /// shown and is not presented), notes a presented one as shown, refuses a login without the device's shown secret.
    /// <paramref name="issued"/> is the new secret to send, null when none is.
    /// </summary>
    public Login AtLogin(SqlSession s, long playerId, string presented, long now, out string issued)
    {
        issued = null;
        var row = Find(s, playerId, lockRow: true);
        var hash = presented != null ? HashOf(presented) : null;
        if (row is { } r && Same(r.Hash, hash))
        {
            if (!r.Shown) MarkShown(s, playerId, hash);
            return Login.Shown;
        }
        if (row is { Shown: true }) return Login.Refused;
        issued = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        s.Sql("INSERT INTO device_secrets (player_id, secret_hash, confirmed, issued_at) VALUES (@p, @h, 0, @t) " +
              "ON CONFLICT (player_id) DO UPDATE SET secret_hash = excluded.secret_hash, confirmed = 0, issued_at = excluded.issued_at")
            .Bind("@p", playerId).Bind("@h", HashOf(issued)).Bind("@t", now).ExecuteNonQuery();
        return Login.Issued;
    }

    /// <summary>After the commit of a login that saw the device's secret shown: kept in memory.</summary>
    public void Remember(long playerId, string presented)
    {
        if (presented != null) _shown.TryAdd(playerId, HashOf(presented));
    }

    static (byte[] Hash, bool Shown)? Find(SqlSession s, long playerId, bool lockRow)
    {
        using var r = s.Sql("SELECT secret_hash, confirmed FROM device_secrets WHERE player_id = @p" + (lockRow ? s.ForUpdate : ""))
            .Bind("@p", playerId).ExecuteReader();
        if (!r.Read()) return null;
        return ((byte[])r.GetValue(0), r.GetInt64(1) == 1);
    }

    static bool MarkShown(SqlSession s, long playerId, byte[] hash) =>
        s.Sql("UPDATE device_secrets SET confirmed = 1 WHERE player_id = @p AND secret_hash = @h").Bind("@p", playerId).Bind("@h", hash).ExecuteNonQuery() == 1;
}
