/*
 * Builds the operator console's events page from two reads of report_event_hours, one summed per
 * day over the range and one per hour for its last 48 hours. Render passes the daily rows to
 * Bounded, whose result decides which names the table, the hourly chart and the "(other)" count
 * show. The hourly rows therefore have to be folded after Bounded has run. The funnel below is
 * separate: it takes its counts per A/B label from ReadCounts. Hours and days are whole numbers
 * counted from the Unix epoch, so hour / 24 is the day.
 */
using System.Globalization;
using BlockPuzzle.Servers.Storage;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// The events page: events per name and day from the collector's hourly counts, and the new players' funnel. Event
/// names come from anyone who can send an event, so each day keeps its <see cref="ConsoleSettings.EventNamesPerDay"/>
/// commonest names apart and counts every other one as "(other)": the page has as many rows however many names arrive.
/// </summary>
internal sealed class EventsPage
{
    /// <summary>
    /// Doubles as a dictionary key: an event that really bears this name is added to the same count
    /// as the leftovers.
    /// </summary>
    public const string Other = "(other)";
    /// <summary>
    /// Limits the day columns only; the "range total" column still covers the whole range, so it
    /// can exceed the sum of the days shown.
    /// </summary>
    const int ShownDays = 7;

    readonly ConsolePages _p;

    public EventsPage(ConsolePages pages) => _p = pages;

    static string N(long n) => ConsoleHtml.N(n);

    /// <summary>Per day, the commonest names and "(other)" for the rest; the names kept on any day, commonest first.</summary>
    public static (Dictionary<(string Name, long Day), long> ByDay, List<(string Name, long Total)> Names) Bounded(
        IEnumerable<(string Name, long Day, long Events)> rows, int perDay)
    {
        // With perDay 2 and a day of a=5, b=3, c=2, d=1, the day keeps a and b and gets
        // "(other)"=3. Nothing is dropped, so a day's counts still add up to 11.
        var byDay = new Dictionary<(string, long), long>();
        foreach (var day in rows.GroupBy(r => r.Day))
        {
            // Ties are broken by ordinal name, so equal counts give the same choice on each load.
            var ranked = day.OrderByDescending(r => r.Events).ThenBy(r => r.Name, StringComparer.Ordinal).ToList();
            foreach (var r in ranked.Take(perDay)) byDay[(r.Name, day.Key)] = byDay.GetValueOrDefault((r.Name, day.Key)) + r.Events;
            long rest = ranked.Skip(perDay).Sum(r => r.Events);
            if (rest > 0) byDay[(Other, day.Key)] = byDay.GetValueOrDefault((Other, day.Key)) + rest;
        }
        // A name's total holds only the days on which it was kept; its events of other days are in
        // "(other)", which sorts last however large it is.
        var names = byDay.GroupBy(k => k.Key.Item1).Select(g => (Name: g.Key, Total: g.Sum(x => x.Value)))
            .OrderBy(n => n.Name == Other ? 1 : 0).ThenByDescending(n => n.Total).ThenBy(n => n.Name, StringComparer.Ordinal).ToList();
        return (byDay, names);
    }

