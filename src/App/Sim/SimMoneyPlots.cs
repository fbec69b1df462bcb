/*
 * Draws the two money charts and returns them as unsaved plots. Cumulative goes back to each
 * sample's game records, prices them through SimMoney and adds the amounts up in order of time.
 * ByKind sums nothing itself but looks up finished estimates by variant and figure name. Both
 * start from SimPlots.NewPlot and colour by SimPlots.ColourOf, so a variant looks the same in
 * both.
 */
using ScottPlot;

namespace BlockPuzzle.App.Sim;

/// <summary>The report's pictures of the money: where it comes from, and how revenue and payout grow over play time.</summary>
public static class SimMoneyPlots
{
    /// <summary>Cumulative ad revenue, cash credited and cash paid out per player, over minutes of play since installation.</summary>
    public static Plot Cumulative(SimResults r, IReadOnlyList<SimSample> samples)
    {
        var plot = SimPlots.NewPlot("Ad revenue against cash paid out, per player, over play time", "minutes of play since installation", "per player (currency)");
        double end = 0;
        foreach (var s in samples)
        {
            // Empty slots are null and count neither here nor in the games below. Skipping a
            // sample without players also keeps the divisions by players from dividing by zero.
            var players = s.Players.Count(p => p != null);
            if (players == 0) continue;
            // The running sums need the games of all players merged by end minute, or the lines
            // would run backwards; the player number settles ties.
            var games = Enumerable.Range(0, s.Slots).Where(i => s.Players[i] != null).SelectMany(s.GamesOf).OrderBy(g => g.EndMinute).ThenBy(g => g.Player).ToList();
            var xs = new List<double> { 0 };
            var revenue = new List<double> { 0 };
            var paid = new List<double> { 0 };
            var credited = new List<double> { 0 };
            double sr = 0, sp = 0, sc = 0;
            // Each game's money is booked whole at its end. With two players and games earning
            // 0.30 at minute 4 and 0.50 at minute 6, revenue steps to 0.15 and then 0.40 per
            // player.
            foreach (var g in games)
            {
                sr += SimMoney.Revenue(g, s.Rates);
                sp += SimMoney.Paid(g);
                sc += SimMoney.Credited(g);
                xs.Add(g.EndMinute);
                revenue.Add(sr / players);
                paid.Add(sp / players);
                credited.Add(sc / players);
            }
            end = Math.Max(end, xs[^1]);
            var colour = SimPlots.ColourOf(s.Variant);
            Line(plot, xs, revenue, colour, LinePattern.Solid, 2.5f, $"{s.Label}: ad revenue ({revenue[^1]:0.##} per player)");
            Line(plot, xs, paid, colour, LinePattern.Dashed, 2.5f, $"{s.Label}: cash paid out ({paid[^1]:0.##})");
            Line(plot, xs, credited, colour.WithAlpha(0.45), LinePattern.Dotted, 2f, $"{s.Label}: cash credited ({credited[^1]:0.##})");
        }
        plot.Axes.Margins(bottom: 0);
        // Set after Margins so that this range holds: 2 % past the last game's end over all
        // samples, and at least about one minute wide.
        plot.Axes.SetLimitsX(0, Math.Max(1, end) * 1.02);
        plot.ShowLegend(Alignment.MiddleRight);
        return plot;
    }

    static void Line(Plot plot, List<double> xs, List<double> ys, Color colour, LinePattern pattern, float width, string legend)
    {
        var line = plot.Add.Scatter(xs.ToArray(), ys.ToArray());
        line.ConnectStyle = ConnectStyle.StepHorizontal;
        line.Color = colour;
        line.LinePattern = pattern;
        line.LineWidth = width;
        line.MarkerSize = 0;
        line.LegendText = legend;
    }

    /// <summary>Revenue per player by ad kind, cash paid out and the margin, each variant's bar with its 95 % interval.</summary>
    public static Plot ByKind(SimResults r, IReadOnlyList<SimSample> samples, IReadOnlyList<SimEstimate> estimates)
    {
        var plot = SimPlots.NewPlot("Money per player over the lifetime", "", "per player (currency)");
        // The first text must equal the estimate's Figure.Name to the character, leading spaces
        // and minus sign included; a name without a match draws no bar and raises no error. The
        // index is the group's place on the x axis.
        var names = new[]
        {
            ("  from rewarded videos", "rewarded\nvideos"), ("  from interstitials", "interstitials"), ("  from banners", "banners"),
            ("  from native ads", "native ads"), ("  from splash ads", "splash ads"), ("ad revenue per player", "all ads"),
            ("cash paid out per player", "cash paid out"), ("margin per player (revenue − cash paid)", "margin"),
        };
        double width = 0.8 / Math.Max(1, samples.Count);
        for (int v = 0; v < samples.Count; v++)
        {
            var bars = new List<Bar>();
            var tops = new List<double>();
            var whiskers = new List<(double X, double Low, double High)>();
            for (int i = 0; i < names.Length; i++)
            {
                var e = estimates.FirstOrDefault(x => x.Variant == samples[v].Variant && x.Figure.Name == names[i].Item1);
                if (e == null || !double.IsFinite(e.Estimate)) continue;
                // Centres the variants' bars on i: with two samples width is 0.4 and they lie at i
                // − 0.2 and i + 0.2. A skipped figure leaves a gap, and the others keep their
                // places.
                double x = i + (v - (samples.Count - 1) / 2.0) * width;
                bars.Add(new Bar
                {
                    Position = x, Value = e.Estimate, Size = width * 0.92, FillColor = SimPlots.ColourOf(samples[v].Variant), LineWidth = 1,
                    LineColor = Color.FromHex("#333333"),
                });
                bool interval = double.IsFinite(e.Low) && double.IsFinite(e.High);
                if (interval) whiskers.Add((x, e.Low, e.High));
                tops.Add(Math.Max(e.Estimate, interval ? e.High : e.Estimate));
            }
            var plotted = plot.Add.Bars(bars);
            plotted.LegendText = samples[v].Label;
            // The 95 % interval, which need not lie evenly about the estimate.
            foreach (var (x, low, high) in whiskers)
            {
                double cap = width * 0.15;
                foreach (var (x1, y1, x2, y2) in new[] { (x, low, x, high), (x - cap, low, x + cap, low), (x - cap, high, x + cap, high) })
                {
                    var line = plot.Add.Line(x1, y1, x2, y2);
                    line.Color = Color.FromHex("#333333");
                    line.LineWidth = 1.5f;
                }
            }
            for (int b = 0; b < bars.Count; b++)
            {
                var bar = bars[b];
                // Math.Max lifts the label of a bar below zero, such as a negative margin, to the
                // zero line.
                var text = plot.Add.Text(bar.Value.ToString(Math.Abs(bar.Value) >= 10 ? "0.#" : "0.##"), bar.Position, Math.Max(tops[b], 0));
                text.LabelAlignment = Alignment.LowerCenter;
                text.LabelFontSize = 11;
                text.LabelFontColor = Color.FromHex("#333333");
                text.OffsetY = -3;
            }
        }
        SimPlots.FinishGroups(plot, names.Select(n => n.Item2).ToArray(), samples.Count);
        // Has to follow FinishGroups, whose margins and legend place it replaces; the room at the
        // bottom is for bars and whiskers below zero.
        plot.Axes.Margins(bottom: 0.05, top: 0.15);
        plot.ShowLegend(Alignment.UpperCenter);
        return plot;
    }
}
