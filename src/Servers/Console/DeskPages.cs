/*
 * Builds the desk's pages and its export from the database and writes nothing itself. Queries that
 * start with OrderColumns are turned into Order rows by Orders, which carry the payout details in
 * full; masking happens only where a page is drawn. The list page always masks, while Desk shows
 * the details when its caller passes revealed, and ExportCsv always writes them in full. The
 * caller must therefore record the reveal before calling either of those two. Find, Flags and
 * Pending also serve the endpoints' own checks.
 */
using System.Globalization;
using BlockPuzzle.Servers.Storage;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// The payout desk: the withdrawals with their payout details masked, one withdrawal's page where an operator with
/// the payout right reveals its details (each reveal recorded) and marks it paid after confirming the amount and
/// the details, and the export of the pending ones with their details (recorded likewise).
/// </summary>
internal sealed class DeskPages
{
    readonly ConsolePages _p;
    readonly PlayerFlags _flags;

    public DeskPages(ConsolePages pages, PlayerFlags flags)
    {
        _p = pages;
        _flags = flags;
    }

    static string E(string t) => ConsoleHtml.E(t);
    static string N(long n) => ConsoleHtml.N(n);
    /// <summary>
    /// Plain digits in every culture, because these cells also become parts of links.
    /// </summary>
    static string Id(long id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Account, Phone and Name are unmasked, and empty when no details are stored. Operator and
    /// Reason are null and ActedAt is 0 when no console action is stored.
    /// </summary>
    public sealed record Order(long Id, long Player, long Cents, string Status, long Created, string Account, string Phone, string Name, string Operator, long ActedAt, string Reason);

    /// <summary>
    /// The left joins keep withdrawals that have no details or no action yet. A second matching row
    /// in either joined table would list the withdrawal twice. Orders reads the columns by
    /// position, so a change of order here must be made there too; the trailing space lets callers
    /// append their WHERE.
    /// </summary>
    const string OrderColumns = "SELECT w.id, w.player_id, w.amount_cents, w.status, w.created_at, d.account, d.phone, d.real_name, a.operator, a.acted_at, a.reason " +
                                "FROM cash_withdrawals w LEFT JOIN cash_payout_details d ON d.withdrawal_id = w.id LEFT JOIN console_withdrawal_actions a ON a.withdrawal_id = w.id ";

    /// <summary>
    /// Reads everything into a list and closes the reader before returning, so the caller can run
    /// its next query on the same session.
    /// </summary>
    static List<Order> Orders(System.Data.Common.DbCommand command)
    {
        var list = new List<Order>();
        using var r = command.ExecuteReader();
        while (r.Read())
            list.Add(new Order(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3), r.GetInt64(4), r.IsDBNull(5) ? "" : r.GetString(5), r.IsDBNull(6) ? "" : r.GetString(6),
                r.IsDBNull(7) ? "" : r.GetString(7), r.IsDBNull(8) ? null : r.GetString(8), r.IsDBNull(9) ? 0 : r.GetInt64(9), r.IsDBNull(10) ? null : r.GetString(10)));
        return list;
    }

    /// <summary>
    /// Null when there is no such withdrawal.
    /// </summary>
    public Order Find(long id) => _p.Db.Read(s => Orders(s.Sql(OrderColumns + "WHERE w.id = @i").Bind("@i", id)).FirstOrDefault());

    /// <summary>
    /// Opens a read of its own; code already inside a read calls _flags.Reasons with its session
    /// instead.
    /// </summary>
    public IReadOnlyList<string> Flags(long player) => _p.Db.Read(s => _flags.Reasons(s, player));

    /// <summary>The pending withdrawals with their details in full, oldest first (at most <paramref name="limit"/>).</summary>
    public List<Order> Pending(int limit) => _p.Db.Read(s => Orders(s.Sql(OrderColumns + "WHERE w.status = 'pending' ORDER BY w.id LIMIT @n").Bind("@n", (long)limit)));

