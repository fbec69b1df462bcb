/*
 * Turns the figures of each variant into the report's charts and saves them as PNG pictures of one
 * size. Write is the way in: it has one method build each plot, saves it and notes its file and
 * title. The grouped bar charts share a path: NewPlot, then AddGroup once per variant, then
 * FinishGroups with the groups' names. A variant's index in the list f decides where its bars
 * stand, while SimFigures.Variant picks its label and colour, so the two numbers must not be mixed
 * up.
 */
using ScottPlot;

namespace BlockPuzzle.App.Sim;

/// <summary>The report's pictures (ScottPlot): every variant in its own colour on the same axes, side by side.</summary>
public static class SimPlots
{
    public const int Width = 900, Height = 520;

    static readonly Color[] Palette =
    {
        Color.FromHex("#3B6FB6"), Color.FromHex("#E07B39"), Color.FromHex("#3A9E6F"), Color.FromHex("#C44E52"),
        Color.FromHex("#8172B2"), Color.FromHex("#937860"),
    };

    /// <summary>
    /// The six colours repeat, so variant 6 looks like variant 0; the number must not be negative.
    /// </summary>
    public static Color ColourOf(int variant) => Palette[variant % Palette.Length];
    public static string HexOf(int variant) => ColourOf(variant).ToHex();

    /// <summary>Writes every picture into dir; returns (file, title) in the report's order.</summary>
    public static List<(string File, string Title)> Write(SimResults r, IReadOnlyList<SimFigures> f, string dir)
    {
        var written = new List<(string, string)>();
        // Called in the report's order, which becomes the order of the returned list. The
        // directory is not created here.
        void Save(Plot plot, string file, string title)
        {
            plot.SavePng(Path.Combine(dir, file), Width, Height);
            written.Add((file, title));
        }
        Save(Histogram(r, f, x => x.Scores, "Score at game over", "score (points)", "share of games", 20, percentiles: true), "score.png", "Score distribution");
        Save(Histogram(r, f, x => x.Pieces, "Pieces placed per game", "pieces", "share of games", 20, percentiles: false), "pieces.png", "Pieces per game");
        Save(Histogram(r, f, x => x.Lines, "Lines cleared per game", "lines", "share of games", 20, percentiles: false,
            x => $"{MultiLineShare(x):0.0} % of lines in multi-line clears"), "lines.png", "Lines per game");
        Save(ClearSizes(r, f), "clears.png", "Lines per clear");
        Save(HardPieces(r, f), "hard_pieces.png", "Hard pieces offered per slot over the game");
        Save(GroupedBars(r, f, "Game-over checks where no offered piece fits, per game", "checks per game", new (string, Func<GameRecord, double>)[]
        {
            ("no piece fits as it lies\n(a turn is needed, or the game ends)", g => g.NoFitAsLaid),
            ("no piece fits even turned\n(the game ends)", g => g.NoFitAtAll),
        }), "no_fit.png", "When no offered piece fits");
        Save(Endings(r, f), "endings.png", "How games end");
        Save(GroupedBars(r, f, "Rotations per game", "per game", new (string, Func<GameRecord, double>)[]
        {
            ("spent", g => g.RotationsSpent), ("refunded", g => g.RotationsRefunded),
            ("extra-rotation\npages shown", g => g.ExtraRotationPages), ("videos for\nrotations", g => g.VideosPage + g.VideosButton),
        }), "rotations.png", "Rotations spent and refunded");
        Save(GroupedBars(r, f, "Red packets per game", "per game", new (string, Func<GameRecord, double>)[]
        {
            ("asks\n(lines at the trigger)", g => g.RedAsks), ("checks sent to\nthe cash service", g => g.RedChecks),
            ("grants", g => g.RedGrants), ("offers shown", g => g.RedOffers), ("opened", g => g.RedOpened), ("closed", g => g.RedClosed),
        }), "red_packets.png", "Red-packet checks and grants per game");
        Save(PerMinute(r, f), "red_packets_per_minute.png", "Red packets per minute of play");
        Save(GroupedBars(r, f, "Ads shown per game", "per game", new (string, Func<GameRecord, double>)[]
        {
            ("rewarded videos", g => g.RewardedShown), ("  for red\npackets", g => g.VideosOpenRed),
            ("  for\nrotations", g => g.VideosPage + g.VideosButton), ("interstitials", g => g.Interstitials),
            ("banner\nimpressions", g => g.BannerImpressions), ("native ads", g => g.NativesShown), ("splash ads", g => g.SplashesShown),
        }), "ads.png", "Ads shown per game");
        Save(Threshold(r, f), "threshold.png", "Minutes of play to the first withdrawal threshold");
        return written;
    }

