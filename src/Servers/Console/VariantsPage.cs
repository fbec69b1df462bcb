/*
 * Renders one comparison table and one bar chart from the counts of the filter, with a column per
 * label and a row per metric. Render picks a reference label, then hands each label to small local
 * functions that divide its totals by player-days or by its count at the first funnel step.
 * ConsoleStats supplies the difference from the reference and its bounds, which the static helpers
 * turn into text. In those helpers an undefined number is NaN and ends as an empty text, not as a
 * zero.
 */
using System.Globalization;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// The A/B page: per label side by side, what the served document gives it and what its players did, each variant's
/// difference from the reference (the served document's first variant with players) beside it with its 95 %
/// confidence interval (<see cref="ConsoleStats"/>).
/// </summary>
internal sealed class VariantsPage
{
    readonly ConsolePages _p;

    public VariantsPage(ConsolePages pages) => _p = pages;

    static string N(long n) => ConsoleHtml.N(n);
    /// <summary>
    /// Swaps the hyphen for a true minus sign after formatting: -1.5 with "0.00" reads "−1.50", and
    /// 0.125 with "P1" reads "12.5 %".
    /// </summary>
    static string F(double v, string format) => double.IsNaN(v) ? "" : v.ToString(format, CultureInfo.InvariantCulture).Replace("-", "−", StringComparison.Ordinal);

    /// <summary>
    /// Adds only the plus; the minus of a negative value comes from F.
    /// </summary>
    static string Signed(double v, string format) => double.IsNaN(v) ? "" : (v >= 0 ? "+" : "") + F(v, format);

    /// <summary>
    /// D is the difference, L and H its lower and upper bound. The scale multiplies all three, so a
    /// share difference of 0.05 with scale 100 and format "0.0" reads "+5.0".
    /// </summary>
    static string Interval((double D, double L, double H) x, string format, double scale = 1) =>
        double.IsNaN(x.D) ? "" : $"Δ {Signed(x.D * scale, format)} (95 % CI {Signed(x.L * scale, format)} … {Signed(x.H * scale, format)})";

