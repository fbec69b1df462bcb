/*
 * Builds the report as one HTML string, appended from top to bottom to a single StringBuilder.
 * Page writes the run's settings, the ad rates, the table of compared variants, the pictures, an
 * optional sweep and the links to the data. Table lays out a family of estimates and serves both
 * the comparison and the sweep, with Value formatting the cells; Picture and Caption handle the
 * images. The page only refers to pictures and data files by name, so they have to lie beside it.
 * Text from labels and options goes through E, while the markup around it is written raw.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace BlockPuzzle.App.Sim;

/// <summary>The report's page: what was played, what the ads are taken to pay, every figure with its interval and marks, the pictures.</summary>
public static class SimHtml
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Treats null as empty text. It must be applied once per text: a second pass would show the
    /// entities themselves.
    /// </summary>
    static string E(string s) => WebUtility.HtmlEncode(s ?? "");

    /// <summary>
    /// The first sample of the compared family is the base that differences and notes refer to, so
    /// that family must not be empty. A null sweep leaves out its section and its data link.
    /// </summary>
    public static string Page(SimResults r, VariantDocument variants, EcpmSettings ecpm, SimFamily compared, SimFamily sweep,
        List<(string File, string Title)> pictures, List<(string File, string Title)> swept)
    {
        var o = r.Options;
        var lifetime = o.Lifetime;
        var sb = new StringBuilder();
        // The class names marked, same, ci and section are used by Table and Value below, so a
        // change here has to be made there too.
        sb.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Balance report</title>\n<style>\n")
          .Append("body{font-family:'DejaVu Sans',Helvetica,Arial,sans-serif;margin:2em auto;max-width:1100px;color:#222;line-height:1.4}\n")
          .Append("h1{margin-bottom:.2em}h2{margin-top:1.6em;border-bottom:1px solid #ddd;padding-bottom:.2em}\n")
          .Append("table{border-collapse:collapse;width:100%;font-size:13px}th,td{padding:4px 8px;border-bottom:1px solid #eee;text-align:right}\n")
          .Append("th:first-child,td:first-child{text-align:left}tr.section td{font-weight:bold;background:#f6f6f6;text-align:left}\n")
          .Append("td.marked{font-weight:bold;background:#fff1c2}td.same{color:#888}span.ci{color:#777;font-size:12px}\n")
          .Append(".meta{color:#555}.note{color:#555;font-size:13px}img{max-width:100%;border:1px solid #eee;margin:.5em 0}\n")
          .Append(".swatch{display:inline-block;width:.9em;height:.9em;border-radius:2px;margin-right:.3em;vertical-align:-.1em}\n")
          .Append("</style></head><body>\n");
        sb.Append("<h1>Balance report</h1>\n<p class=\"meta\">");
        // The swatch takes its colour from SimPlots by variant number, not by position in the
        // list, so the colour stays with the variant.
        sb.Append(string.Join(" &nbsp; ", compared.Samples.Select(s => $"<span class=\"swatch\" style=\"background:{SimPlots.HexOf(s.Variant)}\"></span>{E(s.Label)}")));
        // The whole sentence is assembled first and then encoded once, which covers the file names
        // and the language in it. Because player p has the same seed in every variant, with seed
        // 100 player 3 plays with 103 throughout, the variants can be compared player by player.
        sb.Append("<br>").Append(E($"{o.Players.ToString("N0", Inv)} players per variant from {Path.GetFileName(o.VariantsFile)}, seed {o.Seed} (player p plays with seed {o.Seed} + p in every variant), "
            + $"{SimOptions.StrategyName(o.Strategy)} autoplay. A player's lifetime: {lifetime.Days} days of {lifetime.SessionsPerDay} sessions of {lifetime.GamesPerSession} games "
            + $"({lifetime.Games} games in {lifetime.Sessions} starts of the game). Language {o.Lang}, cash service "
            + (o.CashSettingsFile != null ? "settings " + Path.GetFileName(o.CashSettingsFile) : "with its default settings") + "."))
          .Append("<br>").Append(E($"Played in {r.Seconds.ToString("0", Inv)} s by {r.Workers} worker processes; intervals from {o.Resamples.ToString("N0", Inv)} resamples of the players.")).Append("</p>\n");

        sb.Append("<h2>What the ads are taken to pay</h2>\n<table>\n<tr><th>ad kind</th>");
        foreach (var s in compared.Samples) sb.Append("<th>").Append(E(s.Label)).Append("</th>");
        sb.Append("</tr>\n");
        // Goes through the enum itself, whereas the revenue rows of SimFigureTable come from a
        // list kept by hand. A new ad kind would show up here at once but needs an entry there to
        // get its own row.
        foreach (var kind in Enum.GetValues<AdKind>())
        {
            sb.Append("<tr><td>").Append(E(EcpmSettings.KeyOf(kind))).Append(" (per 1,000 impressions)</td>");
            // The rate is looked up by the variant's label, so variants can have different rates
            // for the same kind.
            foreach (var s in compared.Samples) sb.Append("<td>").Append(E(EcpmSettings.Shown(ecpm.Of(kind, s.Label)))).Append("</td>");
            sb.Append("</tr>\n");
        }
        // The refresh time is one value for the run, so its cell spans the columns of all samples.
        sb.Append("<tr><td>banner paid again after (seconds on screen)</td><td colspan=\"").Append(compared.Samples.Count).Append("\">")
          .Append(E(EcpmSettings.Shown((ecpm.BannerRefreshSeconds, ecpm.BannerRefreshAssumption)))).Append("</td></tr>\n</table>\n")
          .Append("<p class=\"note\">Amounts are in the cash service's currency. Values marked as assumptions are the packaged guesses, not a network's figures: "
            + "give real ones with --ecpm FILE (see ecpm.json beside this page for the form). Revenue counts only ads the ad network's stand-in put on screen.</p>\n");

        sb.Append("<h2>Figures</h2>\n");
        Table(sb, r, compared);
        // Counts as tested only what isn't the base and has a finite p-value, the same rule that
        // SimFindings uses for its sentence.
        int tested = compared.Estimates.Count(e => !e.IsBase && double.IsFinite(e.P)), marked = compared.Estimates.Count(e => e.Mark != 0);
        // The significance level and the chance of a false mark both follow SimBootstrap.Alpha,
        // but the 95 % of the intervals is fixed text and wouldn't follow a change.
        sb.Append("<p class=\"note\">Each value is the estimate with its 95 % bootstrap interval over players in brackets. ▲ ▼ mark a difference to ")
          .Append(E(compared.Samples[0].Label)).Append($" that stays significant at {SimBootstrap.Alpha.ToString("0.##", Inv)} after Holm's correction for the {tested} differences compared at once "
            + $"({marked} marked): the chance that any mark on this page is chance alone is at most {SimBootstrap.Alpha * 100:0} %. A difference whose interval excludes zero but is not marked "
            + "would be marked by a single comparison, not by this many. Counts of what was played have no interval.</p>\n");

        // The caption is chosen by file name, so a renamed picture needs its entry in Caption
        // renamed as well.
        foreach (var (file, title) in pictures) Picture(sb, file, title, Caption(file));

        if (sweep != null)
        {
            // SameAs holds, for a variant, the index of another variant with the same settings, or
            // a negative number for none. Such a sweep value gets a sentence saying whose players
            // it shares. The length check comes first because the array may be shorter than the
            // variant number, and indexing it would then throw.
            sb.Append("<h2>").Append(E($"Sweep of {variants.Sweep.Name}")).Append("</h2>\n<p class=\"meta\">")
              .Append(E($"{compared.Samples[0].Label} played with {variants.Sweep.Name} set to {string.Join(", ", variants.Sweep.Values)}, "
                + $"{o.PlayersPerSweepValue.ToString("N0", Inv)} players each (the same seeds for every value); marks compare each value with the first, Holm-corrected over this sweep's differences."
                + string.Concat(sweep.Samples.Where(s => r.SameAs.Length > s.Variant && r.SameAs[s.Variant] >= 0)
                    .Select(s => $" {s.Label} leaves {r.Labels[r.SameAs[s.Variant]]} as it is: its players are {r.Labels[r.SameAs[s.Variant]]}'s first {o.PlayersPerSweepValue.ToString("N0", Inv)}."))))
              .Append("</p>\n");
            Table(sb, r, sweep);
            // Sweep pictures share one fixed caption and don't go through Caption, so their file
            // names needn't be known there.
            foreach (var (file, title) in swept)
                Picture(sb, file, title, "Each point is the estimate for the value; the band is its 95 % bootstrap interval over players. Every figure is in sweep.csv.");
        }

        sb.Append("<h2>Data</h2>\n<p>");
        // The file names are fixed text and go into the links without encoding; only the
        // descriptions are encoded. They must match the names under which the files are written.
        var files = new List<(string, string)>
        {
            ("games.csv", "one row per game"), ("players.csv", "one row per player (installation)"),
            ("hard_pieces.csv", "hard pieces per slot by pieces placed"),
            ("summary.csv", "every figure: estimate, interval, difference, its interval, p-values and the mark"),
        };
        // Listed only when a sweep was run, so that the page doesn't link to a file without
        // content to show.
        if (sweep != null) files.Add(("sweep.csv", "every figure of the sweep, the same columns with the value first"));
        files.Add(("ecpm.json", "the revenue per thousand impressions used"));
        files.Add((SimReport.FindingsFile, "this report's statements in markdown, for the docs"));
        foreach (var (file, what) in files) sb.Append($"<a href=\"{file}\">{file}</a>: {E(what)}<br>");
        sb.Append("</p>\n<p class=\"note\">Minutes are the game's own time: the headless game runs on a fixed clock of 60 frames a second, "
            + "so they follow from the seeds and not from this machine. The autoplay plays faster than most people (a piece in well under a second), "
            + "so counts per minute that follow the lines cleared run high, while the red packets' own intervals hold. Every variant's red packets "
            + "went to the simulation's own cash service (a temporary database per worker, on the game's clock).</p>\n</body></html>\n");
        return sb.ToString();
    }

    /// <summary>
    /// Encodes the title and the caption itself, so callers pass plain text.
    /// </summary>
    static void Picture(StringBuilder sb, string file, string title, string caption) =>
        sb.Append("<h2>").Append(E(title)).Append("</h2>\n<img src=\"").Append(E(file)).Append("\" alt=\"").Append(E(title)).Append("\">\n")
          .Append("<p class=\"note\">").Append(E(caption)).Append("</p>\n");

    /// <summary>
    /// Writes one row per entry of SimFigureTable, with a column per sample and then a column per
    /// difference to the first sample. The family must hold an estimate for each figure and sample,
    /// since a missing one makes First throw.
    /// </summary>
    static void Table(StringBuilder sb, SimResults r, SimFamily family)
    {
        var samples = family.Samples;
        sb.Append("<table>\n<tr><th>figure</th><th>unit</th>");
        foreach (var s in samples) sb.Append("<th>").Append(E(s.Label)).Append("</th>");
        // Starts at 1 because the base isn't compared with itself; with a single sample there are
        // no difference columns.
        for (int v = 1; v < samples.Count; v++) sb.Append("<th>").Append(E(samples[v].Label + " − " + samples[0].Label)).Append("</th>");
        sb.Append("</tr>\n");
        // Null differs from any section name, so the first figure already opens a heading.
        string section = null;
        foreach (var figure in SimFigureTable.All)
        {
            // The row follows the order of the samples, so row[v] belongs under the header of
            // samples[v] and row[0] is the base.
            var row = samples.Select(s => family.Estimates.First(e => e.Variant == s.Variant && ReferenceEquals(e.Figure, figure))).ToList();
            if (figure.Section != section)
            {
                section = figure.Section;
                // The heading spans figure, unit, n estimates and n − 1 differences, which makes 1
                // + 2n columns: 7 for three samples.
                sb.Append($"<tr class=\"section\"><td colspan=\"{1 + 2 * samples.Count}\">{E(section)}</td></tr>\n");
            }
            // Title has lost the leading spaces that mark a sub-row, so the indent is tested on
            // Name and written as non-breaking spaces, which HTML doesn't collapse.
            sb.Append("<tr><td>").Append(figure.Name.StartsWith("  ", StringComparison.Ordinal) ? "&nbsp;&nbsp;&nbsp;" : "").Append(E(figure.Title))
              .Append("</td><td>").Append(E(figure.Unit)).Append("</td>");
            foreach (var e in row) sb.Append("<td>").Append(Value(e.Estimate, e.Low, e.High, figure.Format, false)).Append("</td>");
            for (int v = 1; v < row.Count; v++)
            {
                var e = row[v];
                string text = Value(e.Difference, e.DifferenceLow, e.DifferenceHigh, figure.Format, true);
                // Three cases: a marked difference is highlighted with its direction, an unmarked
                // one is greyed with its adjusted p in the tooltip, or a dash if there is none,
                // and a plain count gets neither class nor tooltip because it isn't tested.
                if (e.Mark != 0) sb.Append($"<td class=\"marked\" title=\"Holm-adjusted p {e.AdjustedP.ToString("G3", Inv)}\">{(e.Mark > 0 ? "▲ " : "▼ ")}{text}</td>");
                else if (figure.Estimated) sb.Append($"<td class=\"same\" title=\"Holm-adjusted p {(double.IsFinite(e.AdjustedP) ? e.AdjustedP.ToString("G3", Inv) : "–")}\">{text}</td>");
                else sb.Append($"<td>{text}</td>");
            }
            sb.Append("</tr>\n");
        }
        sb.Append("</table>\n");
    }

    /// <summary>
    /// Returns ready markup, with a span around the interval, so the result must not go through E.
    /// A value that isn't finite gives a dash and no interval.
    /// </summary>
    static string Value(double x, double lo, double hi, string format, bool signed)
    {
        if (!double.IsFinite(x)) return "–";
        // For a difference the sign is written separately from the absolute value: −2.5 with
        // "0.##" becomes a true minus sign and "2.5", and exactly zero gets ±. The bounds of the
        // interval keep the sign that ToString gives them.
        string s = signed ? (x > 0 ? "+" : x < 0 ? "−" : "±") + Math.Abs(x).ToString(format, Inv) : x.ToString(format, Inv);
        if (double.IsFinite(lo) && double.IsFinite(hi))
            s += $" <span class=\"ci\">[{lo.ToString(format, Inv)}, {hi.ToString(format, Inv)}]</span>";
        return s;
    }

    /// <summary>
    /// Plain text keyed by picture file; markup in it would be shown literally, since Picture
    /// encodes it. Numbers such as the stretches of 15 or the bonus amounts are typed in here, so
    /// they have to be changed along with SimFigures.HardStretch and the game's rules. A file that
    /// isn't listed gets an empty caption rather than an error.
    /// </summary>
    static string Caption(string file) => file switch
    {
        "money.png" => "Per player, averaged over all the variant's players: what the ads shown have earned (solid), the cash the service paid out for accepted withdrawals (dashed) and the cash it credited to balances (dotted; owed, not yet paid), by minutes of play since installation. Players whose lifetime ended keep their totals.",
        "money_by_kind.png" => "What the ads of each kind earned per player over the lifetime, the cash paid out, and the margin (revenue less cash paid out), with 95 % bootstrap intervals over players.",
        "score.png" => "Share of games by final score; dashed lines are each variant's median (with its 10th and 90th percentiles in the legend).",
        "pieces.png" => "Share of games by the number of pieces placed before game over.",
        "lines.png" => "Share of games by lines cleared.",
        "clears.png" => "How many lines each clear took at once: clears of 2, 3 and 4 or more lines bring the bonus of 50, 100 and 150.",
        "hard_pieces.png" => "For sets offered after a number of pieces placed in the game (in stretches of 15, as the hard table steps): how often each slot held a hard piece.",
        "no_fit.png" => "Game-over checks run after every set and every placement that leaves pieces in the slots; in a check where no piece fits as it lies, the player must turn a piece (paying a rotation, or watching a video at the extra-rotations page) or the game ends. Bars show the mean per game with its 95 % interval over players.",
        "endings.png" => "What ended each game: no piece fitting after a placement, a new set of which neither guaranteed slot found a fitting piece, or the extra-rotations page left to close or run out.",
        "rotations.png" => "Rotations spent on taps, refunded when a turned piece comes back to 0 degrees, the extra-rotations pages shown, and the videos watched for rotations, per game.",
        "red_packets.png" => "Asks: cleared lines that reached the trigger count. Checks: the asks that the controller's interval let through to the cash service. Grants: checks that got a packet. Offers shown count reminders of a waiting packet too.",
        "red_packets_per_minute.png" => "The same counts over all the minutes played (game, pop-ups, panels and ads), with the rewarded videos.",
        "ads.png" => "Ads the ad network's stand-in put on screen, per game (the first game of a session carries its splash): rewarded videos (and what the rewarded ones paid for), interstitials, banner impressions, native cards. Whiskers: 95 % intervals over players.",
        "threshold.png" => "Share of players whose balance reached the withdrawal threshold by each minute of play since their installation; players who stopped before it count until they stopped (Kaplan–Meier).",
        _ => "",
    };
}
