using BlockPuzzle.Servers.Storage;

namespace BlockPuzzle.Servers.Trust;

/// <summary>What the servers recorded of a player's play, read inside a write: what rules count instead of a client's word.</summary>
internal static class PlayRecord
{
    /// <summary>Packets the player opened in [from, to).</summary>
    public static long Openings(SqlSession s, long playerId, long fromMs, long toMs) =>
        s.Sql("SELECT COUNT(*) FROM cash_openings WHERE player_id = @p AND opened_at >= @f AND opened_at < @e")
            .Bind("@p", playerId).Bind("@f", fromMs).Bind("@e", toMs).ScalarInt64() ?? 0;

    /// <summary>The player's verified videos and opened packets together, and the time of the first of them (0 when none).</summary>
    public static (long Count, long FirstAt) VerifiedPlay(SqlSession s, long playerId)
    {
        using var r = s.Sql("SELECT COUNT(*), MIN(at) FROM (SELECT verified_at AS at FROM reward_verified_videos WHERE player_id = @p " +
                            "UNION ALL SELECT opened_at FROM cash_openings WHERE player_id = @p) play")
            .Bind("@p", playerId).ExecuteReader();
        if (!r.Read()) return (0, 0);
        return (Convert.ToInt64(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture),
                r.IsDBNull(1) ? 0 : Convert.ToInt64(r.GetValue(1), System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>True when the player has a withdrawal that was not refused.</summary>
    public static bool HasWithdrawn(SqlSession s, long playerId) =>
        s.Sql("SELECT COUNT(*) FROM (SELECT 1 FROM cash_withdrawals WHERE player_id = @p AND status <> 'refused' LIMIT 1) w")
            .Bind("@p", playerId).ScalarInt64() > 0;

    /// <summary>
    /// The order number of the player's latest withdrawal since <paramref name="sinceMs"/> with the same request (its
    /// keyed hash) that was not refused; null when there is none. Every withdrawal of the window counts, not the last only.
    /// </summary>
    public static string RecentIdentical(SqlSession s, long playerId, byte[] requestHash, long sinceMs)
    {
        using var r = s.Sql("SELECT order_no FROM cash_withdrawals WHERE player_id = @p AND created_at >= @since AND request_hash = @h AND status <> 'refused' " +
                            "ORDER BY id DESC LIMIT 1")
            .Bind("@p", playerId).Bind("@since", sinceMs).Bind("@h", requestHash).ExecuteReader();
        return r.Read() ? r.GetString(0) : null;
    }
}
