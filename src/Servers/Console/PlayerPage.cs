/*
 * Gathers what is stored about one player and lays it out as a console page. Render reads
 * everything inside a single Db.Read, turns it into display text there, and builds the HTML only
 * after the read has ended, so nothing after it touches the database session. The device hash from
 * the first query is the key for the devices query, which fixes their order. PlayerFlags supplies
 * both the figures and the reasons. The range limits red packets, draws and videos, but not the
 * facts, flags, devices or withdrawals.
 */
using System.Globalization;
using BlockPuzzle.Servers.Storage;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// One player, to check a claim before paying: their label, flags, devices, red packets opened, verified videos,
/// prize-wheel draws and withdrawals, in the page's range. Every read goes through an index on the player.
/// </summary>
internal sealed class PlayerPage
{
    readonly ConsolePages _p;
    readonly PlayerFlags _flags;

    public PlayerPage(ConsolePages pages, PlayerFlags flags)
    {
        _p = pages;
        _flags = flags;
    }

    static string N(long n) => ConsoleHtml.N(n);
    /// <summary>
    /// Plain digits, because Render also puts the result into the address of a withdrawal's link.
    /// </summary>
    static string Id(long id) => id.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// For computed columns, whose numeric type is left to the database provider. It throws on a
    /// database null, so nullable columns need an IsDBNull check first.
    /// </summary>
    static long L(object value) => Convert.ToInt64(value, CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns null both when the id is not a number and when no such player exists, so the caller
    /// has to handle null.
    /// </summary>
    public ConsoleHtml Render(ConsoleSession session, ConsoleFilter filter, string idText)
    {
        // NumberStyles.None accepts digits only: "-5", " 5", an empty text and a number too large
        // for a long are all refused. The parsed number, not the text received, is what goes into
        // the HTML and the CSV address below.
        if (!long.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out long id)) return null;
        var map = _p.LabelMap();
        var data = _p.Db.Read(s =>
        {
            byte[] device;
            var facts = new List<IReadOnlyList<string>>();
            // The left joins keep a player who has no label or no cash account; those columns then
            // arrive as null and are checked below.
            using (var r = s.Sql("SELECT p.device_hash, p.created_at, p.last_seen_at, p.app_version, l.label, a.balance_cents, a.opened_packets FROM players p " +
                                 "LEFT JOIN console_player_labels l ON l.player_id = p.id LEFT JOIN cash_accounts a ON a.player_id = p.id WHERE p.id = @p").Bind("@p", id).ExecuteReader())
            {
                // Leaves the read with null for an unknown player, which the check after the read
                // passes on.
                if (!r.Read()) return null;
                device = (byte[])r.GetValue(0);
                string label = r.IsDBNull(4) ? "" : map(r.GetString(4));
                facts.Add(new[] { "first login", ConsoleHtml.Time(r.GetInt64(1)) });
                facts.Add(new[] { "last seen", ConsoleHtml.Time(r.GetInt64(2)) });
                facts.Add(new[] { "game version", r.GetString(3) });
                facts.Add(new[] { "A/B label", ConsolePages.Shown(label) });
                facts.Add(new[] { "balance", r.IsDBNull(5) ? "" : ConsoleHtml.Money(r.GetInt64(5)) });
                facts.Add(new[] { "red packets opened since the start", r.IsDBNull(6) ? "0" : N(r.GetInt64(6)) });
            }
            // Not bound to the page's range: the hourly peaks cover all stored openings and draws,
            // and the address figure covers the rule's own days up to today.
            var figures = _flags.Measure(s, id);
            var devices = Rows(s.Sql("SELECT device_model, operating_system, app_version, channel, internet, first_seen_at FROM report_devices WHERE udid_hash = @u ORDER BY id LIMIT 20")
                .Bind("@u", device), r => new[] { r.IsDBNull(0) ? "(unknown)" : r.GetString(0), r.IsDBNull(1) ? "" : r.GetString(1), r.IsDBNull(2) ? "" : r.GetString(2),
                                                  r.GetString(3), r.IsDBNull(4) ? "" : r.GetString(4), ConsoleHtml.Time(r.GetInt64(5)) });
            // Integer division turns a time into its UTC day number: an opening at 2.5 times DayMs
            // falls on day 2. Days without openings have no row, and ORDER BY 1 puts the newest
            // day first.
            var openings = Rows(s.Sql("SELECT opened_at / @d, COUNT(*), SUM(amount_cents), MAX(opened_at) FROM cash_openings WHERE player_id = @p AND opened_at >= @f AND opened_at < @e " +
                                      "GROUP BY opened_at / @d ORDER BY 1 DESC").Bind("@d", ConsoleStore.DayMs).Bind("@p", id).Bind("@f", filter.FromMs).Bind("@e", filter.EndMs),
                r => new[] { ConsoleHtml.DayText(L(r.GetValue(0))), N(L(r.GetValue(1))), ConsoleHtml.Money(L(r.GetValue(2))), ConsoleHtml.Time(L(r.GetValue(3))) });
            var draws = Rows(s.Sql("SELECT drawn_at / @d, COUNT(*), SUM(video), SUM(fragments) FROM wheel_draws WHERE player_id = @p AND drawn_at >= @f AND drawn_at < @e " +
                                   "GROUP BY drawn_at / @d ORDER BY 1 DESC").Bind("@d", ConsoleStore.DayMs).Bind("@p", id).Bind("@f", filter.FromMs).Bind("@e", filter.EndMs),
                r => new[] { ConsoleHtml.DayText(L(r.GetValue(0))), N(L(r.GetValue(1))), N(L(r.GetValue(2))), N(L(r.GetValue(3))) });
            // The newest 50 whatever the range. The account is masked while the row is read, so
            // the page data never holds it in full; a withdrawal without payout details goes
            // through as an empty text.
            var withdrawals = Rows(s.Sql("SELECT w.id, w.amount_cents, w.status, w.created_at, d.account FROM cash_withdrawals w LEFT JOIN cash_payout_details d ON d.withdrawal_id = w.id " +
                                         "WHERE w.player_id = @p ORDER BY w.id DESC LIMIT 50").Bind("@p", id),
                r => new[] { Id(r.GetInt64(0)), ConsoleHtml.Money(r.GetInt64(1)), r.GetString(2), ConsoleHtml.Time(r.GetInt64(3)), ConsoleMask.Mask(r.IsDBNull(4) ? "" : r.GetString(4)) });
            // Null and an empty list mean different things here: null selects the text about
            // unverified videos further down, an empty list the table with "none in the range".
            var verified = VerifiedVideos.Of(s, id, filter.FromMs, filter.EndMs);
            long claimed = VerifiedVideos.ClaimedVideoDraws(s, id, filter.FromMs, filter.EndMs);
            return new { facts, figures, devices, openings, draws, withdrawals, verified, claimed };
        });
        if (data == null) return null;
        var page = new ConsoleHtml($"Player {id}", "players", session) { CsvBase = $"/console/player.csv?id={id}&{filter.Query()}" };
        page.FilterBar("player", filter, _p.Labels.Current(), labelApplies: false);
        // The form attribute ties this field to the form whose id is "filter", so choosing another
        // range sends the player's id along; without it the new request would not say which
        // player.
        page.Raw($"<input type=\"hidden\" form=\"filter\" name=\"id\" value=\"{id}\">");
        page.Table(new[] { "", "" }, data.facts, "player-facts");
        // Works from the figures already measured, so the reasons and the table below cannot
        // disagree.
        var reasons = _flags.Reasons(data.figures);
        page.Raw("<h2>Flags</h2>");
        page.Text("p", reasons.Count == 0 ? "Not flagged." : "Flagged as looking scripted: " + string.Join("; ", reasons) + ". A withdrawal of this player is paid only with a reason.",
            reasons.Count == 0 ? null : "message problem");
        var rule = _p.Settings.Flags;
        // The limits are exclusive: with a limit of 30, a peak of 30 is not flagged and 31 is.
        page.Table(new[] { "figure", "this player", "flagged above" }, new[]
        {
            (IReadOnlyList<string>)new[] { "red packets opened in one hour, at most", N(data.figures.OpeningsPeak), N(rule.MaxOpeningsPerHour) },
            new[] { "wheel draws in one hour, at most", N(data.figures.DrawsPeak), N(rule.MaxDrawsPerHour) },
            new[] { $"players on one of its source addresses, {rule.SharedAddressDays} day(s)", N(data.figures.PlayersOnAddress), N(rule.MaxPlayersPerAddress) },
        }, "player-flags");
        page.Raw("<h2>Devices</h2>");
        page.Table(new[] { "device model", "operating system", "game version", "channel", "network", "first seen" }, data.devices, "player-devices", "no device described itself to the collector");
        page.Raw("<h2>Red packets opened, per day of the range</h2>");
        page.Table(new[] { "day", "opened", "amount", "last" }, data.openings, "player-openings", "none in the range");
        page.Raw("<h2 id=\"verified-videos\">Verified videos</h2>");
        if (data.verified != null)
            page.Table(new[] { "day", "placement", "verified videos" }, data.verified.Select(v => (IReadOnlyList<string>)new[] { ConsoleHtml.DayText(v.Day), v.Placement, N(v.Videos) }),
                "player-verified-videos", "none in the range");
        else
            page.Text("p", $"The servers do not verify rewarded videos yet, so none is shown here. What they record is the game's word: " +
                           $"{N(data.claimed)} prize-wheel draws in the range that the game asked for as video draws, and the red packets above after the first, each opened after a video the game reported.");
        page.Raw("<h2>Prize-wheel draws, per day of the range</h2>");
        page.Table(new[] { "day", "draws", "of them after a video (the game's word)", "fragments" }, data.draws, "player-draws", "none in the range");
        page.Raw("<h2>Withdrawals</h2>");
        // Only the first column is linked, and the link is built from row[0], so the withdrawal's
        // id must stay the first cell of its row.
        page.Table(new[] { "withdrawal", "amount", "status", "asked", "account" }, data.withdrawals, "player-withdrawals", "none",
            (row, column) => column == 0 ? "/console/withdrawals/" + row[0] : null);
        return page;
    }

    /// <summary>
    /// Reads all rows into a list before returning, so the result can be used after the reader and
    /// the session are gone. The callback sees the reader on the current row and must not advance
    /// it; its cells must follow the order of the table's headers.
    /// </summary>
    static List<IReadOnlyList<string>> Rows(System.Data.Common.DbCommand command, Func<System.Data.Common.DbDataReader, string[]> row)
    {
        var list = new List<IReadOnlyList<string>>();
        using var r = command.ExecuteReader();
        while (r.Read()) list.Add(row(r));
        return list;
    }
}
