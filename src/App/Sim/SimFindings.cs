/*
 * Writes the findings as one markdown string: a sentence on how the run was made, a table of money
 * figures, a list of the marked differences and, if there was a sweep, a table with a row per
 * swept value. It computes no statistics itself; the estimates, p-values and marks come ready in
 * the two families. Of finds the estimate for a figure and variant, and Shown turns it into text.
 */
using System.Globalization;
using System.Text;

namespace BlockPuzzle.App.Sim;

/// <summary>
/// The report's statements as a markdown fragment, for the docs: how the run was made, the money of every variant
/// with its interval, and every difference the report marks. Pasted as it stands, so that what the docs say about
/// the variants is what a run showed.
/// </summary>
public static class SimFindings
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// These must equal the Name of entries in SimFigureTable, character for character: they are
    /// looked up with First, which throws when nothing matches.
    /// </summary>
    static readonly string[] MoneyFigures =
    {
        "ad revenue per player", "cash credited per player", "cash paid out per player", "margin per player (revenue − cash paid)",
        "margin per hour of play", "players whose balance reached the threshold",
    };

    public static string Markdown(SimResults r, VariantDocument variants, EcpmSettings ecpm, SimFamily compared, SimFamily sweep)
    {
        var o = r.Options;
        var l = o.Lifetime;
        var sb = new StringBuilder();
        // Rebuilds the command line of the run from its options. Only file names are kept, so the
        // text doesn't carry the folders of the machine, and the sweep options appear only if they
        // were set.
        sb.Append(Inv, $"Made by `blockpuzzle sim --variants {Path.GetFileName(o.VariantsFile)} --players {o.Players} --seed {o.Seed}")
          .Append(o.Sweep != null ? $" --sweep {o.Sweep.Name}={string.Join(',', o.Sweep.Values)}" + (o.SweepPlayers > 0 ? $" --sweep-players {o.SweepPlayers}" : "") : "")
          .Append(Inv, $"` ({SimOptions.StrategyName(o.Strategy)} autoplay; a lifetime of {l.Days} days × {l.SessionsPerDay} sessions × {l.GamesPerSession} games; ")
          .Append(o.CashSettingsFile != null ? "cash settings " + Path.GetFileName(o.CashSettingsFile) : "the cash service's default settings")
          .Append("; ").Append(o.EcpmFile != null ? "eCPM from " + Path.GetFileName(o.EcpmFile) : "the packaged eCPM assumptions")
          .Append(Inv, $"; {o.Resamples} resamples). Values: estimate [95 % interval]; amounts in the cash service's currency.\n\n");

        var samples = compared.Samples;
        sb.Append("| figure |");
        foreach (var s in samples) sb.Append(' ').Append(s.Label).Append(" |");
        // Markdown needs as many separator cells as header cells: one for the figure column and
        // one per sample.
        sb.Append('\n').Append("|---|").Append(string.Concat(Enumerable.Repeat("---|", samples.Count))).Append('\n');
        foreach (var name in MoneyFigures)
        {
            var figure = SimFigureTable.All.First(f => f.Name == name);
            sb.Append("| ").Append(figure.Title).Append(" |");
            foreach (var s in samples) sb.Append(' ').Append(Shown(Of(compared, figure, s.Variant), false)).Append(" |");
            sb.Append('\n');
        }

        var marked = compared.Estimates.Where(e => e.Mark != 0).ToList();
        // Leaves out the base, which has nothing to be compared with, and estimates without a
        // finite p-value, such as those that keep the NaN default.
        int tested = compared.Estimates.Count(e => !e.IsBase && double.IsFinite(e.P));
        sb.Append('\n');
        if (samples.Count > 1)
        {
            sb.Append(Inv, $"Of {tested} differences to {samples[0].Label}, {marked.Count} stay marked after Holm's correction (α = {SimBootstrap.Alpha:0.##})");
            sb.Append(marked.Count == 0 ? ".\n" : ":\n\n");
            // A difference between two percentages is given in points: from 40 % to 45 % reads
            // "+5.0", its interval, then "points". Adjusted p-values below 1E-12 are shown as a
            // bound instead of a figure.
            foreach (var e in marked)
                sb.Append("- ").Append(r.Labels[e.Variant]).Append(", ").Append(e.Figure.Title).Append(": ")
                  .Append(Shown(e, true)).Append(e.Figure.Unit.Length > 0 && e.Figure.Unit != "%" ? " " + e.Figure.Unit : e.Figure.Unit == "%" ? " points" : "")
                  .Append(" (adjusted p ").Append(e.AdjustedP < 1e-12 ? "< 1E-12" : e.AdjustedP.ToString("G2", Inv)).Append(")\n");
        }

        if (sweep != null)
        {
            sb.Append(Inv, $"\nSweep of `{variants.Sweep.Name}` on {samples[0].Label} ({o.PlayersPerSweepValue} players per value):\n\n| {variants.Sweep.Name} |");
            foreach (var name in MoneyFigures) sb.Append(' ').Append(name).Append(" |");
            sb.Append('\n').Append("|---|").Append(string.Concat(Enumerable.Repeat("---|", MoneyFigures.Length))).Append('\n');
            // Sweep.Values[i] names the row of Samples[i], so both lists must have the same order;
            // the estimates themselves are found by the sample's variant.
            for (int i = 0; i < sweep.Samples.Count; i++)
            {
                sb.Append("| ").Append(variants.Sweep.Values[i]).Append(" |");
                foreach (var name in MoneyFigures)
                {
                    var e = Of(sweep, SimFigureTable.All.First(f => f.Name == name), sweep.Samples[i].Variant);
                    sb.Append(' ').Append(Shown(e, false)).Append(e.Mark > 0 ? " ▲" : e.Mark < 0 ? " ▼" : "").Append(" |");
                }
                sb.Append('\n');
            }
            sb.Append("\n▲ ▼: differs from the first value after Holm's correction over the sweep's differences.\n");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Expects an estimate for the pair to exist, since First throws otherwise. The figure has to
    /// be the table's own instance.
    /// </summary>
    static SimEstimate Of(SimFamily family, SimFigure figure, int variant) =>
        family.Estimates.First(e => e.Variant == variant && ReferenceEquals(e.Figure, figure));

    /// <summary>
    /// Formats either the estimate or its difference to the base, with the figure's own number
    /// format. With "0.##", a difference of 1.5 between 0.5 and 2.5 becomes "+1.5 [0.5, 2.5]".
    /// </summary>
    static string Shown(SimEstimate e, bool difference)
    {
        var f = e.Figure.Format;
        double x = difference ? e.Difference : e.Estimate, lo = difference ? e.DifferenceLow : e.Low, hi = difference ? e.DifferenceHigh : e.High;
        if (!double.IsFinite(x)) return "–";
        // Only a positive difference needs a sign added, as a negative number brings its own.
        string s = (difference && x > 0 ? "+" : "") + x.ToString(f, Inv);
        // The interval is dropped unless both bounds are finite, which leaves plain counts as a
        // bare number.
        return double.IsFinite(lo) && double.IsFinite(hi) ? $"{s} [{lo.ToString(f, Inv)}, {hi.ToString(f, Inv)}]" : s;
    }
}
