/*
 * Draws the console's charts and returns each one as SVG text of one fixed size. Both public
 * methods start from the same styled plot, add one coloured element per series and a legend when
 * there is more than one, then set the vertical range themselves so that it starts at zero. Values
 * are matched by index to the days or categories, so the caller must pass arrays that line up with
 * them.
 */
using ScottPlot;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>The console's pictures, drawn on the server as SVG (ScottPlot): nothing is fetched by the browser.</summary>
internal static class ConsoleCharts
{
    const int Width = 760, Height = 300;

    /// <summary>
    /// Series take these colours in order and start over after the last: with eight entries, series
    /// 8 gets the colour of series 0 again.
    /// </summary>
    static readonly Color[] Palette =
    {
        Color.FromHex("#3B6FB6"), Color.FromHex("#E07B39"), Color.FromHex("#3A9E6F"), Color.FromHex("#C44E52"),
        Color.FromHex("#8172B2"), Color.FromHex("#937860"), Color.FromHex("#DA8BC3"), Color.FromHex("#8C8C8C"),
    };

    static Plot NewPlot(string title, string y)
    {
        var plot = new Plot();
        plot.Title(title);
        plot.YLabel(y);
        plot.Axes.Title.Label.FontSize = 15;
        plot.Axes.Title.Label.Bold = false;
        plot.Grid.MajorLineColor = Color.FromHex("#E6E6E6");
        plot.FigureBackground.Color = Colors.White;
        plot.DataBackground.Color = Colors.White;
        plot.Font.Set("DejaVu Sans");
        plot.Legend.ShadowColor = Colors.Transparent;
        plot.Legend.OutlineColor = Color.FromHex("#CCCCCC");
        return plot;
    }

    /// <summary>One line per series over the days (days since 1970), with the days as dates below.</summary>
    public static string DailyLines(string title, string y, IReadOnlyList<long> days, IReadOnlyList<(string Name, double[] Values)> series)
    {
        var plot = NewPlot(title, y);
        // The date axis reads its positions as OLE Automation dates, so day 0 becomes the number
        // for 1970-01-01.
        var xs = days.Select(d => DateTime.UnixEpoch.AddDays(d).ToOADate()).ToArray();
        for (int i = 0; i < series.Count; i++)
        {
            // Without days no line is added, and the empty frame is still drawn.
            if (xs.Length == 0) break;
            var line = plot.Add.Scatter(xs, series[i].Values);
            line.LegendText = series[i].Name;
            line.Color = Palette[i % Palette.Length];
            line.LineWidth = 2;
            line.MarkerSize = xs.Length > 40 ? 0 : 5;
        }
        plot.Axes.DateTimeTicksBottom();
        double max = series.SelectMany(x => x.Values).DefaultIfEmpty(0).Max();
        // The floor of 1 keeps the range from collapsing when all values are zero: a maximum of 0
        // gives 0 to 1.15, and 200 gives 0 to 230.
        plot.Axes.SetLimitsY(0, Math.Max(1, max) * 1.15);
        if (series.Count > 1) plot.ShowLegend(Alignment.UpperLeft);
        return plot.GetSvgXml(Width, Height);
    }

    /// <summary>Bars side by side: one group per category, one colour per series.</summary>
    public static string GroupedBars(string title, string y, IReadOnlyList<string> categories, IReadOnlyList<(string Name, double[] Values)> series)
    {
        var plot = NewPlot(title, y);
        int n = Math.Max(1, series.Count);
        // A group fills 0.8 of the space between categories. With two series each slot is 0.4 wide
        // and category 0 has its bars centred at -0.2 and 0.2.
        double width = 0.8 / n;
        for (int v = 0; v < series.Count; v++)
        {
            var bars = new List<Bar>();
            for (int i = 0; i < categories.Count; i++)
            {
                // A value that is NaN or infinite, such as a rate divided by zero, is drawn as a
                // bar of height 0; the maximum below leaves it out too.
                double value = double.IsFinite(series[v].Values[i]) ? series[v].Values[i] : 0;
                bars.Add(new Bar
                {
                    Position = i + (v - (n - 1) / 2.0) * width, Value = value, Size = width * 0.92,
                    FillColor = Palette[v % Palette.Length], LineWidth = 1, LineColor = Color.FromHex("#333333"),
                });
            }
            var plotted = plot.Add.Bars(bars);
            plotted.LegendText = series[v].Name;
        }
        plot.Axes.Bottom.SetTicks(Enumerable.Range(0, categories.Count).Select(i => (double)i).ToArray(), categories.ToArray());
        plot.Axes.Bottom.MajorTickStyle.Length = 0;
        double max = series.SelectMany(x => x.Values).Where(double.IsFinite).DefaultIfEmpty(0).Max();
        plot.Axes.SetLimitsY(0, Math.Max(1, max) * 1.15);
        plot.Grid.XAxisStyle.IsVisible = false;
        if (series.Count > 1) plot.ShowLegend(Alignment.UpperRight);
        return plot.GetSvgXml(Width, Height);
    }
}
