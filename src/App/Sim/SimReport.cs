namespace BlockPuzzle.App.Sim;

/// <summary>
/// Writes the report: report.html with its pictures beside it; the figures as CSV (games.csv, players.csv,
/// hard_pieces.csv, summary.csv with every figure's estimate, interval, difference and mark, and sweep.csv for a
/// sweep); the eCPM settings it used (ecpm.json); and findings.md, the report's statements in markdown for the
/// docs. Everything in it follows from the options and the seeds, so a run with the same ones writes the same CSV.
/// </summary>
public static class SimReport
{
    public const string HtmlFile = "report.html", FindingsFile = "findings.md";

    public static void Write(SimResults r, VariantDocument variants, EcpmSettings ecpm, string dir)
    {
        Directory.CreateDirectory(dir);
        var o = r.Options;
        var compared = Estimate(r, ecpm, Enumerable.Range(0, variants.Compared), o.Resamples, o.Seed);
        SimFamily sweep = variants.Sweep == null ? null
            : Estimate(r, ecpm, Enumerable.Range(variants.Compared, variants.Labels.Count - variants.Compared), o.Resamples, o.Seed);
        var figures = Enumerable.Range(0, variants.Compared).Select(v => new SimFigures(r, v)).ToList();

        File.WriteAllText(Path.Combine(dir, "games.csv"), SimCsv.Games(r));
        File.WriteAllText(Path.Combine(dir, "players.csv"), SimCsv.Players(r));
        File.WriteAllText(Path.Combine(dir, "hard_pieces.csv"), SimCsv.HardBySlot(r, figures));
        File.WriteAllText(Path.Combine(dir, "summary.csv"), SimCsv.Estimates(r, compared.Estimates));
        if (sweep != null) File.WriteAllText(Path.Combine(dir, "sweep.csv"), SimCsv.Estimates(r, sweep.Estimates, variants.Sweep.Name));
        File.WriteAllText(Path.Combine(dir, "ecpm.json"), ecpm.ToJson());

        var pictures = new List<(string File, string Title)>();
        void Save(ScottPlot.Plot plot, string file, string title)
        {
            plot.SavePng(Path.Combine(dir, file), SimPlots.Width, SimPlots.Height);
            pictures.Add((file, title));
        }
        Save(SimMoneyPlots.Cumulative(r, compared.Samples), "money.png", "Ad revenue against cash paid out over play time");
        Save(SimMoneyPlots.ByKind(r, compared.Samples, compared.Estimates), "money_by_kind.png", "Money per player by ad kind");
        pictures.AddRange(SimPlots.Write(r, figures, dir));
        var swept = sweep != null ? SimSweepPlots.Write(variants.Sweep, sweep.Samples, sweep.Estimates, dir) : new List<(string, string)>();
        File.WriteAllText(Path.Combine(dir, FindingsFile), SimFindings.Markdown(r, variants, ecpm, compared, sweep));
        File.WriteAllText(Path.Combine(dir, HtmlFile), SimHtml.Page(r, variants, ecpm, compared, sweep, pictures, swept));
    }

    /// <summary>The estimates of a family of variants, each with its own eCPM rates; the first variant is the base.</summary>
    public static SimFamily Estimate(SimResults r, EcpmSettings ecpm, IEnumerable<int> variants, int resamples, int seed)
    {
        var list = variants.ToList();
        int slots = r.Players.Where(p => list.Contains(p.Variant)).Select(p => p.Player + 1).DefaultIfEmpty(0).Max();
        var samples = list.Select(v => new SimSample(r, v, slots, ecpm.RatesOf(r.Labels[v]))).ToList();
        return new SimFamily(samples, SimBootstrap.Run(samples, SimFigureTable.All, resamples, seed));
    }
}
