/*
 * Turns finished simulation results into a directory with CSV files, pictures and an HTML page
 * that shows them together. Write first computes the figures per variant, which the summaries, the
 * pictures and the page then share. The page comes last because it needs the list of pictures that
 * SimPlots returns. Variant 0 is the baseline: the table's extra columns compare the others with
 * it, through Difference. Texts are encoded with E on their way into the markup, while Difference
 * returns finished cells that are appended as they are.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace BlockPuzzle.App.Sim;

/// <summary>
/// Writes the report: report.html with its pictures beside it, and the figures as CSV (games.csv, players.csv,
/// hard_pieces.csv, summary.csv). Everything in it follows from the options and the seeds, so a run with the same
/// ones writes the same CSV.
/// </summary>
public static class SimReport
{
    public const string HtmlFile = "report.html";
    /// <summary>
    /// Keeps decimal points and digit grouping in the page's table independent of the machine's
    /// regional settings.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void Write(SimResults r, string dir)
    {
        Directory.CreateDirectory(dir);
        // The position in this list is the variant number, as in r.Labels. The table's columns,
        // the colours and the baseline depend on the two staying aligned.
        var figures = Enumerable.Range(0, r.Labels.Count).Select(v => new SimFigures(r, v)).ToList();
        File.WriteAllText(Path.Combine(dir, "games.csv"), SimCsv.Games(r));
        File.WriteAllText(Path.Combine(dir, "players.csv"), SimCsv.Players(r));
        File.WriteAllText(Path.Combine(dir, "hard_pieces.csv"), SimCsv.HardBySlot(r, figures));
        File.WriteAllText(Path.Combine(dir, "summary.csv"), SimCsv.Summary(r, figures));
        var pictures = SimPlots.Write(r, figures, dir);
        File.WriteAllText(Path.Combine(dir, HtmlFile), Html(r, figures, pictures));
    }

    /// <summary>
    /// Takes null as an empty text, so optional strings need no check by the caller.
    /// </summary>
    static string E(string s) => WebUtility.HtmlEncode(s ?? "");

    static string Html(SimResults r, IReadOnlyList<SimFigures> f, List<(string File, string Title)> pictures)
    {
        var o = r.Options;
        var sb = new StringBuilder();
        sb.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Balance report</title>\n<style>\n")
          .Append("body{font-family:'DejaVu Sans',Helvetica,Arial,sans-serif;margin:2em auto;max-width:1000px;color:#222;line-height:1.4}\n")
          .Append("h1{margin-bottom:.2em}h2{margin-top:1.6em;border-bottom:1px solid #ddd;padding-bottom:.2em}\n")
          .Append("table{border-collapse:collapse;width:100%;font-size:14px}th,td{padding:4px 8px;border-bottom:1px solid #eee;text-align:right}\n")
          .Append("th:first-child,td:first-child{text-align:left}tr.section td{font-weight:bold;background:#f6f6f6;text-align:left}\n")
          .Append("td.marked{font-weight:bold;background:#fff1c2}td.same{color:#888}\n")
          .Append(".meta{color:#555}.note{color:#555;font-size:13px}img{max-width:100%;border:1px solid #eee;margin:.5em 0}\n")
          .Append(".swatch{display:inline-block;width:.9em;height:.9em;border-radius:2px;margin-right:.3em;vertical-align:-.1em}\n")
          .Append("</style></head><body>\n");
        sb.Append("<h1>Balance report</h1>\n<p class=\"meta\">");
        sb.Append(string.Join(" &nbsp; ", r.Labels.Select((l, v) => $"<span class=\"swatch\" style=\"background:{SimPlots.HexOf(v)}\"></span>{E(l)}")));
        // Reads the player count from the first variant on behalf of all, so at least one variant
        // is needed. Only the names of the input files are printed, not their directories.
        sb.Append("<br>").Append(E($"{o.Games.ToString("N0", Inv)} games per variant from {Path.GetFileName(o.VariantsFile)}, seed {o.Seed}, "
            + $"{SimOptions.StrategyName(o.Strategy)} autoplay, {f[0].PlayerCount} players of up to {o.GamesPerPlayer} games each (player p plays with seed {o.Seed} + p in every variant), "
            + $"language {o.Lang}, cash service {(o.CashSettingsFile != null ? "settings " + Path.GetFileName(o.CashSettingsFile) : "with its default settings")}."))
          .Append("<br>").Append(E($"Played in {r.Seconds.ToString("0", Inv)} s by {r.Workers} worker processes.")).Append("</p>\n");

        sb.Append("<h2>Figures</h2>\n<table>\n<tr><th>figure</th><th>unit</th>");
        foreach (var l in r.Labels) sb.Append("<th>").Append(E(l)).Append("</th>");
        // One difference column for each variant after the first; with a single variant there are
        // none.
        for (int v = 1; v < r.Labels.Count; v++) sb.Append("<th>").Append(E(r.Labels[v] + " − " + r.Labels[0])).Append("</th>");
        sb.Append("</tr>\n");
        string section = null;
        foreach (var row in SimFigures.Rows(f))
        {
            if (row.Section != section)
            {
                section = row.Section;
                // Spans figure, unit, n values and n - 1 differences. For three variants that is 2
                // + 6 - 1 = 7 columns.
                sb.Append($"<tr class=\"section\"><td colspan=\"{2 + 2 * r.Labels.Count - 1}\">{E(section)}</td></tr>\n");
            }
            sb.Append("<tr><td>").Append(E(row.Name.Trim())).Append("</td><td>").Append(E(row.Unit)).Append("</td>");
            // A missing value and one that is not finite both become a dash, so a ratio without a
            // denominator never shows up as NaN.
            foreach (var x in row.Values) sb.Append("<td>").Append(x is { } d && double.IsFinite(d) ? d.ToString(row.Format, Inv) : "–").Append("</td>");
            for (int v = 1; v < row.Values.Count; v++) sb.Append(Difference(row, v));
            sb.Append("</tr>\n");
        }
        // Explains the marks set by Difference, which leaves the decision to SimStats.Differ. If
        // the test there changes, this wording has to follow.
        sb.Append("</table>\n<p class=\"note\">▲ ▼ mark a difference larger than 1.96 times its standard error (about 95 % confidence) for means and shares; "
            + "unmarked differences of means and shares may be chance; percentiles and times are shown without a test.</p>\n");

        foreach (var (file, title) in pictures)
            sb.Append("<h2>").Append(E(title)).Append("</h2>\n<img src=\"").Append(E(file)).Append("\" alt=\"").Append(E(title)).Append("\">\n")
              .Append("<p class=\"note\">").Append(E(Caption(file))).Append("</p>\n");

        sb.Append("<h2>Data</h2>\n<p>");
        // These names repeat the ones used in Write; a file renamed there needs the same change
        // here, or its link leads nowhere.
        foreach (var (file, what) in new[]
                 {
                     ("games.csv", "one row per game"), ("players.csv", "one row per player (installation)"),
                     ("hard_pieces.csv", "hard pieces per slot by pieces placed"), ("summary.csv", "the figures above"),
                 })
            sb.Append($"<a href=\"{file}\">{file}</a>: {E(what)}<br>");
        sb.Append("</p>\n<p class=\"note\">Minutes are the game's own time: the headless game runs on a fixed clock of 60 frames a second, "
            + "so they follow from the seeds and not from this machine. The autoplay plays faster than most people (a piece in well under a second), "
            + "so counts per minute that follow the lines cleared run high, while the red packets' own intervals hold. Every variant's red packets "
            + "went to the simulation's own cash service (a temporary database per worker, on the game's clock).</p>\n</body></html>\n");
        return sb.ToString();
    }

    /// <summary>
    /// Builds the cell comparing variant v with variant 0. If either value is missing or not
    /// finite, there is nothing to compare and the cell is a dash.
    /// </summary>
    static string Difference(SimFigures.Row row, int v)
    {
        if (row.Values[v] is not { } b || row.Values[0] is not { } a || !double.IsFinite(a) || !double.IsFinite(b)) return "<td>–</td>";
        double d = b - a;
        // The sign is chosen before rounding, so a tiny difference can read "+0"; only an exact
        // zero gets "±".
        string text = (d > 0 ? "+" : d < 0 ? "−" : "±") + Math.Abs(d).ToString(row.Format, Inv);
        // From 200 to 230 points reads "+30 (+15 %)". Shares get no relative change, since a
        // percentage of a percentage would be misread: 12.5 % to 10.0 % reads "−2.5", in
        // percentage points. A baseline of 0 has no relative change either.
        if (a != 0 && row.Unit != "%") text += " (" + (d >= 0 ? "+" : "−") + Math.Abs(d / a * 100).ToString("0", Inv) + " %)";
        // Only means and shares carry errors. Other rows, such as percentiles, fall through to the
        // plain cell below, so they are neither marked nor greyed.
        if (row.Errors[v] is { } eb && row.Errors[0] is { } ea)
        {
            if (SimStats.Differ(a, ea, b, eb)) return $"<td class=\"marked\">{(d > 0 ? "▲ " : "▼ ")}{text}</td>";
            return $"<td class=\"same\">{text}</td>";
        }
        return $"<td>{text}</td>";
    }

    /// <summary>
    /// Matched on the file names that SimPlots.Write hands out. Some texts spell out figures that
    /// live in code, such as the stretches of 15 from SimFigures.HardStretch, and must be changed
    /// along with them.
    /// </summary>
    static string Caption(string file) => file switch
    {
        "score.png" => "Share of games by final score; dashed lines are each variant's median (with its 10th and 90th percentiles in the legend).",
        "pieces.png" => "Share of games by the number of pieces placed before game over.",
        "lines.png" => "Share of games by lines cleared.",
        "clears.png" => "How many lines each clear took at once: clears of 2, 3 and 4 or more lines bring the bonus of 50, 100 and 150.",
        "hard_pieces.png" => "For sets offered after a number of pieces placed in the game (in stretches of 15, as the hard table steps): how often each slot held a hard piece.",
        "no_fit.png" => "Game-over checks run after every set and every placement that leaves pieces in the slots; in a check where no piece fits as it lies, the player must turn a piece (paying a rotation, or watching a video at the extra-rotations page) or the game ends. Bars show the mean per game with its 95 % interval.",
        "endings.png" => "What ended each game: no piece fitting after a placement, a new set of which neither guaranteed slot found a fitting piece, or the extra-rotations page left to close or run out.",
        "rotations.png" => "Rotations spent on taps, refunded when a turned piece comes back to 0 degrees, the extra-rotations pages shown, and the videos watched for rotations, per game.",
        "red_packets.png" => "Asks: cleared lines that reached the trigger count. Checks: the asks that the controller's interval let through to the cash service. Grants: checks that got a packet. Offers shown count reminders of a waiting packet too.",
        "red_packets_per_minute.png" => "The same counts over all the minutes played (game, pop-ups, panels and ads), with the rewarded videos.",
        "ads.png" => "Rewarded videos watched to their reward, by what they paid for, and interstitials shown (on replay, on the cadence; after closed offers), per game.",
        "threshold.png" => "Share of players whose balance reached the withdrawal threshold by each minute of play since their installation; players who stopped before it count until they stopped (Kaplan–Meier).",
        _ => "",
    };
}
