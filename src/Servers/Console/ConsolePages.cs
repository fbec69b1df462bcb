/*
 * Builds the console's pages as ConsoleHtml objects, which each page method fills and returns to
 * its caller. Figures per day go from console_counts through ReadCounts or AllTimeTotals, where
 * LabelMap folds unknown labels into "" and the filter then picks what it shows. Queries on live
 * tables take the SQL text from LabelCondition and their values from BindLabel, so the two must be
 * used as a pair with the same filter. The events, variants and wheel pages are separate objects
 * that are handed this one and rendered through it. The configuration page only shows text and
 * forms; saving and restoring are posts to other addresses.
 */
using System.Data.Common;
using System.Globalization;
using BlockPuzzle.Servers.Cash;
using BlockPuzzle.Servers.Reports;
using BlockPuzzle.Servers.Storage;
using BlockPuzzle.Servers.Wheel;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// The console's pages. Every figure comes from the console's daily counts or from an index: the pages read a
/// bounded number of rows however many players and events the database holds. Each page shows the days and the
/// A/B label of its <see cref="ConsoleFilter"/>; labels the console does not know count as "(no label)".
/// </summary>
internal sealed class ConsolePages
{
    public const string NoLabel = ConsoleFilter.NoLabel;
    public const string StepUpProblem = "this needs your password or a new code of your second factor (the last one was given too long ago, or was wrong)";

    readonly CashSettings _cash;
    readonly ConfigVersions _versions;
    /// <summary>
    /// Called anew whenever the text is needed, so the page shows the document as it is then, not
    /// as it was at construction. It may return null.
    /// </summary>
    readonly Func<string> _servedDocument;
    /// <summary>
    /// The three page objects live as long as this one, so what belongs to a single request
    /// (session, filter, note) is passed to Render.
    /// </summary>
    readonly EventsPage _events;
    readonly VariantsPage _variants;
    readonly WheelPage _wheelPage;

    public ConsolePages(Database db, CashSettings cash, WheelSettings wheel, ConfigVersions versions, Func<string> servedDocument, TimeProvider clock,
                        ServedLabels labels, ConsoleSettings settings)
    {
        Db = db;
        _cash = cash;
        _versions = versions;
        _servedDocument = servedDocument;
        Clock = clock;
        Labels = labels;
        Settings = settings;
        // Built last because they receive this object while its constructor still runs: whatever
        // their own constructors read from it is already set.
        _events = new EventsPage(this);
        _variants = new VariantsPage(this);
        _wheelPage = new WheelPage(this, wheel);
    }

    public Database Db { get; }
    public TimeProvider Clock { get; }
    public ServedLabels Labels { get; }
    public ConsoleSettings Settings { get; }
    public string ServedDocument() => _servedDocument();

    /// <summary>
    /// Unix time in milliseconds, read from the clock at each access; keep it in a local where two
    /// uses must agree.
    /// </summary>
    public long Now => Clock.GetUtcNow().ToUnixTimeMilliseconds();
    /// <summary>
    /// The number of whole days since 1970-01-01 in UTC: the division drops the part of the day
    /// already gone.
    /// </summary>
    public long Today => Math.DivRem(Now, ConsoleStore.DayMs, out _);

    static string E(string t) => ConsoleHtml.E(t);
    static string N(long n) => ConsoleHtml.N(n);
    /// <summary>
    /// Turns the "" that LabelMap gives into readable text. Use it for output only: counts are
    /// keyed by "", not by NoLabel.
    /// </summary>
    public static string Shown(string label) => label.Length == 0 ? NoLabel : label;

    /// <summary>A page's frame with its filter form and CSV links.</summary>
    public ConsoleHtml Page(string title, string path, ConsoleSession session, ConsoleFilter filter, bool labelApplies = true)
    {
        // The CSV address repeats the filter's query, so a download covers the same days and label
        // as the page it was opened from.
        var page = new ConsoleHtml(title, path, session) { CsvBase = $"/console/{path}.csv?{filter.Query()}" };
        return page.FilterBar(path, filter, Labels.Current(), labelApplies);
    }

    /// <summary>A stored label as the pages show it: itself when the console knows it, else "" (no label).</summary>
    public Func<string, string> LabelMap()
    {
        // Read once for the whole map, so all rows of one query are judged by the same list.
        var known = Labels.Current();
        return l => known.Contains(l, StringComparer.Ordinal) ? l : "";
    }

