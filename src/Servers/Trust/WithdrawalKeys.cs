using BlockPuzzle.Servers.Storage;

namespace BlockPuzzle.Servers.Trust;

/// <summary>
/// The first answer to each withdrawal key of a player, kept at least a day: a replay gets that answer, whatever
/// came in between, and the same key with another request is refused. The request is kept as its keyed hash only.
/// </summary>
internal static class WithdrawalKeys
{
    /// <summary>A kept first answer, with the version of the balance it told.</summary>
    public readonly record struct Answer(byte[] RequestHash, bool Accepted, long SurplusCents, string OrderNo, string Tip, long BalanceVersion);

    /// <summary>The key's first answer given since <paramref name="sinceMs"/> (locked for the write), or null for a key not seen.</summary>
    public static Answer? Find(SqlSession s, long playerId, byte[] keyHash, long sinceMs)
    {
        using var r = s.Sql("SELECT request_hash, accepted, surplus_cents, order_no, tip, balance_version FROM cash_withdrawal_keys " +
                            "WHERE player_id = @p AND key_hash = @k AND created_at >= @since" + s.ForUpdate)
            .Bind("@p", playerId).Bind("@k", keyHash).Bind("@since", sinceMs).ExecuteReader();
        if (!r.Read()) return null;
        return new Answer((byte[])r.GetValue(0), r.GetInt64(1) == 1, r.GetInt64(2), r.GetString(3), r.GetString(4), r.GetInt64(5));
    }

    /// <summary>Keeps the key's first answer, and forgets the player's keys from before <paramref name="sinceMs"/>.</summary>
    public static void Save(SqlSession s, long playerId, byte[] keyHash, Answer answer, long now, long sinceMs)
    {
        s.Sql("DELETE FROM cash_withdrawal_keys WHERE player_id = @p AND created_at < @old").Bind("@p", playerId).Bind("@old", sinceMs).ExecuteNonQuery();
        s.Sql("INSERT INTO cash_withdrawal_keys (player_id, key_hash, request_hash, accepted, surplus_cents, order_no, tip, created_at, balance_version) " +
              "VALUES (@p, @k, @r, @a, @c, @o, @t, @n, @v)")
            .Bind("@p", playerId).Bind("@k", keyHash).Bind("@r", answer.RequestHash).Bind("@a", answer.Accepted ? 1L : 0L)
            .Bind("@c", answer.SurplusCents).Bind("@o", answer.OrderNo ?? "").Bind("@t", answer.Tip ?? "").Bind("@n", now).Bind("@v", answer.BalanceVersion).ExecuteNonQuery();
    }
}