    internal static Plot NewPlot(string title, string x, string y)
    {
        var plot = new Plot();
        plot.Title(title);
        plot.XLabel(x);
        plot.YLabel(y);
        plot.Axes.Title.Label.FontSize = 20;
        plot.Grid.MajorLineColor = Color.FromHex("#E6E6E6");
        plot.FigureBackground.Color = Colors.White;
        plot.DataBackground.Color = Colors.White;
        plot.Font.Set("DejaVu Sans");
        plot.Axes.Title.Label.Bold = false;
        plot.Legend.ShadowColor = Colors.Transparent;
        plot.Legend.OutlineColor = Color.FromHex("#CCCCCC");
        plot.Legend.FontSize = 13;
        return plot;
    }

    static string Label(SimResults r, SimFigures x) => $"{r.Labels[x.Variant]} ({x.GameCount:N0} games)";

    /// <summary>Bars of each variant side by side in every bin, with the median (and the quartiles) marked.</summary>
    static Plot Histogram(SimResults r, IReadOnlyList<SimFigures> f, Func<SimFigures, double[]> values, string title, string x, string y, int bins, bool percentiles,
        Func<SimFigures, string> more = null)
    {
        var plot = NewPlot(title, x, y);
        // The axis ends near the largest 99.5th percentile of the variants, so that a few extreme
        // games do not squeeze the rest. Variants without games are left out, and 1 stands in when
        // none has data.
        double max = f.Select(v => values(v)).Where(a => a.Length > 0).Select(a => SimStats.Percentile(a, 0.995)).DefaultIfEmpty(1).Max();
        double width = NiceStep(Math.Max(max, 1) / bins);
        // One width and count serve all variants, so their bins match. With max 1900 and 20 bins
        // the raw width 95 becomes 100 and count is 21; the tiny addition gives a maximum lying on
        // a bin's edge a bin of its own.
        int count = (int)Math.Ceiling((max + 1e-9) / width) + 1;
        // The bars share 84 % of a bin, with 8 % free on either side: at width 100, two variants
        // get 42 each, centred 29 and 71 into the bin.
        double slot = width * 0.84 / Math.Max(1, f.Count);
        for (int v = 0; v < f.Count; v++)
        {
            var data = values(f[v]);
            var counts = new double[count];
            // Everything past the axis is gathered in the last bin, so the shares still add up to
            // 100 %. The values are expected not to be negative, as they become an index.
            foreach (var d in data) counts[Math.Min(count - 1, (int)(d / width))]++;
            var bars = new List<Bar>();
            for (int b = 0; b < count; b++)
                bars.Add(new Bar
                {
                    Position = b * width + width * 0.08 + slot * (v + 0.5), Value = data.Length > 0 ? counts[b] / data.Length * 100 : 0,
                    Size = slot, FillColor = ColourOf(f[v].Variant).WithAlpha(0.85), LineWidth = 0,
                });
            var plotted = plot.Add.Bars(bars);
            plotted.LegendText = Label(r, f[v]);
            if (data.Length == 0) continue;
            // Taken from the raw values, not from the bins, so the line shows the true median even
            // where it falls between bars.
            var median = plot.Add.VerticalLine(SimStats.Percentile(data, 0.5), 2, ColourOf(f[v].Variant));
            median.LinePattern = LinePattern.Dashed;
            median.LegendText = $"{r.Labels[f[v].Variant]} median {SimStats.Percentile(data, 0.5):0}"
                + (percentiles ? $" (p10 {SimStats.Percentile(data, 0.1):0}, p90 {SimStats.Percentile(data, 0.9):0})" : "")
                + (more != null ? ", " + more(f[v]) : "");
        }
        plot.YLabel(y + " (%)");
        plot.Axes.Margins(bottom: 0);
        // A little room on the right, so that the last tick's label is not cut.
        plot.Axes.SetLimitsX(0, count * width * 1.03);
        plot.ShowLegend(Alignment.UpperRight);
        return plot;
    }