    /// <summary>The daily counts of the filter's days and label.</summary>
    public ConsoleCounts ReadCounts(ConsoleFilter filter, Func<string, bool> metric = null)
    {
        var c = new ConsoleCounts { From = filter.FromDay, To = filter.ToDay };
        var map = LabelMap();
        Db.Read(s =>
        {
            // BETWEEN includes both ends, so the filter's first and last day both count.
            using var r = s.Sql("SELECT day, label, metric, value FROM console_counts WHERE day BETWEEN @f AND @t").Bind("@f", c.From).Bind("@t", c.To).ExecuteReader();
            while (r.Read())
            {
                var m = r.GetString(2);
                // A null metric takes every count. The test runs here rather than in the SQL, so
                // the names left out are still read from the table.
                if (metric != null && !metric(m)) continue;
                var label = map(r.GetString(1));
                // The filter is asked about the folded label, not the stored one. Several unknown
                // labels can reach Add with the same day, "" and metric, so their values have to
                // add up there.
                if (filter.Shows(label)) c.Add(r.GetInt64(0), label, m, r.GetInt64(3));
            }
            // The result is c, filled row by row; the 0 only gives Read something to return.
            return 0;
        });
        return c;
    }

    /// <summary>Totals of every day kept (for the figures since the start), of the filter's label.</summary>
    public Dictionary<(string Label, string Metric), long> AllTimeTotals(ConsoleFilter filter, Func<string, bool> metric)
    {
        var map = LabelMap();
        return Db.Read(s =>
        {
            var totals = new Dictionary<(string, string), long>();
            // No condition on the day: the filter's label applies to these totals, its days do
            // not.
            using var r = s.Sql("SELECT label, metric, SUM(value) FROM console_counts GROUP BY label, metric").ExecuteReader();
            while (r.Read())
            {
                var label = map(r.GetString(0));
                if (!metric(r.GetString(1)) || !filter.Shows(label)) continue;
                var key = (label, r.GetString(1));
                // Adds instead of assigning, because stored labels can fold together: unknown
                // labels with sums 5 and 7 both land on "" and give 12. The type of SUM differs
                // between databases (some widen it to a decimal), hence GetValue and Convert
                // rather than GetInt64.
                totals[key] = totals.GetValueOrDefault(key) + Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture);
            }
            return totals;
        });
    }

    /// <summary>
    /// An SQL condition that a player (<paramref name="playerColumn"/>) has the filter's label (true without one),
    /// its values bound by <see cref="BindLabel"/>.
    /// </summary>
    public string LabelCondition(string playerColumn, ConsoleFilter filter)
    {
        // A condition that is true for every row, so callers can put the result after AND without
        // a special case.
        if (filter.Label == null) return "1 = 1";
        // The column name goes into the SQL as text, so it must come from code and never from
        // input; the label itself is only ever a parameter.
        if (filter.Label != NoLabel) return $"EXISTS (SELECT 1 FROM console_player_labels l WHERE l.player_id = {playerColumn} AND l.label = @label0)";
        var known = Labels.Current();
        // With no known label every player counts as unlabelled, and an empty IN () would not be
        // valid SQL in many databases.
        if (known.Count == 0) return "1 = 1";
        return $"NOT EXISTS (SELECT 1 FROM console_player_labels l WHERE l.player_id = {playerColumn} AND l.label IN ({string.Join(", ", known.Select((_, i) => "@label" + i))}))";
    }

    public DbCommand BindLabel(DbCommand command, ConsoleFilter filter)
    {
        if (filter.Label == null) return command;
        if (filter.Label != NoLabel) return command.Bind("@label0", filter.Label);
        var known = Labels.Current();
        for (int i = 0; i < known.Count; i++) command.Bind("@label" + i, known[i]);
        return command;
    }

    public ConsoleHtml Events(ConsoleSession session, ConsoleFilter filter) => _events.Render(session, filter);
    public ConsoleHtml Variants(ConsoleSession session, ConsoleFilter filter) => _variants.Render(session, filter);
    public ConsoleHtml Wheel(ConsoleSession session, ConsoleFilter filter, string note, string id) => _wheelPage.Render(session, filter, note, id);

    public ConsoleHtml Players(ConsoleSession session, ConsoleFilter filter)
    {
        var c = ReadCounts(filter, m => m.StartsWith("players.", StringComparison.Ordinal));
        var page = Page("Players", "players", session, filter);
        var totals = AllTimeTotals(filter, m => m == ConsoleMetrics.NewPlayers);
        // The first figure ignores the filter's days, the other two keep to them. Returning
        // players are counted per day: one who returns on three days adds three.
        page.Text("p", $"{N(totals.Values.Sum())} players since the start; {N(c.Total(ConsoleMetrics.NewPlayers))} new and " +
                       $"{N(c.Total(ConsoleMetrics.ReturningPlayers))} returning player-days in {filter.Describe()}. " +
                       "A player is new on the day of their first login and returning on a later day with any event.");
        page.Raw("<form method=\"get\" action=\"/console/player\" class=\"filter\"><label>Player number <input name=\"id\" inputmode=\"numeric\" maxlength=\"19\" required></label><button type=\"submit\">Open</button></form>");
        // Labels and days are fixed as lists once, so the charts, the headers and the table's
        // cells all run in the same order.
        var labels = c.Labels.ToList();
        var days = c.DaysList().ToList();
        page.Chart(ConsoleCharts.DailyLines("New players per day", "players", days,
            labels.Select(l => ($"{Shown(l)}", days.Select(d => (double)c.Get(d, l, ConsoleMetrics.NewPlayers)).ToArray())).ToList()), "new players per day, by A/B label");
        page.Chart(ConsoleCharts.DailyLines("Returning players per day", "players", days,
            labels.Select(l => ($"{Shown(l)}", days.Select(d => (double)c.Get(d, l, ConsoleMetrics.ReturningPlayers)).ToArray())).ToList()), "returning players per day, by A/B label");
        var headers = new List<string> { "day" };
        // Three columns per label, in the order the rows below fill them; two labels make seven
        // columns with the day.
        foreach (var l in labels) headers.AddRange(new[] { $"{Shown(l)}: new", $"{Shown(l)}: returning", $"{Shown(l)}: active" });
        // The table runs opposite to the charts' day order. AsEnumerable selects LINQ's Reverse;
        // the list's own Reverse would turn the list round in place and return nothing.
        page.Table(headers, days.AsEnumerable().Reverse().Select(d =>
        {
            var row = new List<string> { ConsoleHtml.DayText(d) };
            foreach (var l in labels)
                row.AddRange(new[] { N(c.Get(d, l, ConsoleMetrics.NewPlayers)), N(c.Get(d, l, ConsoleMetrics.ReturningPlayers)), N(c.Get(d, l, ConsoleMetrics.ActivePlayers)) });
            return (IReadOnlyList<string>)row;
        }), "players");
        return page;
    }

    public ConsoleHtml Packets(ConsoleSession session, ConsoleFilter filter)
    {
        var c = ReadCounts(filter, m => m.StartsWith("packets.", StringComparison.Ordinal));
        var page = Page("Red packets", "packets", session, filter);
        var all = AllTimeTotals(filter, m => m.StartsWith("packets.", StringComparison.Ordinal));
        // The totals are kept per label and metric; this adds one metric over the labels the
        // filter let through.
        long Sum(string m) => all.Where(k => k.Key.Metric == m).Sum(k => k.Value);
        // Multiplied before dividing, so whole-number division loses less than a cent: a threshold
        // of 99 cents gives 792 / 10 = 79, where dividing first would give 72.
        long threshold = _cash.ThresholdCents, near = threshold * 8 / 10;
        string labelled = LabelCondition("a.player_id", filter);
        // The count and the list use the same condition and bound, so the count tells how many
        // players stand behind the 20 shown. Balances at or over the threshold are included.
        var (nearCount, top) = Db.Read(s =>
        {
            long count = BindLabel(s.Sql("SELECT COUNT(*) FROM cash_accounts a WHERE a.balance_cents >= @n AND " + labelled).Bind("@n", near), filter).ScalarInt64() ?? 0;
            var list = new List<IReadOnlyList<string>>();
            // The player number breaks ties, so equal balances keep a fixed order and the same
            // players make the cut.
            using var r = BindLabel(s.Sql("SELECT a.player_id, a.balance_cents, a.opened_packets, a.last_open_at FROM cash_accounts a WHERE a.balance_cents >= @n AND " + labelled +
                                          " ORDER BY a.balance_cents DESC, a.player_id LIMIT 20").Bind("@n", near), filter).ExecuteReader();
            // The player number is written as plain digits, without N, because PlayerLink puts
            // this cell into an address.
            while (r.Read())
                list.Add(new[] { r.GetInt64(0).ToString(CultureInfo.InvariantCulture), ConsoleHtml.Money(r.GetInt64(1)), N(r.GetInt64(2)), ConsoleHtml.Time(r.GetInt64(3)) });
            return (count, list);
        });
        page.Text("p", $"Since the start: {N(Sum(ConsoleMetrics.PacketsGranted))} packets granted, {N(Sum(ConsoleMetrics.PacketsOpened))} opened, " +
                       $"{ConsoleHtml.Money(Sum(ConsoleMetrics.PacketCents))} credited. Withdrawal threshold {ConsoleHtml.Money(threshold)}.");
        var days = c.DaysList().ToList();
        page.Chart(ConsoleCharts.DailyLines("Red packets per day", "packets", days, new[]
        {
            ("granted", days.Select(d => (double)c.Sum(d, ConsoleMetrics.PacketsGranted)).ToArray()),
            ("opened", days.Select(d => (double)c.Sum(d, ConsoleMetrics.PacketsOpened)).ToArray()),
        }), "packets granted and opened per day");
        page.Table(new[] { "day", "granted", "opened", "amount credited", "average packet" }, days.AsEnumerable().Reverse().Select(d =>
        {
            long opened = c.Sum(d, ConsoleMetrics.PacketsOpened), cents = c.Sum(d, ConsoleMetrics.PacketCents);
            // The average drops fractions of a cent (1000 cents over 3 packets show as 333) and
            // stays blank on a day without opened packets, which also avoids dividing by zero.
            return (IReadOnlyList<string>)new[] { ConsoleHtml.DayText(d), N(c.Sum(d, ConsoleMetrics.PacketsGranted)), N(opened), ConsoleHtml.Money(cents), opened > 0 ? ConsoleHtml.Money(cents / opened) : "" };
        }), "packets");
        page.Raw("<h2>Players near the threshold</h2>");
        page.Text("p", $"{N(nearCount)} players hold at least {ConsoleHtml.Money(near)} (80 % of the threshold) or more; the 20 highest balances:");
        page.Table(new[] { "player", "balance", "packets opened", "last packet" }, top, "near-threshold", "no player is near the threshold", PlayerLink);
        return page;
    }

    /// <summary>A table's first column as a link to the player's page.</summary>
    public static readonly Func<IReadOnlyList<string>, int, string> PlayerLink = (row, column) => column == 0 ? "/console/player?id=" + row[0] : null;

    public ConsoleHtml Errors(ConsoleSession session, ConsoleFilter filter)
    {
        var page = Page("Error reports", "errors", session, filter, labelApplies: false);
        // Keeps groups whose span from first to last report overlaps the range, its end excluded:
        // a group seen on days 1 and 9 is listed for days 4 to 5. The range is applied to the 200
        // groups fetched, and the figures shown are the group's own, not the range's.
        var groups = ReportQueries.ErrorGroups(Db, 200).Where(g => g.LastAt >= filter.FromMs && g.FirstAt < filter.EndMs).Take(30).ToList();
        page.Text("p", "Reports grouped by their condition, the group seen last first, with the reports per version and the newest report's device. " +
                       "Groups seen in the range; error reports carry no A/B label.");
        // These rows carry the whole condition; only the heading below shortens it.
        page.Data("error-groups", new[] { "condition", "reports", "first", "last", "per version" }, groups.Select(g => (IReadOnlyList<string>)new[]
        {
            g.Condition, N(g.Reports), ConsoleHtml.Time(g.FirstAt), ConsoleHtml.Time(g.LastAt), string.Join("; ", g.Versions.Select(v => $"{v.AppVersion} {N(v.Reports)}")),
        }));
        if (groups.Count == 0) page.Text("p", "No error report arrived in the range.", "empty");
        page.Raw("<div id=\"error-groups\">");
        foreach (var g in groups)
        {
            // Raw takes markup, so the reported text goes through E first. It is cut before
            // escaping, so the cut cannot split an escaped character.
            page.Raw("<section class=\"error-group\"><h2>").Raw(E(g.Condition.Length > 300 ? g.Condition[..300] + "…" : g.Condition)).Raw("</h2>");
            page.Text("p", $"{N(g.Reports)} reports, first {ConsoleHtml.Time(g.FirstAt)}, last {ConsoleHtml.Time(g.LastAt)}; per version: " +
                           string.Join(", ", g.Versions.Select(v => $"{v.AppVersion} {N(v.Reports)}")));
            // A group without an example report shows only its figures.
            if (g.Example is { } x)
            {
                page.Table(new[] { "example", "version", "device model", "operating system", "network", "channel", "device time", "received" }, new[]
                {
                    (IReadOnlyList<string>)new[] { x.Id.ToString(CultureInfo.InvariantCulture), x.AppVersion, x.DeviceModel ?? "(unknown)", x.OperatingSystem ?? "", x.Internet ?? "", x.Channel ?? "", x.ReportedTime, ConsoleHtml.Time(x.ReceivedAt) },
                });
                page.Text("pre", x.StackTrace.Length > 4000 ? x.StackTrace[..4000] + "…" : x.StackTrace);
            }
            page.Raw("</section>");
        }
        page.Raw("</div>");
        return page;
    }

    public ConsoleHtml Config(ConsoleSession session, string draft, string problem, string note, string id)
    {
        // This page has no filter, so its CSV address carries a fixed range.
        var page = new ConsoleHtml("Configuration", "config", session) { CsvBase = "/console/config.csv?range=30d" };
        // The id is shown only as a number parsed from digits alone: "007" becomes 7, while "-3",
        // a blank or a missing id becomes "?".
        string shownId = long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out long vid) ? vid.ToString(CultureInfo.InvariantCulture) : "?";
        // A problem takes precedence over a note, and a note other than the two known words shows
        // no message.
        if (problem != null) page.Message("Not saved: " + problem, true);
        else if (note == "saved") page.Message($"Saved as version {shownId}: the next configuration request of every game gets it.", false);
        else if (note == "restored") page.Message($"Restored as version {shownId}: the next configuration request of every game gets it.", false);
        // The first entry is taken as the version being served, here and in the table below, so
        // this relies on List returning the newest first.
        var versions = _versions.List(30);
        page.Text("p", versions.Count == 0
            ? "The servers serve their own document; saving here makes the saved text the one served."
            : $"Served: version {versions[0].Id}, saved by {versions[0].Operator} at {ConsoleHtml.Time(versions[0].SavedAt)}.");
        // A draft comes first so that a refused text can be corrected instead of typed again, then
        // the saved version, then the servers' own document. Only null moves on to the next: an
        // emptied draft stays empty.
        var text = draft ?? _versions.Current() ?? _servedDocument() ?? "";
        // The document must pass through E: a closing textarea tag inside it would otherwise end
        // the field early.
        page.Raw("<form method=\"post\" action=\"/console/config\" id=\"config-form\">").Token(session)
            .Raw("<textarea name=\"document\" rows=\"28\" spellcheck=\"false\">").Raw(E(text)).Raw("</textarea>")
            .Raw("<p><label>Note <input name=\"note\" maxlength=\"200\" size=\"60\" placeholder=\"what changed\"></label> ").StepUp(Settings.StepUpMinutes)
            .Raw("<button type=\"submit\">Check and save</button></p></form>");
        page.Text("p", "A document is saved only if it parses into the configuration records and every variant keeps its label, an ad network and a red-packet URL.");
        page.Raw("<h2>Versions</h2>");
        page.Data("versions", new[] { "version", "saved by", "at", "note", "characters" }, versions.Select(v => (IReadOnlyList<string>)new[]
        {
            v.Id.ToString(CultureInfo.InvariantCulture), v.Operator, ConsoleHtml.Time(v.SavedAt), v.Note, N(v.Length),
        }));
        page.Raw("<table id=\"versions\"><thead><tr><th>version</th><th>saved by</th><th>at</th><th>note</th><th>characters</th><th></th></tr></thead><tbody>");
        if (versions.Count == 0) page.Raw("<tr><td colspan=\"6\" class=\"empty\">no version saved yet</td></tr>");
        foreach (var v in versions)
        {
            page.Raw($"<tr><th><a href=\"/console/config/{v.Id}\">{v.Id}</a></th><td>{E(v.Operator)}</td><td>{E(ConsoleHtml.Time(v.SavedAt))}</td><td>{E(v.Note)}</td><td>{N(v.Length)}</td><td>");
            // The served version gets no Restore button. Each other row has its own form, with the
            // version's id in the address it posts to.
            if (v != versions[0])
                page.Raw($"<form method=\"post\" action=\"/console/config/{v.Id}/restore\" class=\"inline\">").Token(session).StepUp(Settings.StepUpMinutes).Raw("<button type=\"submit\">Restore</button></form>");
            page.Raw("</td></tr>");
        }
        page.Raw("</tbody></table>");
        return page;
    }

    /// <summary>
    /// Returns null when no document is found for the id; the caller has to answer that case
    /// itself.
    /// </summary>
    public ConsoleHtml ConfigVersionText(ConsoleSession session, long id)
    {
        var document = _versions.Document(id);
        if (document == null) return null;
        var page = new ConsoleHtml($"Configuration version {id}", "config", session);
        page.Text("pre", document);
        return page;
    }
}
