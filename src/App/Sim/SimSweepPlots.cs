/*
 * Draws one PNG for each entry of Groups when SimReport.Write has a sweep to report. Write first
 * turns the swept values into x positions shared by all the pictures. For each figure name it then
 * picks one estimate per sample, by variant and name, and draws a band with a line over it.
 * Estimates are paired with x positions by index alone, so the samples must come in the order of
 * sweep.Values, one for each value. The list it returns gives the pictures in the order of Groups.
 */
using System.Globalization;
using ScottPlot;

namespace BlockPuzzle.App.Sim;

/// <summary>The sweep's pictures: figures against the swept value, each point with its 95 % interval as a band.</summary>
public static class SimSweepPlots
{
    /// <summary>The groups of figures drawn, each one picture: (file, title, unit, figures by their names in the table).</summary>
    public static readonly (string File, string Title, string Unit, string[] Figures)[] Groups =
    {
        ("sweep_money.png", "Money per player", "per player (currency)",
            new[] { "ad revenue per player", "cash paid out per player", "margin per player (revenue − cash paid)" }),
        ("sweep_cash.png", "Cash per player", "per player (currency)", new[] { "cash credited per player", "cash paid out per player" }),
        ("sweep_money_per_hour.png", "Money per hour of play", "per hour of play (currency)", new[] { "ad revenue per hour of play", "margin per hour of play" }),
        ("sweep_players.png", "Players", "players (%)", new[] { "players whose balance reached the threshold", "players paid a withdrawal" }),
        ("sweep_red_packets.png", "Red packets per game", "per game", new[] { "checks per game (sent to the cash service)", "grants per game", "packets opened per game" }),
        ("sweep_ads.png", "Ads shown per game", "per game", new[] { "rewarded videos shown per game", "interstitials shown per game", "native ads shown per game" }),
        ("sweep_play.png", "Play", "per game", new[] { "lines per game", "rotations spent per game", "minutes per game" }),
    };

    /// <summary>
    /// Indexed by a figure's position in its group, starting again after the last; the largest
    /// group has three figures, so no colour repeats within a picture.
    /// </summary>
    static readonly Color[] Lines =
    {
        Color.FromHex("#3B6FB6"), Color.FromHex("#C44E52"), Color.FromHex("#3A9E6F"), Color.FromHex("#8172B2"),
    };

    /// <summary>Writes the pictures; returns (file, title) in order.</summary>
    public static List<(string File, string Title)> Write(SimSweep sweep, IReadOnlyList<SimSample> samples, IReadOnlyList<SimEstimate> estimates, string dir)
    {
        var written = new List<(string, string)>();
        // Numbers stand at their values; texts (or a mix) one after the other.
        var numbers = sweep.Values.Select(v => double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : (double?)null).ToList();
        bool numeric = numbers.All(n => n != null);
        // Values 1,5,10 stand at x = 1, 5 and 10, while 1,5,auto stand at 0, 1 and 2, since a
        // single text turns the whole axis into positions.
        var xs = numeric ? numbers.Select(n => n.Value).ToArray() : Enumerable.Range(0, sweep.Values.Count).Select(i => (double)i).ToArray();
        foreach (var (file, title, unit, figures) in Groups)
        {
            var plot = SimPlots.NewPlot($"{title} against {sweep.Name}", sweep.Name, unit);
            for (int k = 0; k < figures.Length; k++)
            {
                // The names in Groups must equal Figure.Name exactly: one that matches nothing
                // gives null rows, and the figure drops out of the picture without an error.
                var rows = samples.Select(s => estimates.FirstOrDefault(e => e.Variant == s.Variant && e.Figure.Name == figures[k])).ToList();
                if (rows.Any(e => e == null)) continue;
                var ys = rows.Select(e => e.Estimate).ToArray();
                // A bound that is NaN or infinite falls back to the estimate, so the band closes
                // on the line there: estimate 4 with low NaN gives lo = 4.
                var lo = rows.Select(e => double.IsFinite(e.Low) ? e.Low : e.Estimate).ToArray();
                var hi = rows.Select(e => double.IsFinite(e.High) ? e.High : e.Estimate).ToArray();
                // One estimate that is not finite, such as a ratio over a zero sum, leaves out the
                // figure's whole line, not just that point.
                if (ys.Any(y => !double.IsFinite(y))) continue;
                // k counts skipped figures too, so the remaining ones keep their colour, pattern
                // and marker.
                var colour = Lines[k % Lines.Length];
                var band = plot.Add.FillY(xs, lo, hi);
                band.FillColor = colour.WithAlpha(0.18);
                band.LineWidth = 0;
                var line = plot.Add.Scatter(xs, ys);
                line.Color = colour;
                line.LineWidth = 2.5f;
                // Figures that come out the same (the margin where nothing was paid out) stay told apart.
                line.LinePattern = new[] { LinePattern.Solid, LinePattern.Dashed, LinePattern.Dotted, LinePattern.DenselyDashed }[k % 4];
                // The 4 is the length of the pattern and marker arrays, separate from
                // Lines.Length; change them together.
                line.MarkerShape = new[] { MarkerShape.FilledCircle, MarkerShape.OpenSquare, MarkerShape.FilledTriangleUp, MarkerShape.OpenDiamond }[k % 4];
                line.MarkerSize = 9;
                line.LegendText = figures[k];
            }
            // Positions 0, 1, 2 mean nothing to a reader, so the values as written become the tick
            // labels.
            if (!numeric) plot.Axes.Bottom.SetTicks(xs, sweep.Values.ToArray());
            plot.Axes.Margins(bottom: 0.05, top: 0.1);
            plot.ShowLegend(Alignment.UpperRight);
            plot.SavePng(Path.Combine(dir, file), SimPlots.Width, SimPlots.Height);
            // The name goes back without dir, as report.html is written to the same directory.
            written.Add((file, $"{title} against {sweep.Name}"));
        }
        return written;
    }
}