    /// <summary>Share of clears of 1, 2, 3 and 4 or more lines.</summary>
    static Plot ClearSizes(SimResults r, IReadOnlyList<SimFigures> f)
    {
        var plot = NewPlot("Lines per clear", "lines cleared at once", "share of clears (%)");
        var names = new[] { "1", "2", "3", "4 or more" };
        for (int v = 0; v < f.Count; v++)
        {
            var g = f[v].Games;
            double total = g.Sum(x => x.Clears1 + x.Clears2 + x.Clears3 + x.Clears4);
            // The total is a double, so the division keeps its fraction: 60 of 80 clears give 75
            // %. A variant without clears gets zeros.
            var shares = new[] { g.Sum(x => x.Clears1), g.Sum(x => x.Clears2), g.Sum(x => x.Clears3), g.Sum(x => x.Clears4) }
                .Select(k => total > 0 ? k / total * 100 : 0).ToArray();
            AddGroup(plot, r, f, v, shares, null);
        }
        FinishGroups(plot, names, f.Count);
        return plot;
    }

    static Plot HardPieces(SimResults r, IReadOnlyList<SimFigures> f)
    {
        var plot = NewPlot("Hard pieces offered per slot, by pieces placed before the set", "pieces placed in the game before the set", "sets with a hard piece in the slot (%)");
        // Colour is taken by the variant, so pattern and marker tell the three slots apart; both
        // arrays are indexed by slot.
        var patterns = new[] { LinePattern.Solid, LinePattern.Dashed, LinePattern.Dotted };
        var markers = new[] { MarkerShape.FilledCircle, MarkerShape.FilledSquare, MarkerShape.FilledTriangleUp };
        for (int v = 0; v < f.Count; v++)
        {
            var b = f[v].HardBuckets;
            if (b.Count == 0) continue;
            // A stretch is drawn at its middle, 37.5 for 30 to 45. The open last one has
            // int.MaxValue as its end, so it is placed half a HardStretch past its start instead.
            double[] xs = b.Select(x => x.To == int.MaxValue ? x.From + SimFigures.HardStretch / 2.0 : (x.From + x.To) / 2.0).ToArray();
            var shares = new Func<(int From, int To, int Sets, double Share0, double Share1, double Share2), double>[] { x => x.Share0, x => x.Share1, x => x.Share2 };
            for (int slot = 0; slot < 3; slot++)
            {
                var s = plot.Add.Scatter(xs, b.Select(shares[slot]).Select(x => x * 100).ToArray());
                s.Color = ColourOf(f[v].Variant);
                s.LinePattern = patterns[slot];
                s.LineWidth = 2;
                s.MarkerShape = markers[slot];
                s.MarkerSize = 7;
                s.LegendText = $"{r.Labels[f[v].Variant]}, slot {slot}";
            }
        }
        // What the hard table gives slot 2: a chance of HardPoint in 101 once more than 15, 30, ... pieces are placed.
        var table = Enumerable.Range(0, 171).Select(x => (double)x).ToArray();
        // A HardPoint of 50 is drawn at 50 × 100 / 101, about 49.5 %.
        var rule = plot.Add.Scatter(table, table.Select(x => GameController.HardPointFor((float)x) * 100.0 / 101).ToArray());
        rule.ConnectStyle = ConnectStyle.StepHorizontal;
        rule.Color = Color.FromHex("#999999");
        rule.LineWidth = 1.5f;
        rule.MarkerSize = 0;
        rule.LegendText = "slot 2 by the hard table";
        plot.MoveToBack(rule);
        // Fixed limits: the width just holds the table's 0 to 170 and must grow with it, and the 3
        // % above and below keep markers at 0 and 100 whole.
        plot.Axes.SetLimits(0, 172, -3, 103);
        plot.ShowLegend(Edge.Right);
        return plot;
    }

