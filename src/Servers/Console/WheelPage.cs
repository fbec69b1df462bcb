/*
 * Renders the wheel's statistics and the desk for phone exchanges on one page. The upper half sets
 * the counted draws of the filter against chances worked out from the configured weights. The
 * lower half reads the exchanges in one database call and lists pending ones with forms to mark
 * them sent or refused, then the handled ones. Rendering changes nothing: the forms post to other
 * addresses, and the outcome is shown when Render is called with a note and an exchange's id.
 * Addresses, phone numbers and names are masked wherever they appear.
 */
using System.Globalization;
using BlockPuzzle.Servers.Storage;
using BlockPuzzle.Servers.Wheel;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>The prize wheel's page: draws per segment against the configured chances, and the phone exchanges to send.</summary>
internal sealed class WheelPage
{
    readonly ConsolePages _p;
    readonly WheelSettings _wheel;

    public WheelPage(ConsolePages pages, WheelSettings wheel)
    {
        _p = pages;
        _wheel = wheel;
    }

    static string E(string t) => ConsoleHtml.E(t);
    static string N(long n) => ConsoleHtml.N(n);

    public ConsoleHtml Render(ConsoleSession session, ConsoleFilter filter, string note, string id)
    {
        var page = _p.Page("Prize wheel", "wheel", session, filter);
        // Accepts digits only, without sign or spaces, and prints the parsed number instead of the
        // text received: "007" shows as 7, while "-7" or null shows as "?".
        string shownId = long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out long eid) ? eid.ToString(CultureInfo.InvariantCulture) : "?";
        // An unknown or null note shows no message. The flag is true for outcomes in which the
        // request changed nothing.
        switch (note)
        {
            case "sent": page.Message($"Exchange {shownId} marked sent.", false); break;
            case "refused": page.Message($"Exchange {shownId} refused; its fragments are back with the player.", false); break;
            case "reason": page.Message($"Exchange {shownId}: a refusal needs its reason.", true); break;
            case "missing": page.Message($"There is no exchange {shownId}.", true); break;
            case "already-sent": page.Message($"Exchange {shownId} was already sent: it is not sent again.", true); break;
            case "already-refused": page.Message($"Exchange {shownId} was already refused: nothing changed.", true); break;
            case "stepup": page.Message($"Exchange {shownId}: not marked. " + ConsolePages.StepUpProblem + ".", true); break;
        }
        // Loads only metrics whose name starts with "wheel.", so a metric read through Sum must
        // carry that prefix.
        var counts = _p.ReadCounts(filter, m => m.StartsWith("wheel.", StringComparison.Ordinal));
        long Sum(string m) => counts.Total(m);
        long draws = Sum(ConsoleMetrics.Draws);
        // A segment's chance is its weight over this sum: weights 3 and 1 give 75 % and 25 %. With
        // a sum of 0 every chance is shown as 0 instead of dividing by zero.
        double weights = _wheel.Segments.Sum(x => (double)x.Weight);
        page.Text("p", $"{N(draws)} draws in {filter.Describe()}, {N(Sum(ConsoleMetrics.DrawFragments))} fragments drawn; a phone takes {N(_wheel.FragmentGoal)} fragments.");
        // A draw's area is its segment's number, from 1.
        var rows = _wheel.Segments.Select((seg, i) =>
        {
            // Draws are matched to segments by position alone, so after a reordering of the
            // settings older draws appear under whichever segment now holds their number. The
            // share divides by the total of draws, not by the sum of these rows.
            long n = Sum(ConsoleMetrics.DrawAreaPrefix + (i + 1).ToString(CultureInfo.InvariantCulture));
            return (Segment: i + 1, seg.Fragments, Chance: weights > 0 ? seg.Weight / weights : 0, Draws: n, Share: draws > 0 ? n / (double)draws : 0);
        }).ToList();
        page.Chart(ConsoleCharts.GroupedBars("Draws per segment against the configured chances", "% of draws", rows.Select(r => $"{r.Segment}: {r.Fragments}").ToList(), new[]
        {
            ("configured chance", rows.Select(r => r.Chance * 100).ToArray()),
            ("drawn", rows.Select(r => r.Share * 100).ToArray()),
        }), "segment (number: fragments it gives)");
        page.Table(new[] { "segment", "fragments", "configured chance", "draws", "share of draws" }, rows.Select(r => (IReadOnlyList<string>)new[]
        {
            r.Segment.ToString(CultureInfo.InvariantCulture), N(r.Fragments), r.Chance.ToString("P1", CultureInfo.InvariantCulture), N(r.Draws), r.Share.ToString("P1", CultureInfo.InvariantCulture),
        }), "segments");
        // The condition is SQL text that names the alias e; a statement containing it must use
        // that alias and pass through BindLabel, which binds the filter's label.
        string labelled = _p.LabelCondition("e.player_id", filter);
        var (byStatusCounts, pending, handled) = _p.Db.Read(s =>
        {
            var byStatus = new Dictionary<string, long>();
            // The block closes this reader before Exchanges runs its own query in the same
            // session; a Postgres connection cannot run a second command while a reader is open.
            using (var r = _p.BindLabel(s.Sql("SELECT e.status, COUNT(*) FROM wheel_exchanges e WHERE " + labelled + " GROUP BY e.status"), filter).ExecuteReader())
                while (r.Read()) byStatus[r.GetString(0)] = Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture);
            // Pending exchanges ignore the range, so old ones stay in sight until handled. For the
            // handled ones the range tests when the exchange was asked for, not when it was acted
            // on; its end is exclusive.
            return (byStatus, Exchanges(s, filter, "= 'pending' AND " + labelled + " ORDER BY e.id LIMIT 50"),
                Exchanges(s, filter, "<> 'pending' AND " + labelled + " AND e.created_at >= @from AND e.created_at < @end ORDER BY e.id DESC LIMIT 20"));
        });
        page.Raw("<h2>Phone exchanges</h2>");
        // The three statuses are fixed here, so one without exchanges still gets its row, with 0.
        // These counts follow the label but not the range.
        page.Table(new[] { "status", "exchanges" }, new[] { "pending", "sent", "refused" }.Select(st => (IReadOnlyList<string>)new[] { st, N(byStatusCounts.GetValueOrDefault(st)) }), "exchange-counts");
        page.Text("p", "Every pending exchange of the label, whatever the range (the oldest 50); those handled, of the range.");
        // Masked just like the table below, so this copy of the rows holds no more of a player's
        // details than the page shows. "phone" is the model asked for, "phone number" the player's
        // own.
        page.Data("pending-exchanges", new[] { "exchange", "player", "fragments", "phone", "asked", "address", "phone number", "name" }, pending.Select(x => (IReadOnlyList<string>)new[]
        {
            x.Id.ToString(CultureInfo.InvariantCulture), x.Player.ToString(CultureInfo.InvariantCulture), N(x.Fragments), x.Model, ConsoleHtml.Time(x.Created),
            ConsoleMask.Mask(x.Address, 6), ConsoleMask.Mask(x.Phone), ConsoleMask.Mask(x.Name, 1),
        }));
        // Written by hand because each row ends in two forms. Text from the database therefore has
        // to go through E before it reaches Raw, and the empty row's colspan must match the nine
        // columns.
        page.Raw("<h3>Pending, oldest first</h3><table id=\"pending-exchanges\"><thead><tr><th>exchange</th><th>player</th><th>fragments</th><th>phone</th><th>asked</th>" +
                 "<th>address</th><th>phone number</th><th>name</th><th>action</th></tr></thead><tbody>");
        if (pending.Count == 0) page.Raw("<tr><td colspan=\"9\" class=\"empty\">no exchange waits</td></tr>");
        foreach (var x in pending)
        {
            page.Raw($"<tr><th>{x.Id}</th><td><a href=\"/console/player?id={x.Player}\">{x.Player}</a></td><td>{N(x.Fragments)}</td><td>{E(x.Model)}</td><td>{E(ConsoleHtml.Time(x.Created))}</td>" +
                     $"<td>{E(ConsoleMask.Mask(x.Address, 6))}</td><td>{E(ConsoleMask.Mask(x.Phone))}</td><td>{E(ConsoleMask.Mask(x.Name, 1))}</td><td>");
            page.Raw($"<form method=\"post\" action=\"/console/exchanges/{x.Id}/sent\" class=\"inline\">").Token(session).StepUp(_p.Settings.StepUpMinutes)
                .Raw("<button type=\"submit\">Mark sent</button></form> ");
            // The required field stops an empty reason in the browser; the "reason" note above is
            // the answer for a refusal that arrives without one. Its length limit is the one
            // withdrawals use.
            page.Raw($"<form method=\"post\" action=\"/console/exchanges/{x.Id}/refused\" class=\"inline\">").Token(session).StepUp(_p.Settings.StepUpMinutes)
                .Raw($"<input name=\"reason\" placeholder=\"reason for refusing\" maxlength=\"{WithdrawalDesk.MaxReasonLength}\" required>")
                .Raw("<button type=\"submit\">Refuse</button></form></td></tr>");
        }
        page.Raw("</tbody></table><h3>Handled, newest first</h3>");
        // An exchange handled without a row in console_exchange_actions has no operator, which the
        // "by" column says in words.
        page.Table(new[] { "exchange", "player", "fragments", "phone", "status", "asked", "address", "by", "at", "reason" }, handled.Select(x => (IReadOnlyList<string>)new[]
        {
            x.Id.ToString(CultureInfo.InvariantCulture), x.Player.ToString(CultureInfo.InvariantCulture), N(x.Fragments), x.Model, x.Status, ConsoleHtml.Time(x.Created),
            ConsoleMask.Mask(x.Address, 6), x.Operator ?? "(not through the console)", ConsoleHtml.Time(x.ActedAt), x.Reason ?? "",
        }), "handled-exchanges", "no exchange handled in the range");
        return page;
    }

    /// <summary>
    /// Address, Phone and Name are empty when the exchange has no details row. Operator and Reason
    /// are null and ActedAt is 0 when it has no console action. Model is the phone asked for, Phone
    /// a number.
    /// </summary>
    sealed record Exchange(long Id, long Player, long Fragments, string Model, string Status, long Created, string Address, string Phone, string Name,
                           string Operator, long ActedAt, string Reason);

    /// <summary>
    /// The last argument continues the statement right after "WHERE e.status", so it must begin
    /// with a comparison and bring its own ORDER BY and LIMIT. It is joined in as SQL: pass only
    /// fixed text and conditions whose values are bound.
    /// </summary>
    List<Exchange> Exchanges(SqlSession s, ConsoleFilter filter, string statusAndOrder)
    {
        var list = new List<Exchange>();
        // Left joins keep exchanges that lack details or an action. A second matching row in
        // either joined table would list the exchange twice.
        using var r = _p.BindLabel(s.Sql("SELECT e.id, e.player_id, e.fragments, e.phone_model, e.status, e.created_at, d.address, d.phone, d.name, a.operator, a.acted_at, a.reason " +
                            "FROM wheel_exchanges e LEFT JOIN wheel_exchange_details d ON d.exchange_id = e.id " +
                            "LEFT JOIN console_exchange_actions a ON a.exchange_id = e.id WHERE e.status " + statusAndOrder), filter)
            .Bind("@from", filter.FromMs).Bind("@end", filter.EndMs).ExecuteReader();
        // Columns are read by position, so a change to the SELECT list must be repeated here in
        // the same order.
        while (r.Read())
            list.Add(new Exchange(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3), r.GetString(4), r.GetInt64(5),
                r.IsDBNull(6) ? "" : r.GetString(6), r.IsDBNull(7) ? "" : r.GetString(7), r.IsDBNull(8) ? "" : r.GetString(8),
                r.IsDBNull(9) ? null : r.GetString(9), r.IsDBNull(10) ? 0 : r.GetInt64(10), r.IsDBNull(11) ? null : r.GetString(11)));
        return list;
    }

}
