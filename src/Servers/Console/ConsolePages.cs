/*
 * Builds the HTML of each console page as a string. A page method gathers its figures, writes them
 * into a ConsoleHtml as messages, charts, tables and forms, and returns what Finish gives. Daily
 * figures come from console_counts, through ReadCounts for the recent window and AllTimeTotals for
 * sums since the start; orders, exchanges, events, error groups and configuration versions have
 * queries of their own. This class only reads: the forms it writes post to /console routes, and
 * the outcome comes back as the note and id arguments that pick a page's message. Its fields are
 * set once in the constructor, so calls share no changing state here.
 */
using System.Globalization;
using BlockPuzzle.Servers.Cash;
using BlockPuzzle.Servers.Reports;
using BlockPuzzle.Servers.Storage;
using BlockPuzzle.Servers.Wheel;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// The console's pages. Every figure comes from the console's daily counts or from an index: the pages read a
/// bounded number of rows however many players and events the database holds.
/// </summary>
internal sealed class ConsolePages
{
    /// <summary>
    /// Length of the window in days, counting today, which is therefore still filling up.
    /// </summary>
    public const int Days = 30;
    const string NoLabel = "(no label)";

    readonly Database _db;
    readonly CashSettings _cash;
    readonly WheelSettings _wheel;
    readonly ConfigVersions _versions;
    /// <summary>
    /// Called anew for each page that needs the document, so the page shows what is served at that
    /// moment. It may return null, and both callers supply a fallback.
    /// </summary>
    readonly Func<string> _servedDocument;
    readonly TimeProvider _clock;

    public ConsolePages(Database db, CashSettings cash, WheelSettings wheel, ConfigVersions versions, Func<string> servedDocument, TimeProvider clock)
    {
        _db = db;
        _cash = cash;
        _wheel = wheel;
        _versions = versions;
        _servedDocument = servedDocument;
        _clock = clock;
    }

    long Now => _clock.GetUtcNow().ToUnixTimeMilliseconds();
    /// <summary>
    /// Day number since the Unix epoch, in UTC, the same numbering as console_counts.day. For
    /// example 1,700,000,000,000 ms falls in day 19675; the rest of the division is the time of day
    /// and is dropped.
    /// </summary>
    long Today => Math.DivRem(Now, ConsoleStore.DayMs, out _);

    static string E(string t) => ConsoleHtml.E(t);
    static string N(long n) => ConsoleHtml.N(n);
    /// <summary>
    /// An empty label is a real key in the counts. Only its display is replaced, so look values up
    /// with the raw label and never with this result.
    /// </summary>
    static string Shown(string label) => label.Length == 0 ? NoLabel : label;

    /// <summary>The daily counts of the last <see cref="Days"/> days, by day, label and metric.</summary>
    sealed class Counts
    {
        /// <summary>
        /// Holds only the rows that exist in the table. A day without a row for a metric is absent
        /// here and reads as zero through Get.
        /// </summary>
        public readonly Dictionary<(long Day, string Label, string Metric), long> Values = new();
        /// <summary>
        /// Ordinal order keeps table columns and chart series in the same order on each page load,
        /// with the empty label first.
        /// </summary>
        public readonly SortedSet<string> Labels = new(StringComparer.Ordinal);
        /// <summary>
        /// Both ends belong to the window, so loops run while d &lt;= To.
        /// </summary>
        public long From, To;

        public long Get(long day, string label, string metric) => Values.GetValueOrDefault((day, label, metric));
        public long Sum(long day, string metric) => Labels.Sum(l => Get(day, l, metric));
        /// <summary>
        /// Walks every day of the window and adds zero for the missing ones, so the result is the
        /// window's total and not the total since the start.
        /// </summary>
        public long Total(string label, string metric) { long t = 0; for (long d = From; d <= To; d++) t += Get(d, label, metric); return t; }
        public long Total(string metric) => Labels.Sum(l => Total(l, metric));
        public IEnumerable<long> DaysList() { for (long d = From; d <= To; d++) yield return d; }
    }

    /// <summary>
    /// Reads the whole window and filters by metric name in memory; null keeps every metric. Labels
    /// are collected only from rows that pass the filter, so two pages can list different labels,
    /// and a label with no matching row gets no column.
    /// </summary>
    Counts ReadCounts(Func<string, bool> metric = null)
    {
        // The + 1 makes room for today: with Today = 20000 the window runs from 19971 to 20000,
        // which is 30 days.
        var c = new Counts { From = Today - Days + 1, To = Today };
        _db.Read(s =>
        {
            using var r = s.Sql("SELECT day, label, metric, value FROM console_counts WHERE day BETWEEN @f AND @t").Bind("@f", c.From).Bind("@t", c.To).ExecuteReader();
            while (r.Read())
            {
                var m = r.GetString(2);
                // Must come before the label is added below, or labels without any figure for this
                // page would appear as columns of zeros.
                if (metric != null && !metric(m)) continue;
                var label = r.GetString(1);
                c.Values[(r.GetInt64(0), label, m)] = r.GetInt64(3);
                c.Labels.Add(label);
            }
            // The result is already in c; the 0 is there only because the delegate has to return a
            // value.
            return 0;
        });
        return c;
    }