    /// <summary>Per-game means of several counts, a group per count, one bar per variant with its 95 % interval over players.</summary>
    static Plot GroupedBars(SimResults r, IReadOnlyList<SimFigures> f, string title, string y, (string Name, Func<GameRecord, double> Value)[] items)
    {
        var plot = NewPlot(title, "", y);
        for (int v = 0; v < f.Count; v++)
        {
            // One player's games are not independent, so the error is estimated over players and
            // not over games. Sums and game counts are passed as two lists in the same order of
            // players, and must stay paired.
            var players = f[v].Games.GroupBy(g => g.Player).ToList();
            var count = players.Select(p => (double)p.Count()).ToList();
            var stats = items.Select(i => SimStats.RatioAndError(players.Select(p => p.Sum(i.Value)).ToList(), count)).ToArray();
            // AddGroup wants half the interval's length: a standard error of 0.1 gives whiskers of
            // ±0.196, the 95 % range of a normal distribution.
            AddGroup(plot, r, f, v, stats.Select(s => s.Ratio).ToArray(), stats.Select(s => 1.96 * s.StdErr).ToArray());
        }
        FinishGroups(plot, items.Select(i => i.Name).ToArray(), f.Count);
        return plot;
    }

    static Plot Endings(SimResults r, IReadOnlyList<SimFigures> f)
    {
        var plot = NewPlot("How games end", "", "share of games (%)");
        var ends = new[] { ("board", "nothing fits\nafter a placement"), ("offer", "a new set that\ncannot be played"), ("page", "the extra-rotations\npage closed or run out"), ("other", "other") };
        for (int v = 0; v < f.Count; v++)
        {
            var g = f[v].Games;
            // End is compared as exact text. A game whose End is none of the four keys still
            // counts in the divisor, so the bars would then add up to less than 100 %.
            AddGroup(plot, r, f, v, ends.Select(e => g.Count > 0 ? g.Count(x => x.End == e.Item1) * 100.0 / g.Count : 0).ToArray(), null);
        }
        FinishGroups(plot, ends.Select(e => e.Item2).ToArray(), f.Count);
        return plot;
    }

    static Plot PerMinute(SimResults r, IReadOnlyList<SimFigures> f)
    {
        var plot = NewPlot("Red packets per minute of play", "", "per minute of the game's own time");
        var items = new (string, Func<GameRecord, double>)[]
        {
            ("asks", g => g.RedAsks), ("checks", g => g.RedChecks), ("grants", g => g.RedGrants), ("opened", g => g.RedOpened),
            ("rewarded videos", g => g.Videos),
        };
        for (int v = 0; v < f.Count; v++)
        {
            double minutes = f[v].PlayMinutes;
            // A pooled rate: all counts over all minutes, 300 asks in 600 minutes giving 0.5. Long
            // games therefore weigh more than in a mean of each game's own rate.
            AddGroup(plot, r, f, v, items.Select(i => minutes > 0 ? f[v].Games.Sum(i.Item2) / minutes : 0).ToArray(), null);
        }
        FinishGroups(plot, items.Select(i => i.Item1).ToArray(), f.Count);
        return plot;
    }

    static Plot Threshold(SimResults r, IReadOnlyList<SimFigures> f)
    {
        var plot = NewPlot("Players whose balance reached the withdrawal threshold", "minutes of play since installation", "players (%)");
        double end = f.SelectMany(x => x.PlayerRecords).Select(p => p.Minutes).DefaultIfEmpty(1).Max();
        for (int v = 0; v < f.Count; v++)
        {
            var steps = f[v].Threshold;
            // Repeats the last share at the longest player's total minutes, so that the line runs
            // on level after its last step. This needs at least one step in Threshold.
            var xs = steps.Select(s => s.Time).Append(f[v].PlayerRecords.Select(p => p.Minutes).DefaultIfEmpty(0).Max()).ToArray();
            var ys = steps.Select(s => s.Reached * 100).Append(steps[^1].Reached * 100).ToArray();
            var s = plot.Add.Scatter(xs, ys);
            s.ConnectStyle = ConnectStyle.StepHorizontal;
            s.Color = ColourOf(f[v].Variant);
            s.LineWidth = 2.5f;
            s.MarkerSize = 0;
            int reached = f[v].PlayerRecords.Count(p => p.ThresholdMinute != null);
            var half = SimStats.TimeToReach(steps, 0.5);
            // The count comes from the player records but the half-way minute from the curve; a
            // null from TimeToReach is worded as fewer than half.
            s.LegendText = $"{r.Labels[f[v].Variant]}: {reached} of {f[v].PlayerCount} players"
                + (half is { } h ? $", half by minute {h:0}" : ", fewer than half");
        }
        plot.Axes.SetLimits(0, Math.Max(1, end) * 1.02, -2, 102);
        plot.ShowLegend(Alignment.UpperLeft);
        return plot;
    }