    public ConsoleHtml Render(ConsoleSession session, ConsoleFilter filter)
    {
        var page = _p.Page("A/B variants", "variants", session, filter);
        var c = _p.ReadCounts(filter);
        var served = _p.Labels.Current();
        // Keeps the order of Current, the served document's labels first, because the choice of
        // the reference below depends on it.
        var labels = served.Where(l => c.Labels.Contains(l) || filter.Shows(l)).Where(filter.Shows).ToList();
        // Counts without a label get the last column; the search for the reference skips the empty
        // label.
        if (c.Labels.Contains("")) labels.Add("");
        // Filled from the document served now. A label found there twice keeps the later ratio,
        // and one known only from an older version has no entry, so its cell reads "(not served
        // now)".
        var ratios = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var group = VukoGames.Config.ConfigJson.Parse<VukoGames.Config.GameConfigGroup<GameConfig>>(_p.ServedDocument() ?? "{}");
            foreach (var v in group?.configs ?? Array.Empty<GameConfig>())
                if (v?.userLabel != null) ratios[v.userLabel] = v.labelRatio.ToString(CultureInfo.InvariantCulture) + " %";
        }
        catch (System.Text.Json.JsonException) { /* shown without the ratios */ }
        // The first label with player-days is the reference, so a label of an older version can
        // become it when no shown label of the served document has any. It is null when no label
        // qualifies, and the cells then show values without differences.
        string reference = labels.FirstOrDefault(l => l.Length > 0 && c.Total(l, ConsoleMetrics.ActivePlayers) > 0);
        long Active(string l) => c.Total(l, ConsoleMetrics.ActivePlayers);
        // 30 games over 20 player-days read "1.50"; without player-days the cell stays empty, as
        // there is nothing to divide by.
        string Rate(string l, string metric)
        {
            long active = Active(l);
            var value = active > 0 ? F(c.Total(l, metric) / (double)active, "0.00") : "";
            long count = c.Total(l, metric), refCount = c.Total(reference ?? "", metric);
            if (reference == null || l == reference || active == 0 || count + refCount == 0) return value; // no event on either side: nothing to tell
            return value + " " + Interval(ConsoleStats.RateDifference(count, active, refCount, Active(reference)), "0.00");
        }
        // Divides by the label's count at the first funnel step, not by player-days: 12 of 48 read
        // "25.0 %". The difference is in percentage points, hence the scale of 100, and the unit
        // is put in by replacing the interval's closing bracket.
        string Share(string l, string step)
        {
            long home = c.Total(l, ConsoleMetrics.FunnelSteps[0].Metric), n = c.Total(l, step);
            var value = home > 0 ? F(n / (double)home, "P1") : "";
            if (reference == null || l == reference || home == 0) return value;
            long refHome = c.Total(reference, ConsoleMetrics.FunnelSteps[0].Metric);
            return value + " " + Interval(ConsoleStats.ShareDifference(n, home, c.Total(reference, step), refHome), "0.0", 100).Replace(")", " points)", StringComparison.Ordinal);
        }
        // Each entry pairs a row's title with a function from label to cell text, so a new metric
        // is one more entry. The credited amount per player-day is cut to a whole number, not
        // rounded: 1999 over 2 player-days gives 999.
        var metrics = new (string Title, Func<string, string> Value)[]
        {
            ("share of new players served", l => ratios.GetValueOrDefault(l, l.Length == 0 ? "" : "(not served now)")),
            ("new players", l => N(c.Total(l, ConsoleMetrics.NewPlayers))),
            ("player-days with any event", l => N(Active(l))),
            ("games per player per day", l => Rate(l, ConsoleMetrics.Games)),
            ("red packets opened per player per day", l => Rate(l, ConsoleMetrics.PacketsOpened)),
            ("rewarded videos per player per day", l => Rate(l, ConsoleMetrics.Videos)),
            ("amount credited per player per day", l => Active(l) > 0 ? ConsoleHtml.Money((long)(c.Total(l, ConsoleMetrics.PacketCents) / (double)Active(l))) : ""),
            ("withdrawals asked for", l => N(c.Total(l, ConsoleMetrics.Withdrawals))),
            ("new players who opened a red packet", l => Share(l, ConsoleMetrics.FunnelSteps[1].Metric)),
            ("new players who watched a rewarded video", l => Share(l, ConsoleMetrics.FunnelSteps[2].Metric)),
            ("new players who asked for a withdrawal", l => Share(l, ConsoleMetrics.FunnelSteps[3].Metric)),
        };
        page.Text("p", $"{filter.Describe()}: \"per player per day\" divides by the days on which a player of the label sent any event. " +
                       (reference == null ? "" : $"Beside each other label: its difference (Δ) from {reference} with a 95 % confidence interval — for a rate per " +
                        "player-day the Wald interval of a difference of Poisson rates (it assumes every player-day alike, so the true interval is wider), " +
                        "for a share of new players Newcombe's hybrid score interval. An interval that holds 0 shows no difference the data can tell."));
        var headers = new List<string> { "" };
        headers.AddRange(labels.Select(ConsolePages.Shown));
        // Metrics run down and labels across. Headers and cells are both made from the same list
        // of labels, which keeps the columns aligned.
        page.Table(headers, metrics.Select(m =>
        {
            var row = new List<string> { m.Title };
            row.AddRange(labels.Select(m.Value));
            return (IReadOnlyList<string>)row;
        }), "variants");
        // A bar needs a number, so a label without player-days gets 0 here, where the table leaves
        // its cell empty.
        double Per(string l, string metric) => Active(l) > 0 ? c.Total(l, metric) / (double)Active(l) : 0;
        page.Chart(ConsoleCharts.GroupedBars("Per player and day", "per player-day", new[] { "games", "red packets opened", "rewarded videos" },
            labels.Select(l => (ConsolePages.Shown(l), new[] { Per(l, ConsoleMetrics.Games), Per(l, ConsoleMetrics.PacketsOpened), Per(l, ConsoleMetrics.Videos) })).ToList()),
            "games, packets and rewarded videos per player-day, side by side");
        return page;
    }
}