    /// <summary>Totals of every day kept (for the figures since the start).</summary>
    Dictionary<(string Label, string Metric), long> AllTimeTotals(Func<string, bool> metric) => _db.Read(s =>
    {
        var totals = new Dictionary<(string, string), long>();
        // The database sums every metric and the filter is applied to the grouped rows, so the
        // result has one row per label and metric however many days are kept.
        using var r = s.Sql("SELECT label, metric, SUM(value) FROM console_counts GROUP BY label, metric").ExecuteReader();
        while (r.Read())
            if (metric(r.GetString(1))) totals[(r.GetString(0), r.GetString(1))] = Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture);
        return totals;
    });

    /// <summary>
    /// The problem code is matched against fixed texts and is not itself written to the page; an
    /// unknown code or null shows the plain form. There is no session yet, so the form carries the
    /// token passed in instead of a session's token.
    /// </summary>
    public string SignIn(string token, string problem)
    {
        var page = new ConsoleHtml("Sign in", null, null);
        string text = problem switch
        {
            "wrong" => "Wrong operator name or password.",
            "locked" => "Too many wrong passwords: signing in is refused for a while. Try again later.",
            "form" => "The sign-in form had expired. Please sign in again.",
            _ => null,
        };
        if (text != null) page.Message(text, problem: true);
        page.Raw("<form method=\"post\" action=\"/console/signin\" class=\"signin\">").Hidden(ConsoleAuth.FormField, token)
            .Raw("<label>Operator <input name=\"operator\" autocomplete=\"username\" required maxlength=\"64\"></label>")
            .Raw("<label>Password <input name=\"password\" type=\"password\" autocomplete=\"current-password\" required></label>")
            .Raw("<button type=\"submit\">Sign in</button></form>");
        return page.Finish();
    }

    public string Players(ConsoleSession session)
    {
        // The prefix takes in the new, active and returning counts, the three that the table needs
        // for each label.
        var c = ReadCounts(m => m.StartsWith("players.", StringComparison.Ordinal));
        var page = new ConsoleHtml("Players", "players", session);
        // Needed apart from c, because c ends at the window's first day and the opening sentence
        // also gives the number since the start.
        var totals = AllTimeTotals(m => m == ConsoleMetrics.NewPlayers);
        page.Text("p", $"{N(totals.Values.Sum())} players since the start; {N(c.Total(ConsoleMetrics.NewPlayers))} new and " +
                       $"{N(c.Total(ConsoleMetrics.ReturningPlayers))} returning player-days in the last {Days} days. " +
                       "A player is new on the day of their first login and returning on a later day with any event.");
        // Charts, headers and rows all go through this one list. Their columns line up only
        // because the order is the same in each.
        var labels = c.Labels.ToList();
        var days = c.DaysList().ToList();
        // Each series needs one value per entry of days, in the same order. Get fills the gaps
        // with zero, so a quiet day is drawn at the bottom and does not shift the later points.
        page.Chart(ConsoleCharts.DailyLines("New players per day", "players", days,
            labels.Select(l => ($"{Shown(l)}", days.Select(d => (double)c.Get(d, l, ConsoleMetrics.NewPlayers)).ToArray())).ToList()), "new players per day, by A/B label");
        page.Chart(ConsoleCharts.DailyLines("Returning players per day", "players", days,
            labels.Select(l => ($"{Shown(l)}", days.Select(d => (double)c.Get(d, l, ConsoleMetrics.ReturningPlayers)).ToArray())).ToList()), "returning players per day, by A/B label");
        var headers = new List<string> { "day" };
        // Three headers per label, in the order in which the rows below add their cells: new,
        // returning, active. With two labels the table has 1 + 2 * 3 = 7 columns. Change both
        // places together.
        foreach (var l in labels) headers.AddRange(new[] { $"{Shown(l)}: new", $"{Shown(l)}: returning", $"{Shown(l)}: active" });
        // The table shows the newest day first while the charts run forward. AsEnumerable selects
        // the LINQ Reverse, which yields a new sequence; List's own Reverse turns the list round
        // in place and returns nothing.
        page.Table(headers, days.AsEnumerable().Reverse().Select(d =>
        {
            var row = new List<string> { ConsoleHtml.DayText(d) };
            foreach (var l in labels)
                row.AddRange(new[] { N(c.Get(d, l, ConsoleMetrics.NewPlayers)), N(c.Get(d, l, ConsoleMetrics.ReturningPlayers)), N(c.Get(d, l, ConsoleMetrics.ActivePlayers)) });
            return (IReadOnlyList<string>)row;
        }), "players");
        return page.Finish();
    }

    public string Packets(ConsoleSession session)
    {
        var c = ReadCounts(m => m.StartsWith("packets.", StringComparison.Ordinal));
        var page = new ConsoleHtml("Red packets", "packets", session);
        var all = AllTimeTotals(m => m.StartsWith("packets.", StringComparison.Ordinal));
        // Adds up the labels, since the totals are keyed by label and metric. A metric without any
        // row gives 0.
        long Sum(string m) => all.Where(k => k.Key.Metric == m).Sum(k => k.Value);
        // Whole cents, multiplied before dividing: a threshold of 999 gives 7992 / 10 = 799.
        // Dividing 8 by 10 first would give 0 in integer arithmetic and put every account with a
        // balance of zero or more near the threshold.
        long threshold = _cash.ThresholdCents, near = threshold * 8 / 10;
        var (nearCount, top) = _db.Read(s =>
        {
            // Counts all accounts at or above the mark, while the list below stops at 20, so the
            // number in the text can be larger than the number of rows.
            long count = s.Sql("SELECT COUNT(*) FROM cash_accounts WHERE balance_cents >= @n").Bind("@n", near).ScalarInt64() ?? 0;
            var list = new List<IReadOnlyList<string>>();
            // player_id settles equal balances, so that the same accounts make the top 20 each
            // time.
            using var r = s.Sql("SELECT player_id, balance_cents, opened_packets, last_open_at FROM cash_accounts WHERE balance_cents >= @n ORDER BY balance_cents DESC, player_id LIMIT 20")
                .Bind("@n", near).ExecuteReader();
            while (r.Read())
                list.Add(new[] { r.GetInt64(0).ToString(CultureInfo.InvariantCulture), ConsoleHtml.Money(r.GetInt64(1)), N(r.GetInt64(2)), ConsoleHtml.Time(r.GetInt64(3)) });
            return (count, list);
        });
        page.Text("p", $"Since the start: {N(Sum(ConsoleMetrics.PacketsGranted))} packets granted, {N(Sum(ConsoleMetrics.PacketsOpened))} opened, " +
                       $"{ConsoleHtml.Money(Sum(ConsoleMetrics.PacketCents))} credited. Withdrawal threshold {ConsoleHtml.Money(threshold)}.");
        var days = c.DaysList().ToList();
        // These series add the labels together through c.Sum; this page does not split its figures
        // by A/B label.
        page.Chart(ConsoleCharts.DailyLines("Red packets per day", "packets", days, new[]
        {
            ("granted", days.Select(d => (double)c.Sum(d, ConsoleMetrics.PacketsGranted)).ToArray()),
            ("opened", days.Select(d => (double)c.Sum(d, ConsoleMetrics.PacketsOpened)).ToArray()),
        }), "packets granted and opened per day");
        page.Table(new[] { "day", "granted", "opened", "amount credited", "average packet" }, days.AsEnumerable().Reverse().Select(d =>
        {
            // The average is the day's credited cents divided by its opened packets, cut to whole
            // cents: 1000 cents over 3 packets shows as 333. A day with no opened packet gets an
            // empty cell, which also avoids dividing by zero.
            long opened = c.Sum(d, ConsoleMetrics.PacketsOpened), cents = c.Sum(d, ConsoleMetrics.PacketCents);
            return (IReadOnlyList<string>)new[] { ConsoleHtml.DayText(d), N(c.Sum(d, ConsoleMetrics.PacketsGranted)), N(opened), ConsoleHtml.Money(cents), opened > 0 ? ConsoleHtml.Money(cents / opened) : "" };
        }), "packets");
        page.Raw("<h2>Players near the threshold</h2>");
        page.Text("p", $"{N(nearCount)} players hold at least {ConsoleHtml.Money(near)} (80 % of the threshold) or more; the 20 highest balances:");
        page.Table(new[] { "player", "balance", "packets opened", "last packet" }, top, "near-threshold", "no player is near the threshold");
        return page.Finish();
    }

    public string Withdrawals(ConsoleSession session, string note, string id)
    {
        var page = new ConsoleHtml("Withdrawals", "withdrawals", session);
        // The id is shown only if it is made of plain digits. NumberStyles.None takes no sign,
        // space or separator, so "12" shows as 12, while null, "" and "-3" show as "?". Printing
        // the parsed number means the raw text does not reach the page.
        string shownId = long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out long wid) ? wid.ToString(CultureInfo.InvariantCulture) : "?";
        // The second argument of Message marks the outcomes where the requested change was not
        // made. An unknown note, or null on an ordinary visit, shows no message.
        switch (note)
        {
            case "paid": page.Message($"Withdrawal {shownId} marked paid.", false); break;
            case "refused": page.Message($"Withdrawal {shownId} refused; its amount is back in the player's balance.", false); break;
            case "reason": page.Message($"Withdrawal {shownId}: a refusal needs its reason.", true); break;
            case "missing": page.Message($"There is no withdrawal {shownId}.", true); break;
            case "already-paid": page.Message($"Withdrawal {shownId} was already paid: it is not paid again.", true); break;
            case "already-refused": page.Message($"Withdrawal {shownId} was already refused: nothing changed.", true); break;
        }
        var data = _db.Read(s =>
        {
            // Only statuses that occur get an entry. The summary table looks up its three fixed
            // names and reads a missing one as (0, 0), so its rows are present even with no
            // withdrawal at all.
            var counts = new Dictionary<string, (long Count, long Cents)>();
            using (var r = s.Sql("SELECT status, COUNT(*), SUM(amount_cents) FROM cash_withdrawals GROUP BY status").ExecuteReader())
                while (r.Read()) counts[r.GetString(0)] = (Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture), Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture));
            // The 50 lowest ids, so the oldest requests come up first and later ones move in as
            // these are handled. The counts above cover all of them, beyond the 50 too.
            var pending = Orders(s, "pending", "ORDER BY w.id LIMIT 50");
            // The handled lists run the other way, highest withdrawal id first. That is the order
            // of asking, not of paying, so an old request paid just now may not be among the 20.
            var paid = Orders(s, "paid", "ORDER BY w.id DESC LIMIT 20");
            var refused = Orders(s, "refused", "ORDER BY w.id DESC LIMIT 20");
            return (counts, pending, paid, refused);
        });
        page.Table(new[] { "status", "withdrawals", "amount" }, new[] { "pending", "paid", "refused" }.Select(st =>
            (IReadOnlyList<string>)new[] { st, N(data.counts.GetValueOrDefault(st).Count), ConsoleHtml.Money(data.counts.GetValueOrDefault(st).Cents) }), "withdrawal-counts");
        page.Raw("<h2>Pending, oldest first</h2>");
        // Written out by hand because the last cell holds two forms. The eight headers, the
        // colspan of 8 in the empty row and the cells written for each order have to stay in step.
        page.Raw("<table id=\"pending\"><thead><tr><th>withdrawal</th><th>player</th><th>amount</th><th>asked</th><th>account</th><th>phone</th><th>name</th><th>action</th></tr></thead><tbody>");
        if (data.pending.Count == 0) page.Raw("<tr><td colspan=\"8\" class=\"empty\">no withdrawal waits</td></tr>");
        foreach (var w in data.pending)
        {
            // Text from the database goes through Mask first and E second; the other way round,
            // Mask would count and cut the escaped form. An 11-digit phone number shows as 7 dots
            // and its last 4 digits. A name keeps one character only from three characters up: for
            // two, (2 - 1) / 2 is 0 and all of it is hidden.
            page.Raw($"<tr><th>{w.Id}</th><td>{w.Player}</td><td>{ConsoleHtml.Money(w.Cents)}</td><td>{E(ConsoleHtml.Time(w.Created))}</td>" +
                     $"<td>{E(ConsoleMask.Mask(w.Account))}</td><td>{E(ConsoleMask.Mask(w.Phone))}</td><td>{E(ConsoleMask.Mask(w.Name, 1))}</td><td>");
            // Each decision is its own form, as the id and the outcome are both in the address it
            // posts to. Each form needs its own session token.
            page.Raw($"<form method=\"post\" action=\"/console/withdrawals/{w.Id}/paid\" class=\"inline\">").Token(session)
                .Raw("<button type=\"submit\" name=\"mark\" value=\"paid\">Mark paid</button></form> ");
            // The required attribute works only in the browser. A refusal that arrives without a
            // reason comes back to this page as the note "reason".
            page.Raw($"<form method=\"post\" action=\"/console/withdrawals/{w.Id}/refused\" class=\"inline\">").Token(session)
                .Raw($"<input name=\"reason\" placeholder=\"reason for refusing\" maxlength=\"{WithdrawalDesk.MaxReasonLength}\" required>")
                .Raw("<button type=\"submit\" name=\"mark\" value=\"refused\">Refuse</button></form></td></tr>");
        }
        page.Raw("</tbody></table>");
        // Both handled lists share one table layout; the last item is the table's id in the page.
        foreach (var (title, list, tableId) in new[] { ("Paid, newest first", data.paid, "paid"), ("Refused, newest first", data.refused, "refused") })
        {
            page.Raw("<h2>").Raw(E(title)).Raw("</h2>");
            // Operator is null when no console action is recorded for the withdrawal, and the
            // table then says that the status was not set through the console.
            page.Table(new[] { "withdrawal", "player", "amount", "asked", "account", "by", "at", "reason" }, list.Select(w => (IReadOnlyList<string>)new[]
            {
                w.Id.ToString(CultureInfo.InvariantCulture), w.Player.ToString(CultureInfo.InvariantCulture), ConsoleHtml.Money(w.Cents), ConsoleHtml.Time(w.Created),
                ConsoleMask.Mask(w.Account), w.Operator ?? "(not through the console)", ConsoleHtml.Time(w.ActedAt), w.Reason ?? "",
            }), tableId);
        }
        return page.Finish();
    }

    /// <summary>
    /// Account, Phone and Name are empty when no payout details are stored. Operator and Reason are
    /// null, and ActedAt is 0, when no console action is.
    /// </summary>
    sealed record Order(long Id, long Player, long Cents, long Created, string Account, string Phone, string Name, string Operator, long ActedAt, string Reason);

    /// <summary>
    /// The status is bound as a parameter, but order is joined to the SQL as it stands. Pass only
    /// fixed text written in this class, as the three calls do.
    /// </summary>
    static List<Order> Orders(SqlSession s, string status, string order)
    {
        var list = new List<Order>();
        // The left joins keep a withdrawal that has no details or no action yet, as a pending one
        // may. A withdrawal stays a single row only while each joined table has at most one row
        // for it.
        using var r = s.Sql("SELECT w.id, w.player_id, w.amount_cents, w.created_at, d.account, d.phone, d.real_name, a.operator, a.acted_at, a.reason " +
                            "FROM cash_withdrawals w LEFT JOIN cash_payout_details d ON d.withdrawal_id = w.id " +
                            "LEFT JOIN console_withdrawal_actions a ON a.withdrawal_id = w.id WHERE w.status = @s " + order)
            .Bind("@s", status).ExecuteReader();
        // Columns are read by position, so a change to the SELECT list has to be carried through
        // here. The joined columns, 4 to 9, can be null and are tested first.
        while (r.Read())
            list.Add(new Order(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.IsDBNull(4) ? "" : r.GetString(4), r.IsDBNull(5) ? "" : r.GetString(5),
                r.IsDBNull(6) ? "" : r.GetString(6), r.IsDBNull(7) ? null : r.GetString(7), r.IsDBNull(8) ? 0 : r.GetInt64(8), r.IsDBNull(9) ? null : r.GetString(9)));
        return list;
    }

    public string Wheel(ConsoleSession session, string note, string id)
    {
        var page = new ConsoleHtml("Prize wheel", "wheel", session);
        // Same rule as on the withdrawals page: plain digits are shown, anything else becomes "?".
        string shownId = long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out long eid) ? eid.ToString(CultureInfo.InvariantCulture) : "?";
        switch (note)
        {
            case "sent": page.Message($"Exchange {shownId} marked sent.", false); break;
            case "refused": page.Message($"Exchange {shownId} refused; its fragments are back with the player.", false); break;
            case "reason": page.Message($"Exchange {shownId}: a refusal needs its reason.", true); break;
            case "missing": page.Message($"There is no exchange {shownId}.", true); break;
            case "already-sent": page.Message($"Exchange {shownId} was already sent: it is not sent again.", true); break;
            case "already-refused": page.Message($"Exchange {shownId} was already refused: nothing changed.", true); break;
        }
        var all = AllTimeTotals(m => m.StartsWith("wheel.", StringComparison.Ordinal));
        long Sum(string m) => all.Where(k => k.Key.Metric == m).Sum(k => k.Value);
        long draws = Sum(ConsoleMetrics.Draws);
        // Summed as double so that the division below gives a fraction. The weights need not add
        // up to 100 or to any other fixed number.
        double weights = _wheel.Segments.Sum(x => (double)x.Weight);
        page.Text("p", $"{N(draws)} draws since the start, {N(Sum(ConsoleMetrics.DrawFragments))} fragments drawn; a phone takes {N(_wheel.FragmentGoal)} fragments.");
        // A draw's area is its segment's number, from 1.
        var rows = _wheel.Segments.Select((seg, i) =>
        {
            // The segment at index 0 is counted under "wheel.area.1", the next under
            // "wheel.area.2". The list's order is therefore part of the key: reordering the
            // configured segments would attach old draws to other segments.
            long n = Sum(ConsoleMetrics.DrawAreaPrefix + (i + 1).ToString(CultureInfo.InvariantCulture));
            // Chance is the segment's part of all weights: with weights 1, 1 and 2 the third has 2
            // / 4 = 0.5. Share is its part of the draws made. Both fall back to 0 when there is
            // nothing to divide by.
            return (Segment: i + 1, seg.Fragments, Chance: weights > 0 ? seg.Weight / weights : 0, Draws: n, Share: draws > 0 ? n / (double)draws : 0);
        }).ToList();
        // The chart takes plain numbers, so the fractions are multiplied by 100 here. The table
        // below passes them unchanged, because the "P1" format multiplies by 100 itself: 0.5
        // becomes 50.0 %.
        page.Chart(ConsoleCharts.GroupedBars("Draws per segment against the configured chances", "% of draws", rows.Select(r => $"{r.Segment}: {r.Fragments}").ToList(), new[]
        {
            ("configured chance", rows.Select(r => r.Chance * 100).ToArray()),
            ("drawn", rows.Select(r => r.Share * 100).ToArray()),
        }), "segment (number: fragments it gives)");
        page.Table(new[] { "segment", "fragments", "configured chance", "draws", "share of draws" }, rows.Select(r => (IReadOnlyList<string>)new[]
        {
            r.Segment.ToString(CultureInfo.InvariantCulture), N(r.Fragments), r.Chance.ToString("P1", CultureInfo.InvariantCulture), N(r.Draws), r.Share.ToString("P1", CultureInfo.InvariantCulture),
        }), "segments");
        var (counts, pending, handled) = _db.Read(s =>
        {
            var byStatus = new Dictionary<string, long>();
            using (var r = s.Sql("SELECT status, COUNT(*) FROM wheel_exchanges GROUP BY status").ExecuteReader())
                while (r.Read()) byStatus[r.GetString(0)] = Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture);
            // Handled means any status but pending. A status other than sent or refused would show
            // in that list, yet have no row in the summary table, which names its three.
            return (byStatus, Exchanges(s, "= 'pending' ORDER BY e.id LIMIT 50"), Exchanges(s, "<> 'pending' ORDER BY e.id DESC LIMIT 20"));
        });
        page.Raw("<h2>Phone exchanges</h2>");
        page.Table(new[] { "status", "exchanges" }, new[] { "pending", "sent", "refused" }.Select(st => (IReadOnlyList<string>)new[] { st, N(counts.GetValueOrDefault(st)) }), "exchange-counts");
        // Nine headers, matched by the colspan of 9 and by the cells of each row below; the last
        // cell holds the two forms.
        page.Raw("<h3>Pending, oldest first</h3><table id=\"pending-exchanges\"><thead><tr><th>exchange</th><th>player</th><th>fragments</th><th>phone</th><th>asked</th>" +
                 "<th>address</th><th>phone number</th><th>name</th><th>action</th></tr></thead><tbody>");
        if (pending.Count == 0) page.Raw("<tr><td colspan=\"9\" class=\"empty\">no exchange waits</td></tr>");
        foreach (var x in pending)
        {
            // The address keeps up to six characters. One of 20 characters shows as 12 dots and
            // its last 6: the dots stop at 12, so a long address does not give away its length.
            page.Raw($"<tr><th>{x.Id}</th><td>{x.Player}</td><td>{N(x.Fragments)}</td><td>{E(x.Model)}</td><td>{E(ConsoleHtml.Time(x.Created))}</td>" +
                     $"<td>{E(ConsoleMask.Mask(x.Address, 6))}</td><td>{E(ConsoleMask.Mask(x.Phone))}</td><td>{E(ConsoleMask.Mask(x.Name, 1))}</td><td>");
            page.Raw($"<form method=\"post\" action=\"/console/exchanges/{x.Id}/sent\" class=\"inline\">").Token(session).Raw("<button type=\"submit\">Mark sent</button></form> ");
            page.Raw($"<form method=\"post\" action=\"/console/exchanges/{x.Id}/refused\" class=\"inline\">").Token(session)
                .Raw($"<input name=\"reason\" placeholder=\"reason for refusing\" maxlength=\"{WithdrawalDesk.MaxReasonLength}\" required>")
                .Raw("<button type=\"submit\">Refuse</button></form></td></tr>");
        }
        page.Raw("</tbody></table><h3>Handled, newest first</h3>");
        page.Table(new[] { "exchange", "player", "fragments", "phone", "status", "asked", "address", "by", "at", "reason" }, handled.Select(x => (IReadOnlyList<string>)new[]
        {
            x.Id.ToString(CultureInfo.InvariantCulture), x.Player.ToString(CultureInfo.InvariantCulture), N(x.Fragments), x.Model, x.Status, ConsoleHtml.Time(x.Created),
            ConsoleMask.Mask(x.Address, 6), x.Operator ?? "(not through the console)", ConsoleHtml.Time(x.ActedAt), x.Reason ?? "",
        }), "handled-exchanges", "no exchange handled yet");
        return page.Finish();
    }

    /// <summary>
    /// The address, phone and name are empty when no delivery details are stored. Operator and
    /// Reason are null, and ActedAt is 0, when no console action is.
    /// </summary>
    sealed record Exchange(long Id, long Player, long Fragments, string Model, string Status, long Created, string Address, string Phone, string Name,
                           string Operator, long ActedAt, string Reason);

    /// <summary>
    /// The text continues the condition "WHERE e.status" and is joined to the SQL unbound: it must
    /// start with an operator and bring its own order and limit. Pass only fixed text from this
    /// class.
    /// </summary>
    static List<Exchange> Exchanges(SqlSession s, string statusAndOrder)
    {
        var list = new List<Exchange>();
        using var r = s.Sql("SELECT e.id, e.player_id, e.fragments, e.phone_model, e.status, e.created_at, d.address, d.phone, d.name, a.operator, a.acted_at, a.reason " +
                            "FROM wheel_exchanges e LEFT JOIN wheel_exchange_details d ON d.exchange_id = e.id " +
                            "LEFT JOIN console_exchange_actions a ON a.exchange_id = e.id WHERE e.status " + statusAndOrder).ExecuteReader();
        // Columns are read by position, in step with the SELECT list. Those from 6 on come from
        // the left joins and may be null.
        while (r.Read())
            list.Add(new Exchange(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3), r.GetString(4), r.GetInt64(5),
                r.IsDBNull(6) ? "" : r.GetString(6), r.IsDBNull(7) ? "" : r.GetString(7), r.IsDBNull(8) ? "" : r.GetString(8),
                r.IsDBNull(9) ? null : r.GetString(9), r.IsDBNull(10) ? 0 : r.GetInt64(10), r.IsDBNull(11) ? null : r.GetString(11)));
        return list;
    }

    public string Events(ConsoleSession session)
    {
        var page = new ConsoleHtml("Events", "events", session);
        // Hours since the Unix epoch in UTC. Dividing one by 24 gives the same day number as
        // Today, which the grouping by day relies on.
        long hourNow = Now / ReportStore.HourMs;
        // 168 hours, the current one included. That always reaches back to the start of the oldest
        // day column: even in the last hour of a day, going back 167 hours lands on the first hour
        // of the day six days before.
        var hours = ReportQueries.EventsByHour(_db, hourNow - 7 * 24 + 1, hourNow);
        // Ranked by the total of the whole range; equal totals go by name, so rows keep their
        // places between loads.
        var names = hours.GroupBy(h => h.Name).Select(g => (Name: g.Key, Total: g.Sum(x => x.Events))).OrderByDescending(x => x.Total).ThenBy(x => x.Name, StringComparer.Ordinal).ToList();
        long dayNow = Today;
        var dayList = Enumerable.Range(0, 7).Select(i => dayNow - 6 + i).ToList();
        // Hour 480,005 belongs to day 480,005 / 24 = 20,000, so the hourly rows add up to the
        // columns of dayList without another query.
        var byDay = hours.GroupBy(h => (h.Name, Day: h.Hour / 24)).ToDictionary(g => g.Key, g => g.Sum(x => x.Events));
        var lastHours = Enumerable.Range(0, 48).Select(i => hourNow - 47 + i).ToList();
        // ToDictionary throws on a repeated key, so this needs EventsByHour to give at most one
        // row per name and hour.
        var byHour = hours.ToDictionary(h => (h.Name, h.Hour), h => h.Events);
        // The six names are the commonest of the whole range read above, not of the 48 hours
        // drawn, so a line may lie at zero.
        page.Chart(HourLines(names.Take(6).Select(n => n.Name).ToList(), lastHours, byHour), "events per hour of the six commonest names, last 48 hours (UTC)");
        var headers = new List<string> { "event" };
        headers.AddRange(dayList.Select(ConsoleHtml.DayText));
        headers.Add("last hour");
        page.Table(headers, names.Select(n =>
        {
            var row = new List<string> { n.Name };
            row.AddRange(dayList.Select(d => N(byDay.GetValueOrDefault((n.Name, d)))));
            // The last column is the hour now running, so it is low just after the hour turns.
            row.Add(N(byHour.GetValueOrDefault((n.Name, hourNow))));
            return (IReadOnlyList<string>)row;
        }), "events", "no event arrived in the last 7 days");

        var c = ReadCounts(m => m.StartsWith(ConsoleMetrics.FunnelPrefix, StringComparison.Ordinal));
        page.Raw("<h2>New players' funnel</h2>");
        page.Text("p", $"Players whose first home page arrived in the last {Days} days (\"{ConsoleMetrics.HomeShownFirst}\"), and how many of them went on to each next step.");
        var labels = c.Labels.ToList();
        // The first step is the base of the shares below, so the home page must stay first in
        // FunnelSteps.
        var steps = ConsoleMetrics.FunnelSteps;
        page.Chart(ConsoleCharts.GroupedBars("New players' funnel", "players", steps.Select(st => st.Short).ToList(),
            labels.Select(l => (Shown(l), steps.Select(st => (double)c.Total(l, st.Metric)).ToArray())).ToList()), "players reaching each step, by A/B label");
        var fh = new List<string> { "step" };
        foreach (var l in labels) fh.AddRange(new[] { Shown(l), $"{Shown(l)}: share" });
        page.Table(fh, steps.Select(st =>
        {
            var row = new List<string> { st.Title };
            foreach (var l in labels)
            {
                // Each share is taken from the home-page step, not from the step before: 200 home
                // pages and 50 first packets give 25.0 %, and 10 first videos then give 5.0 %.
                // With no home page counted the share stays empty.
                long home = c.Total(l, steps[0].Metric), n = c.Total(l, st.Metric);
                row.Add(N(n));
                row.Add(home > 0 ? (n / (double)home).ToString("P1", CultureInfo.InvariantCulture) : "");
            }
            return (IReadOnlyList<string>)row;
        }), "funnel");
        return page.Finish();
    }

    /// <summary>
    /// Draws one line per name over the given hours and returns the chart as SVG text. An hour
    /// without an entry in byHour counts as zero, so each line has a point for every hour.
    /// </summary>
    static string HourLines(IReadOnlyList<string> names, IReadOnlyList<long> hours, Dictionary<(string, long), long> byHour)
    {
        // Hours as fractional days, so the chart's date axis applies.
        var days = hours.Select(h => h).ToList();
        var plot = new ScottPlot.Plot();
        plot.Title("Events per hour");
        plot.Axes.Title.Label.FontSize = 15;
        plot.Axes.Title.Label.Bold = false;
        plot.Font.Set("DejaVu Sans");
        // The date axis counts in days, with hours as fractions, so neighbouring points lie 1/24
        // apart. The lines share this one array.
        var xs = days.Select(h => DateTime.UnixEpoch.AddHours(h).ToOADate()).ToArray();
        for (int i = 0; i < names.Count; i++)
        {
            // ToArray runs the query at once, while i still has this round's value; a query run
            // after the loop would see i past the end of names.
            var line = plot.Add.Scatter(xs, hours.Select(h => (double)byHour.GetValueOrDefault((names[i], h))).ToArray());
            line.LegendText = names[i];
            line.MarkerSize = 0;
            line.LineWidth = 2;
        }
        plot.Axes.DateTimeTicksBottom();
        // Without any events there is no line to name, and the empty chart is drawn without a
        // legend.
        if (names.Count > 0) plot.ShowLegend(ScottPlot.Alignment.UpperLeft);
        return plot.GetSvgXml(760, 300);
    }

    public string Errors(ConsoleSession session)
    {
        var page = new ConsoleHtml("Error reports", "errors", session);
        var groups = ReportQueries.ErrorGroups(_db, 30);
        page.Text("p", "Reports grouped by their condition, the group seen last first, with the reports per version and the newest report's device.");
        if (groups.Count == 0) page.Text("p", "No error report arrived yet.", "empty");
        page.Raw("<div id=\"error-groups\">");
        foreach (var g in groups)
        {
            // The condition is cut to 300 characters before it is escaped. Cutting afterwards
            // could split an escape sequence and garble the heading.
            page.Raw("<section class=\"error-group\"><h2>").Raw(E(g.Condition.Length > 300 ? g.Condition[..300] + "…" : g.Condition)).Raw("</h2>");
            page.Text("p", $"{N(g.Reports)} reports, first {ConsoleHtml.Time(g.FirstAt)}, last {ConsoleHtml.Time(g.LastAt)}; per version: " +
                           string.Join(", ", g.Versions.Select(v => $"{v.AppVersion} {N(v.Reports)}")));
            // A group without an example still shows its counts and versions; only the device
            // table and the stack trace are left out.
            if (g.Example is { } x)
            {
                page.Table(new[] { "example", "version", "device model", "operating system", "network", "channel", "device time", "received" }, new[]
                {
                    (IReadOnlyList<string>)new[] { x.Id.ToString(CultureInfo.InvariantCulture), x.AppVersion, x.DeviceModel ?? "(unknown)", x.OperatingSystem ?? "", x.Internet ?? "", x.Channel ?? "", x.ReportedTime, ConsoleHtml.Time(x.ReceivedAt) },
                });
                // Keeps the first 4000 characters and marks the cut with an ellipsis, so that one
                // long trace does not swamp the page.
                page.Text("pre", x.StackTrace.Length > 4000 ? x.StackTrace[..4000] + "…" : x.StackTrace);
            }
            page.Raw("</section>");
        }
        page.Raw("</div>");
        return page.Finish();
    }

    public string Variants(ConsoleSession session)
    {
        var page = new ConsoleHtml("A/B variants", "variants", session);
        // No filter here, so a label with any count in the window gets a column, even if it had no
        // active player.
        var c = ReadCounts();
        var labels = c.Labels.ToList();
        var ratios = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            // A missing document is read as "{}", which gives no variants. Text that is not valid
            // JSON ends in the catch before any ratio is stored: the page still appears, and its
            // first row falls back to "(not served)".
            var group = VukoGames.Config.ConfigJson.Parse<VukoGames.Config.GameConfigGroup<GameConfig>>(_servedDocument() ?? "{}");
            // Copes with a null group, a null list and null entries. If two variants have the same
            // label, the later ratio replaces the earlier one.
            foreach (var v in group?.configs ?? Array.Empty<GameConfig>())
                if (v?.userLabel != null) ratios[v.userLabel] = v.labelRatio.ToString(CultureInfo.InvariantCulture) + " %";
        }
        catch (System.Text.Json.JsonException) { /* shown without the ratios */ }
        // Adds variants that are served but have no counts yet, such as a new one, after the
        // sorted labels. Their figures read as zero.
        foreach (var l in ratios.Keys) if (!labels.Contains(l)) labels.Add(l);
        // The divisor is player-days, not players: 120 games over 40 active player-days give 3.00,
        // whether 40 players came once or 10 came four times. A label without active days gives 0
        // in place of a division by zero.
        double Per(string l, string metric)
        {
            long active = c.Total(l, ConsoleMetrics.ActivePlayers);
            return active > 0 ? c.Total(l, metric) / (double)active : 0;
        }
        // Each row is a title and a function of the label, so a new row needs only one entry here.
        // The credited amount is cut to whole cents by the cast, so 12.9 cents count as 12.
        var metrics = new (string Title, Func<string, string> Value)[]
        {
            ("share of new players served", l => ratios.GetValueOrDefault(l, "(not served)")),
            ($"new players, last {Days} days", l => N(c.Total(l, ConsoleMetrics.NewPlayers))),
            ("player-days with any event", l => N(c.Total(l, ConsoleMetrics.ActivePlayers))),
            ("games per player per day", l => Per(l, ConsoleMetrics.Games).ToString("0.00", CultureInfo.InvariantCulture)),
            ("red packets opened per player per day", l => Per(l, ConsoleMetrics.PacketsOpened).ToString("0.00", CultureInfo.InvariantCulture)),
            ("rewarded videos per player per day", l => Per(l, ConsoleMetrics.Videos).ToString("0.00", CultureInfo.InvariantCulture)),
            ("amount credited per player per day", l => ConsoleHtml.Money((long)Per(l, ConsoleMetrics.PacketCents))),
            ("withdrawals asked for", l => N(c.Total(l, ConsoleMetrics.Withdrawals))),
        };
        page.Text("p", $"The last {Days} days, per A/B label; \"per player per day\" divides by the days on which a player of the label sent any event.");
        var headers = new List<string> { "" };
        headers.AddRange(labels.Select(Shown));
        page.Table(headers, metrics.Select(m =>
        {
            var row = new List<string> { m.Title };
            row.AddRange(labels.Select(m.Value));
            return (IReadOnlyList<string>)row;
        }), "variants");
        // Uses the same Per as the table, so bars and cells agree. The three values must follow
        // the order of the three names.
        page.Chart(ConsoleCharts.GroupedBars("Per player and day", "per player-day", new[] { "games", "red packets opened", "rewarded videos" },
            labels.Select(l => (Shown(l), new[] { Per(l, ConsoleMetrics.Games), Per(l, ConsoleMetrics.PacketsOpened), Per(l, ConsoleMetrics.Videos) })).ToList()),
            "games, packets and rewarded videos per player-day, side by side");
        return page.Finish();
    }

    /// <summary>
    /// Draft is the text of an edit that was not saved, and problem says why. Both are null on an
    /// ordinary visit.
    /// </summary>
    public string Config(ConsoleSession session, string draft, string problem, string note, string id)
    {
        var page = new ConsoleHtml("Configuration", "config", session);
        string shownId = long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out long vid) ? vid.ToString(CultureInfo.InvariantCulture) : "?";
        // A problem comes before any note, so a failed save cannot also be reported as saved.
        if (problem != null) page.Message("Not saved: " + problem, true);
        else if (note == "saved") page.Message($"Saved as version {shownId}: the next configuration request of every game gets it.", false);
        else if (note == "restored") page.Message($"Restored as version {shownId}: the next configuration request of every game gets it.", false);
        // The first entry is taken for the version being served, both in the sentence below and in
        // the table, so List has to return the newest first.
        var versions = _versions.List(30);
        page.Text("p", versions.Count == 0
            ? "The servers serve their own document; saving here makes the saved text the one served."
            : $"Served: version {versions[0].Id}, saved by {versions[0].Operator} at {ConsoleHtml.Time(versions[0].SavedAt)}.");
        // The first text that is not null wins: the rejected draft, so that the operator's edit is
        // not lost, then the saved version, then the servers' own document, then an empty box.
        var text = draft ?? _versions.Current() ?? _servedDocument() ?? "";
        // The text must be escaped inside the textarea, or a document containing a closing tag
        // would end the box early and lose its rest on the next save.
        page.Raw("<form method=\"post\" action=\"/console/config\" id=\"config-form\">").Token(session)
            .Raw("<textarea name=\"document\" rows=\"28\" spellcheck=\"false\">").Raw(E(text)).Raw("</textarea>")
            .Raw("<p><label>Note <input name=\"note\" maxlength=\"200\" size=\"60\" placeholder=\"what changed\"></label> ")
            .Raw("<button type=\"submit\">Check and save</button></p></form>");
        page.Text("p", "A document is saved only if it parses into the configuration records and every variant keeps its label, an ad network and a red-packet URL.");
        page.Raw("<h2>Versions</h2><table id=\"versions\"><thead><tr><th>version</th><th>saved by</th><th>at</th><th>note</th><th>characters</th><th></th></tr></thead><tbody>");
        if (versions.Count == 0) page.Raw("<tr><td colspan=\"6\" class=\"empty\">no version saved yet</td></tr>");
        foreach (var v in versions)
        {
            page.Raw($"<tr><th><a href=\"/console/config/{v.Id}\">{v.Id}</a></th><td>{E(v.Operator)}</td><td>{E(ConsoleHtml.Time(v.SavedAt))}</td><td>{E(v.Note)}</td><td>{N(v.Length)}</td><td>");
            // The first version is the one served already, so it gets no Restore button.
            if (v != versions[0])
                page.Raw($"<form method=\"post\" action=\"/console/config/{v.Id}/restore\" class=\"inline\">").Token(session).Raw("<button type=\"submit\">Restore</button></form>");
            page.Raw("</td></tr>");
        }
        page.Raw("</tbody></table>");
        return page.Finish();
    }

    /// <summary>
    /// Returns null for an unknown version instead of a page, so the caller has to answer that case
    /// itself.
    /// </summary>
    public string ConfigVersionText(ConsoleSession session, long id)
    {
        var document = _versions.Document(id);
        if (document == null) return null;
        var page = new ConsoleHtml($"Configuration version {id}", "config", session);
        page.Text("pre", document);
        return page.Finish();
    }
}