    internal static void AddGroup(Plot plot, SimResults r, IReadOnlyList<SimFigures> f, int v, double[] values, double[] errors)
    {
        // Group i is centred on x = i and takes 0.8 of the unit, leaving 0.2 between groups. With
        // four variants each bar gets 0.2, at offsets −0.3, −0.1, 0.1 and 0.3. Values must be in
        // the order of the names given to FinishGroups; errors are half-lengths, or null for no
        // whiskers, and a value that is not finite is drawn as 0.
        double width = 0.8 / f.Count;
        var bars = new List<Bar>();
        for (int i = 0; i < values.Length; i++)
            bars.Add(new Bar
            {
                Position = i + (v - (f.Count - 1) / 2.0) * width, Value = double.IsFinite(values[i]) ? values[i] : 0,
                Error = errors != null && double.IsFinite(errors[i]) ? errors[i] : 0, Size = width * 0.92, ErrorSize = width * 0.3,
                FillColor = ColourOf(f[v].Variant), LineWidth = 1, LineColor = Color.FromHex("#333333"),
            });
        var plotted = plot.Add.Bars(bars);
        plotted.LegendText = r.Labels[f[v].Variant];
        // The value above the bar and its interval's whisker.
        foreach (var bar in bars)
        {
            if (!double.IsFinite(bar.Value)) continue;
            var text = plot.Add.Text(Short(bar.Value), bar.Position, bar.Value + bar.Error);
            text.LabelAlignment = Alignment.LowerCenter;
            text.LabelFontSize = 11;
            text.LabelFontColor = Color.FromHex("#333333");
            text.OffsetY = -3;
        }
    }

    internal static void FinishGroups(Plot plot, string[] names, int variants)
    {
        // Tick i names the group that AddGroup centred on i. Call this after the groups are added;
        // a caller wanting other margins or another legend place must set them afterwards.
        plot.Axes.Bottom.SetTicks(Enumerable.Range(0, names.Length).Select(i => (double)i).ToArray(), names);
        plot.Axes.Bottom.MajorTickStyle.Length = 0;
        plot.Axes.Bottom.TickLabelStyle.FontSize = 13;
        plot.Axes.Margins(bottom: 0, top: 0.15);
        plot.Grid.XAxisStyle.IsVisible = false;
        plot.ShowLegend(Alignment.UpperRight);
    }

    static double MultiLineShare(SimFigures x)
    {
        // Weighs by lines, not by clears: one clear of 4 lines and six of 1 give 4 of 10 lines, 40
        // %, if MultiLines counts those 4.
        double lines = x.Games.Sum(g => g.Lines);
        return lines > 0 ? x.Games.Sum(g => g.MultiLines) * 100 / lines : 0;
    }

    /// <summary>
    /// Keeps labels short by dropping decimals as values grow: 1.234 becomes 1.23, 12.34 becomes
    /// 12.3 and 123.4 becomes 123.
    /// </summary>
    static string Short(double v) => Math.Abs(v) >= 100 ? v.ToString("0") : Math.Abs(v) >= 10 ? v.ToString("0.#") : v.ToString("0.##");

    /// <summary>1, 2, 2.5 or 5 times a power of ten, at least raw.</summary>
    static double NiceStep(double raw)
    {
        // The largest power of ten not above raw, which must be positive for the logarithm. For 95
        // it is 10, and the steps 10, 20, 25 and 50 are too small, so 100 is returned; 37 gives
        // 50.
        double p = Math.Pow(10, Math.Floor(Math.Log10(raw)));
        foreach (var m in new[] { 1, 2, 2.5, 5, 10 }) if (m * p >= raw) return m * p;
        return 10 * p;
    }
}
