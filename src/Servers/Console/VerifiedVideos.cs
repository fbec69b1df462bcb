using BlockPuzzle.Servers.Storage;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// The rewarded videos of a player that the servers verified, for the player page. The servers record none yet: the
/// signed reward tokens of the ad network are to be kept in <see cref="Table"/> (player_id, verified_at, placement),
/// and this reads them once that table exists. Until then the page says so and shows what the servers do record
/// about videos, which is the game's own word: the prize-wheel draws it asked for as video draws.
/// </summary>
internal static class VerifiedVideos
{
    public const string Table = "reward_verified_videos";

    public static bool Recorded(SqlSession s) => s.Provider == DatabaseProvider.Postgres
        ? s.Sql("SELECT to_regclass(@t) IS NOT NULL").Bind("@t", Table).ExecuteScalar() is true
        : (s.Sql("SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = @t").Bind("@t", Table).ScalarInt64() ?? 0) > 0;

    /// <summary>The player's verified videos per day and placement in the range, newest day first; null when none are recorded.</summary>
    public static List<(long Day, string Placement, long Videos)> Of(SqlSession s, long player, long fromMs, long endMs)
    {
        if (!Recorded(s)) return null;
        var list = new List<(long, string, long)>();
        using var r = s.Sql("SELECT verified_at / @d, placement, COUNT(*) FROM " + Table + " WHERE player_id = @p AND verified_at >= @f AND verified_at < @e " +
                            "GROUP BY verified_at / @d, placement ORDER BY 1 DESC, 2 LIMIT 200")
            .Bind("@d", ConsoleStore.DayMs).Bind("@p", player).Bind("@f", fromMs).Bind("@e", endMs).ExecuteReader();
        while (r.Read()) list.Add((Convert.ToInt64(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture), r.GetString(1), Convert.ToInt64(r.GetValue(2), System.Globalization.CultureInfo.InvariantCulture)));
        return list;
    }

    /// <summary>What the servers record today in place of verified videos: the wheel's draws the game called video draws.</summary>
    public static long ClaimedVideoDraws(SqlSession s, long player, long fromMs, long endMs) =>
        s.Sql("SELECT COUNT(*) FROM wheel_draws WHERE player_id = @p AND video = 1 AND drawn_at >= @f AND drawn_at < @e")
            .Bind("@p", player).Bind("@f", fromMs).Bind("@e", endMs).ScalarInt64() ?? 0;
}