    public ConsoleHtml Render(ConsoleSession session, ConsoleFilter filter)
    {
        var page = _p.Page("Events", "events", session, filter);
        // Half-open range: days 10 to 11 give hours 240 up to but not including 288, so the last
        // day counts in full.
        long firstHour = filter.FromDay * 24, endHour = (filter.ToDay + 1) * 24;
        var (rows, hourRows) = _p.Db.Read(s =>
        {
            var days = new List<(string, long, long)>();
            using (var r = s.Sql("SELECT name, hour / 24, SUM(events) FROM report_event_hours WHERE hour >= @a AND hour < @b GROUP BY name, hour / 24")
                       .Bind("@a", firstHour).Bind("@b", endHour).ExecuteReader())
                while (r.Read()) days.Add((r.GetString(0), Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture), Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture)));
            var hours = new List<(string, long, long)>();
            using (var r = s.Sql("SELECT name, hour, SUM(events) FROM report_event_hours WHERE hour >= @a AND hour < @b GROUP BY name, hour")
                       .Bind("@a", endHour - 48).Bind("@b", endHour).ExecuteReader())
                while (r.Read()) hours.Add((r.GetString(0), r.GetInt64(1), Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture)));
            return (days, hours);
        });
        int perDay = _p.Settings.EventNamesPerDay;
        var (byDay, names) = Bounded(rows, perDay);
        // The last 48 hours, with the names kept for their day.
        var byHour = new Dictionary<(string, long), long>();
        foreach (var (name, hour, events) in hourRows)
        {
            // The choice is made per day: a name kept on one day and not on the next has its line
            // drop to zero at midnight UTC, while its events go on counting under "(other)".
            var shown = byDay.ContainsKey((name, hour / 24)) ? name : Other;
            byHour[(shown, hour)] = byHour.GetValueOrDefault((shown, hour)) + events;
        }
        // Oldest hour first, ending with endHour - 1. Hours without events stay in the list so
        // that the chart draws them as zero instead of joining across the gap.
        var lastHours = Enumerable.Range(0, 48).Select(i => endHour - 48 + i).ToList();
        page.Text("p", $"Events per name in {filter.Describe().Split(',')[0]} (the collector's counts carry no A/B label; the funnel below does). " +
                       $"Each day's {perDay} commonest names are shown; every other name of that day counts as \"{Other}\".");
        // The names are already sorted by range total, so the first six after leaving out
        // "(other)" are the commonest.
        page.Chart(HourLines(names.Where(n => n.Name != Other).Take(6).Select(n => n.Name).ToList(), lastHours, byHour),
            "events per hour of the six commonest names, the range's last 48 hours (UTC)");
        // The newest days of the range, oldest first: with ToDay 100, a 3-day range gives 98, 99,
        // 100 and a 30-day range gives 94 to 100.
        var dayList = Enumerable.Range(0, (int)Math.Min(ShownDays, filter.Days)).Select(i => filter.ToDay - Math.Min(ShownDays, filter.Days) + 1 + i).ToList();
        var headers = new List<string> { "event" };
        headers.AddRange(dayList.Select(ConsoleHtml.DayText));
        headers.Add("range total");
        page.Table(headers, names.Select(n =>
        {
            var row = new List<string> { n.Name };
            row.AddRange(dayList.Select(d => N(byDay.GetValueOrDefault((n.Name, d)))));
            row.Add(N(n.Total));
            return (IReadOnlyList<string>)row;
        }), "events", "no event arrived in the range");

        var c = _p.ReadCounts(filter, m => m.StartsWith(ConsoleMetrics.FunnelPrefix, StringComparison.Ordinal));
        page.Raw("<h2>New players' funnel</h2>");
        page.Text("p", $"Players whose first home page (\"{ConsoleMetrics.HomeShownFirst}\") arrived in the range, and how many of them went on to each next step.");
        var labels = c.Labels.ToList();
        var steps = ConsoleMetrics.FunnelSteps;
        page.Chart(ConsoleCharts.GroupedBars("New players' funnel", "players", steps.Select(st => st.Short).ToList(),
            labels.Select(l => (ConsolePages.Shown(l), steps.Select(st => (double)c.Total(l, st.Metric)).ToArray())).ToList()), "players reaching each step, by A/B label");
        var fh = new List<string> { "step" };
        // Two columns per label, count then share; the row builder below must add its cells in the
        // same label order.
        foreach (var l in labels) fh.AddRange(new[] { ConsolePages.Shown(l), $"{ConsolePages.Shown(l)}: share" });
        page.Table(fh, steps.Select(st =>
        {
            var row = new List<string> { st.Title };
            foreach (var l in labels)
            {
                // The share is of the first step under the same label, not of the step before: 200
                // at the first step and 40 here give 20 percent.
                long home = c.Total(l, steps[0].Metric), n = c.Total(l, st.Metric);
                row.Add(N(n));
                // A label with nobody at the first step gets an empty cell, since the
                // floating-point division would otherwise print a NaN or infinity.
                row.Add(home > 0 ? (n / (double)home).ToString("P1", CultureInfo.InvariantCulture) : "");
            }
            return (IReadOnlyList<string>)row;
        }), "funnel");
        return page;
    }

    /// <summary>
    /// Returns the chart as SVG text, one line per name; a name and hour missing from byHour is
    /// plotted as zero.
    /// </summary>
    static string HourLines(IReadOnlyList<string> names, IReadOnlyList<long> hours, Dictionary<(string, long), long> byHour)
    {
        var plot = new ScottPlot.Plot();
        plot.Title("Events per hour");
        plot.Axes.Title.Label.FontSize = 15;
        plot.Axes.Title.Label.Bold = false;
        plot.Font.Set("DejaVu Sans");
        // The date axis set up below reads x values as OLE Automation dates, so the epoch hours
        // are converted first.
        var xs = hours.Select(h => DateTime.UnixEpoch.AddHours(h).ToOADate()).ToArray();
        foreach (var name in names)
        {
            var line = plot.Add.Scatter(xs, hours.Select(h => (double)byHour.GetValueOrDefault((name, h))).ToArray());
            line.LegendText = name;
            line.MarkerSize = 0;
            line.LineWidth = 2;
        }
        plot.Axes.DateTimeTicksBottom();
        if (names.Count > 0) plot.ShowLegend(ScottPlot.Alignment.UpperLeft);
        return plot.GetSvgXml(760, 300);
    }
}
