using BlockPuzzle.Servers.Storage;
using VukoGames.ad.Desktop;

namespace BlockPuzzle.Servers.Trust;

/// <summary>
/// The rewarded videos the ad network vouched for, one row per nonce (its hash), with the player, the placement,
/// when it was taken and what it paid for (null: only counted, as a video watched). A token pays for one thing.
/// </summary>
internal static class RewardedVideos
{
    public const string ForPacket = "packet", ForDraw = "draw";

    /// <summary>
    /// Takes the token for what it pays (inside the player's write): true when its nonce was unknown, or known only as
    /// this player's video that paid for nothing yet; false when it has paid already (or is another player's).
    /// </summary>
    public static bool Use(SqlSession s, long playerId, RewardToken token, string purpose, long now)
    {
        var nonce = RewardVerifier.NonceHash(token);
        var id = s.Sql("INSERT INTO reward_verified_videos (nonce_hash, player_id, placement, verified_at, used_for) VALUES (@n, @p, @pl, @t, @u) " +
                       "ON CONFLICT (nonce_hash) DO NOTHING RETURNING id")
            .Bind("@n", nonce).Bind("@p", playerId).Bind("@pl", Placement(token)).Bind("@t", now).Bind("@u", purpose).ScalarInt64();
        if (id != null) return true;
        return s.Sql("UPDATE reward_verified_videos SET used_for = @u WHERE nonce_hash = @n AND player_id = @p AND used_for IS NULL")
            .Bind("@u", purpose).Bind("@n", nonce).Bind("@p", playerId).ExecuteNonQuery() == 1;
    }

    /// <summary>Counts the token as a video watched (a nonce already known is left as it is).</summary>
    public static void Record(SqlSession s, long playerId, RewardToken token, long now) =>
        s.Sql("INSERT INTO reward_verified_videos (nonce_hash, player_id, placement, verified_at) VALUES (@n, @p, @pl, @t) ON CONFLICT (nonce_hash) DO NOTHING")
            .Bind("@n", RewardVerifier.NonceHash(token)).Bind("@p", playerId).Bind("@pl", Placement(token)).Bind("@t", now).ExecuteNonQuery();

    /// <summary>The player's verified videos taken in [from, to).</summary>
    public static long Count(SqlSession s, long playerId, long fromMs, long toMs) =>
        s.Sql("SELECT COUNT(*) FROM reward_verified_videos WHERE player_id = @p AND verified_at >= @f AND verified_at < @e")
            .Bind("@p", playerId).Bind("@f", fromMs).Bind("@e", toMs).ScalarInt64() ?? 0;

    // The placement as a short label (it comes from the network, signed, but is still kept bounded).
    static string Placement(RewardToken token)
    {
        var p = token.Placement ?? "";
        if (p.Length > 64) p = p[..64];
        return p.Any(char.IsControl) || p.Contains('\0') ? "?" : p;
    }
}