    /// <summary>
    /// The keys are the notes the endpoints put into their redirects, and {0} takes the
    /// withdrawal's number. "already-" is joined with a status, so every status a mark can run into
    /// needs its own entry.
    /// </summary>
    static readonly Dictionary<string, (string Text, bool Problem)> Notes = new()
    {
        ["paid"] = ("Withdrawal {0} marked paid.", false),
        ["refused"] = ("Withdrawal {0} refused; its amount is back in the player's balance.", false),
        ["reason"] = ("Withdrawal {0}: a refusal needs its reason.", true),
        ["missing"] = ("There is no withdrawal {0}.", true),
        ["already-paid"] = ("Withdrawal {0} was already paid: it is not paid again.", true),
        ["already-refused"] = ("Withdrawal {0} was already refused: nothing changed.", true),
        ["stepup"] = ("Withdrawal {0}: nothing done. " + ConsolePages.StepUpProblem + ".", true),
        ["confirm"] = ("Withdrawal {0}: not marked paid: confirm the amount and the details you paid to (reveal them again).", true),
        ["flag-reason"] = ("Withdrawal {0}: its player is flagged; paying needs a reason (reveal the details again).", true),
    };

    void Note(ConsoleHtml page, string note, string id)
    {
        // Only bare digits are accepted: "42" stays 42 and "007" becomes 7, while "-5", " 42", an
        // empty or missing id and a number too large for a long all show as "?".
        string shownId = long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out long wid) ? Id(wid) : "?";
        // The query only picks a text from the table; a note that is not in it shows nothing.
        if (note != null && Notes.TryGetValue(note, out var n)) page.Message(string.Format(CultureInfo.InvariantCulture, n.Text, shownId), n.Problem);
    }

    public ConsoleHtml Withdrawals(ConsoleSession session, ConsoleOperator op, ConsoleFilter filter, string note, string id)
    {
        var page = _p.Page("Withdrawals", "withdrawals", session, filter);
        Note(page, note, id);
        // A condition on the alias w, spliced into the queries below; each command that contains
        // it must also go through BindLabel, which supplies its parameters.
        string labelled = _p.LabelCondition("w.player_id", filter);
        var data = _p.Db.Read(s =>
        {
            // Counts by the time asked, from FromMs up to but not including EndMs, so a withdrawal
            // asked exactly at EndMs falls into the next range. A status without rows gets no
            // entry here.
            var counts = new Dictionary<string, (long Count, long Cents)>();
            using (var r = _p.BindLabel(s.Sql("SELECT w.status, COUNT(*), SUM(w.amount_cents) FROM cash_withdrawals w WHERE w.created_at >= @f AND w.created_at < @e AND " + labelled +
                                                " GROUP BY w.status").Bind("@f", filter.FromMs).Bind("@e", filter.EndMs), filter).ExecuteReader())
                while (r.Read()) counts[r.GetString(0)] = (Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture), Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture));
            // Leaves the range out, so it can exceed the pending count in the table above the
            // list: 60 may wait while the range holds 10 and the list shows 50.
            long waiting = _p.BindLabel(s.Sql("SELECT COUNT(*) FROM cash_withdrawals w WHERE w.status = 'pending' AND " + labelled), filter).ScalarInt64() ?? 0;
            var pending = Orders(_p.BindLabel(s.Sql(OrderColumns + "WHERE w.status = 'pending' AND " + labelled + " ORDER BY w.id LIMIT 50"), filter));
            // Worked out once for each player, however many withdrawals they have waiting, on the
            // session already open.
            var flags = pending.Select(w => w.Player).Distinct().ToDictionary(p => p, p => _flags.Reasons(s, p));
            // Takes the range from the time asked, like the counts, and gives the 20 highest ids
            // of one status.
            List<Order> Handled(string status) => Orders(_p.BindLabel(s.Sql(OrderColumns + "WHERE w.status = @s AND w.created_at >= @f AND w.created_at < @e AND " + labelled +
                                                                             " ORDER BY w.id DESC LIMIT 20").Bind("@s", status).Bind("@f", filter.FromMs).Bind("@e", filter.EndMs), filter));
            return (counts, waiting, pending, flags, paid: Handled("paid"), refused: Handled("refused"));
        });
        // The three statuses are named here, so each has its row in this order; one without an
        // entry gets the default pair and shows zeros.
        page.Table(new[] { "status", "withdrawals", "amount" }, new[] { "pending", "paid", "refused" }.Select(st =>
            (IReadOnlyList<string>)new[] { st, N(data.counts.GetValueOrDefault(st).Count), ConsoleHtml.Money(data.counts.GetValueOrDefault(st).Cents) }), "withdrawal-counts");
        page.Raw("<h2>Pending, oldest first</h2>");
        page.Text("p", $"{N(data.waiting)} withdrawals wait (of the label, whatever the range; the oldest 50 here). Payout details are masked: " +
                       (op.Has(ConsoleRights.Payout) ? "reveal one to pay it (each reveal is recorded with your name)." : $"{op.Name} has no payout right to reveal them."));
        // Only hides the button from those who lack the right; the POST route demands the right
        // again. The session's form token goes into the form, as into every form here.
        if (op.Has(ConsoleRights.Payout))
            page.Raw("<form method=\"post\" action=\"/console/withdrawals/pending.csv\" class=\"inline\" id=\"export-form\">").Token(session)
                .Raw("<button type=\"submit\">Export the pending ones with their details (CSV, recorded)</button></form>");
        var headers = new[] { "withdrawal", "player", "amount", "asked", "account", "phone", "name", "flags" };
        // The same masked columns as the table below, which is written by hand because its cells
        // hold links and a form. A column added to one must be added to the other and to headers.
        page.Data("pending", headers, data.pending.Select(w => (IReadOnlyList<string>)new[]
        {
            Id(w.Id), Id(w.Player), ConsoleHtml.Money(w.Cents), ConsoleHtml.Time(w.Created), ConsoleMask.Mask(w.Account), ConsoleMask.Mask(w.Phone), ConsoleMask.Mask(w.Name, 1),
            string.Join("; ", data.flags[w.Player]),
        }));
        // The eight headers and the action column make nine, which the empty row's colspan
        // repeats.
        page.Raw("<table id=\"pending\"><thead><tr>").Raw(string.Concat(headers.Select(h => $"<th>{E(h)}</th>"))).Raw("<th>action</th></tr></thead><tbody>");
        if (data.pending.Count == 0) page.Raw("<tr><td colspan=\"9\" class=\"empty\">no withdrawal waits</td></tr>");
        foreach (var w in data.pending)
        {
            var flags = data.flags[w.Player];
            // Raw takes markup as it stands, so stored text such as the account or a flag's reason
            // goes through E first; the ids are numbers and need none.
            page.Raw($"<tr><th><a href=\"/console/withdrawals/{w.Id}\">{w.Id}</a></th><td><a href=\"/console/player?id={w.Player}\">{w.Player}</a></td><td>{ConsoleHtml.Money(w.Cents)}</td>" +
                     $"<td>{E(ConsoleHtml.Time(w.Created))}</td><td>{E(ConsoleMask.Mask(w.Account))}</td><td>{E(ConsoleMask.Mask(w.Phone))}</td><td>{E(ConsoleMask.Mask(w.Name, 1))}</td>" +
                     $"<td>{(flags.Count == 0 ? "" : "<span class=\"flag\" title=\"" + E(string.Join("; ", flags)) + "\">flagged</span>")}</td><td>");
            // Without the right the cell stays empty, but it is still written so that the row
            // keeps its nine cells.
            if (op.Has(ConsoleRights.Payout))
                page.Raw($"<form method=\"post\" action=\"/console/withdrawals/{w.Id}/reveal\" class=\"inline\">").Token(session).Raw("<button type=\"submit\" name=\"do\" value=\"reveal\">Reveal and pay…</button></form>");
            page.Raw("</td></tr>");
        }
        page.Raw("</tbody></table>");
        foreach (var (title, list, tableId) in new[] { ("Paid in the range, newest first", data.paid, "paid"), ("Refused in the range, newest first", data.refused, "refused") })
        {
            page.Raw("<h2>").Raw(E(title)).Raw("</h2>");
            // The link function builds addresses from the cell texts of columns 0 and 1, so those
            // two must stay plain ids in this order. A null Operator means no console action is
            // stored for the withdrawal.
            page.Table(new[] { "withdrawal", "player", "amount", "asked", "account", "by", "at", "reason" }, list.Select(w => (IReadOnlyList<string>)new[]
            {
                Id(w.Id), Id(w.Player), ConsoleHtml.Money(w.Cents), ConsoleHtml.Time(w.Created), ConsoleMask.Mask(w.Account), w.Operator ?? "(not through the console)",
                ConsoleHtml.Time(w.ActedAt), w.Reason ?? "",
            }), tableId, "none", (row, column) => column == 0 ? "/console/withdrawals/" + row[0] : column == 1 ? "/console/player?id=" + row[1] : null);
        }
        return page;
    }

    /// <summary>One withdrawal: its details masked, or revealed (the caller recorded the reveal) with the forms to pay or refuse it.</summary>
    public ConsoleHtml Desk(ConsoleSession session, ConsoleOperator op, long id, bool revealed, string note)
    {
        // Reads the withdrawal anew even if the caller just did, so the page draws the status of
        // this moment; an unknown id gives null instead of a page.
        var w = Find(id);
        if (w == null) return null;
        var page = new ConsoleHtml($"Withdrawal {w.Id}", "withdrawals", session) { CsvBase = null };
        Note(page, note, Id(id));
        // Both kinds of record store the withdrawal's id in item_id, so one query finds single
        // reveals and exports. Since the caller records first, a reveal being shown now is already
        // among the newest 20.
        var (flags, reveals) = _p.Db.Read(s =>
        {
            var list = new List<IReadOnlyList<string>>();
            using (var r = s.Sql("SELECT operator, what, revealed_at FROM console_reveals WHERE what IN ('withdrawal', 'export') AND item_id = @i ORDER BY id DESC LIMIT 20")
                       .Bind("@i", id).ExecuteReader())
                while (r.Read()) list.Add(new[] { r.GetString(0), r.GetString(1) == "export" ? "exported with the pending ones" : "revealed", ConsoleHtml.Time(r.GetInt64(2)) });
            return (_flags.Reasons(s, w.Player), list);
        });
        // The one place where revealed decides on the details: all three go through here, so a new
        // private field must as well.
        string Shown(string text, int keep = 4) => revealed ? text : ConsoleMask.Mask(text, keep);
        page.Raw(revealed ? "<table id=\"details\" class=\"revealed\">" : "<table id=\"details\">").Raw("<tbody>");
        // Each key serves as the row's heading and as the end of its cell's id, such as
        // detail-account.
        foreach (var (k, v) in new[]
                 {
                     ("status", w.Status), ("amount", ConsoleHtml.Money(w.Cents)), ("asked", ConsoleHtml.Time(w.Created)),
                     ("account", Shown(w.Account)), ("name", Shown(w.Name, 1)), ("phone", Shown(w.Phone)),
                 })
            page.Raw($"<tr><th>{E(k)}</th><td id=\"detail-{E(k)}\">{E(v)}</td></tr>");
        // Kept out of the loop above because its cell holds a link, which the loop would encode as
        // text.
        page.Raw($"<tr><th>player</th><td><a href=\"/console/player?id={w.Player}\">{w.Player}</a> (check the claim before paying)</td></tr></tbody></table>");
        if (flags.Count > 0) page.Text("p", "Flagged: " + string.Join("; ", flags) + ". Paying it needs a reason.", "message problem");
        // The order of these cases matters. A withdrawal no longer pending gets no form, even when
        // revealed is true; next comes an operator without the right, then the masked page with
        // its reveal button. The forms that pay or refuse are thus reached only with the details
        // on view.
        if (w.Status != "pending") page.Text("p", $"Marked {w.Status} by {w.Operator ?? "(not through the console)"} at {ConsoleHtml.Time(w.ActedAt)}" + (string.IsNullOrEmpty(w.Reason) ? "." : $": {w.Reason}"));
        else if (!op.Has(ConsoleRights.Payout)) page.Text("p", $"{op.Name} has no payout right: the details stay masked.");
        else if (!revealed)
            page.Raw($"<form method=\"post\" action=\"/console/withdrawals/{w.Id}/reveal\">").Token(session).Raw("<button type=\"submit\" name=\"do\" value=\"reveal\">Reveal the details (recorded)</button></form>");
        else
        {
            // The hidden amount is in cents, so 12.50 travels as "1250". The endpoint compares it
            // with the stored amount and turns the payment down when they differ or the box is not
            // ticked; the required attributes alone only guide the browser.
            page.Raw($"<form method=\"post\" action=\"/console/withdrawals/{w.Id}/paid\" class=\"desk\" id=\"pay-form\">").Token(session)
                .Hidden("amount", w.Cents.ToString(CultureInfo.InvariantCulture))
                .Raw("<label><input type=\"checkbox\" name=\"confirm\" value=\"yes\" required> ")
                .Raw(E($"I paid {ConsoleHtml.Money(w.Cents)} to account {w.Account} ({w.Name}, phone {w.Phone}).")).Raw("</label>");
            // Present only for a flagged player; otherwise no reason is posted and the endpoint
            // accepts that.
            if (flags.Count > 0) page.Raw($"<label>Why pay a flagged player <input name=\"reason\" maxlength=\"{WithdrawalDesk.MaxReasonLength}\" size=\"50\" required></label>");
            // Each form gets its own step-up part, because the browser posts only the form whose
            // button was pressed.
            page.StepUp(_p.Settings.StepUpMinutes).Raw("<button type=\"submit\">Mark paid</button></form>");
            // A form apart from paying, since a refusal needs a reason for every player and no
            // confirmed amount.
            page.Raw($"<form method=\"post\" action=\"/console/withdrawals/{w.Id}/refused\" class=\"desk\" id=\"refuse-form\">").Token(session)
                .Raw($"<label>Reason for refusing <input name=\"reason\" maxlength=\"{WithdrawalDesk.MaxReasonLength}\" size=\"50\" required></label>")
                .StepUp(_p.Settings.StepUpMinutes).Raw("<button type=\"submit\">Refuse (the amount goes back to the balance)</button></form>");
        }
        // Shown in every state of the withdrawal, also to operators who see the details masked.
        page.Raw("<h2>Who saw the details</h2>");
        page.Table(new[] { "operator", "how", "at" }, reveals, "reveals", "nobody yet");
        return page;
    }

    /// <summary>The pending withdrawals with their details, for paying them outside the console.</summary>
    public static string ExportCsv(IReadOnlyList<Order> pending, IReadOnlyDictionary<long, IReadOnlyList<string>> flags) =>
        ConsoleCsv.Write(new[] { "withdrawal", "player", "amount", "asked", "account", "name", "phone", "flags" }, pending.Select(w => (IReadOnlyList<string>)new[]
        {
            Id(w.Id), Id(w.Player), ConsoleHtml.Money(w.Cents), ConsoleHtml.Time(w.Created), w.Account, w.Name, w.Phone, string.Join("; ", flags[w.Player]),
        }));
}
