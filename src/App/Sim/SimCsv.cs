/*
 * Turns a finished set of simulation results into CSV texts, built in memory and returned as
 * strings for the caller to store. Rows come out in the order of the lists handed in, so any
 * sorting has to happen before. Records carry a variant's index, which is looked up in the
 * results' labels to give the name written. Text goes through Field for quoting and fractional
 * numbers through Format for rounding, so cells look alike in all the tables.
 */
using System.Globalization;
using System.Text;

namespace BlockPuzzle.App.Sim;

/// <summary>The raw figures as CSV: one row per game, per player, and per stretch of a game for the hard pieces.</summary>
public static class SimCsv
{
    /// <summary>
    /// A culture with a decimal comma would write 0.5 as 0,5 and split it into two cells.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Header and rows both walk this array, so a column added here appears in both at the same
    /// place. The getters return object, which lets Format choose by the value's runtime type.
    /// </summary>
    static readonly (string Name, Func<GameRecord, object> Value)[] GameColumns =
    {
        ("score", g => g.Score), ("pieces", g => g.Pieces), ("lines", g => g.Lines),
        ("clears_1", g => g.Clears1), ("clears_2", g => g.Clears2), ("clears_3", g => g.Clears3), ("clears_4_or_more", g => g.Clears4),
        ("multi_line_lines", g => g.MultiLines),
        ("sets", g => g.Sets), ("hard_slot_0", g => g.HardSlot0), ("hard_slot_1", g => g.HardSlot1), ("hard_slot_2", g => g.HardSlot2),
        ("fit_checks", g => g.FitChecks), ("no_fit_as_laid", g => g.NoFitAsLaid), ("no_fit_at_all", g => g.NoFitAtAll), ("end", g => g.End),
        ("rotations_spent", g => g.RotationsSpent), ("rotations_refunded", g => g.RotationsRefunded), ("extra_rotation_pages", g => g.ExtraRotationPages),
        ("red_asks", g => g.RedAsks), ("red_checks", g => g.RedChecks), ("red_grants", g => g.RedGrants), ("red_offers", g => g.RedOffers),
        ("red_closed", g => g.RedClosed), ("red_opened", g => g.RedOpened), ("red_cents", g => g.RedCents),
        ("videos_open_red", g => g.VideosOpenRed), ("videos_rotations_page", g => g.VideosPage), ("videos_rotations_button", g => g.VideosButton),
        ("interstitials", g => g.Interstitials), ("interstitials_asked_replay", g => g.InterstitialsReplay), ("interstitials_asked_closed_offers", g => g.InterstitialsClosedOffers),
        ("play_minutes", g => g.PlayMinutes), ("span_minutes", g => g.SpanMinutes), ("end_minute", g => g.EndMinute),
    };

    public static string Games(SimResults r)
    {
        var sb = new StringBuilder("variant,player,seed,game," + string.Join(',', GameColumns.Select(c => c.Name)) + "\n");
        foreach (var g in r.Games)
        {
            // These four cells are written by hand and must keep the order of the names that start
            // the header.
            sb.Append(Field(r.Labels[g.Variant])).Append(',').Append(Num(g.Player)).Append(',').Append(Num(g.Seed)).Append(',').Append(Num(g.Game));
            foreach (var (_, value) in GameColumns) sb.Append(',').Append(Format(value(g)));
            sb.Append('\n');
        }
        return sb.ToString();
    }

    public static string Players(SimResults r)
    {
        // The header is separate from the row code below: a column added or moved in one must be
        // changed in the other too. A threshold never reached gives an empty cell, which keeps it
        // apart from minute 0.
        var sb = new StringBuilder("variant,player,seed,games,minutes,threshold_minute,threshold_cents,balance_cents,packets_opened,withdrawals,problem\n");
        foreach (var p in r.Players)
            sb.Append(Field(r.Labels[p.Variant])).Append(',').Append(Num(p.Player)).Append(',').Append(Num(p.Seed)).Append(',')
              .Append(Num(p.Games)).Append(',').Append(Format(p.Minutes)).Append(',').Append(p.ThresholdMinute is { } t ? Format(t) : "").Append(',')
              .Append(Num(p.ThresholdCents)).Append(',').Append(Num(p.BalanceCents)).Append(',').Append(Num(p.PacketsOpened)).Append(',')
              .Append(Num(p.Withdrawals)).Append(',').Append(Field(p.Problem ?? "")).Append('\n');
        return sb.ToString();
    }

    /// <summary>Share of hard pieces per slot, by pieces placed in the game before the set (stretches of 15, as the hard table counts).</summary>
    public static string HardBySlot(SimResults r, IReadOnlyList<SimFigures> figures)
    {
        var sb = new StringBuilder("variant,pieces_from,pieces_to,sets,hard_share_slot_0,hard_share_slot_1,hard_share_slot_2\n");
        foreach (var f in figures)
            foreach (var b in f.HardBuckets)
                sb.Append(Field(r.Labels[f.Variant])).Append(',').Append(Num(b.From)).Append(',').Append(Num(b.To)).Append(',').Append(Num(b.Sets))
                  .Append(',').Append(Format(b.Share0)).Append(',').Append(Format(b.Share1)).Append(',').Append(Format(b.Share2)).Append('\n');
        return sb.ToString();
    }

    /// <summary>Every figure of the report: one row per figure and variant, with the difference to the first variant.</summary>
    public static string Summary(SimResults r, IReadOnlyList<SimFigures> figures)
    {
        var sb = new StringBuilder("figure,unit," + string.Join(',', r.Labels.Select(Field)));
        // The label is joined before quoting, so a comma in either name still leaves one cell.
        // With a single variant there are no difference columns.
        for (int v = 1; v < r.Labels.Count; v++) sb.Append(',').Append(Field(r.Labels[v] + " - " + r.Labels[0]));
        sb.Append('\n');
        foreach (var row in SimFigures.Rows(figures))
        {
            sb.Append(Field(row.Name.Trim())).Append(',').Append(Field(row.Unit));
            foreach (var value in row.Values) sb.Append(',').Append(value is { } x ? Format(x) : "");
            // The difference uses the unrounded values, so it can disagree with the printed ones:
            // 0.00006 and 0.00004 print as 0.0001 and 0, their difference as 0. If either side is
            // missing the cell stays empty, which keeps later columns in place.
            for (int v = 1; v < row.Values.Count; v++)
                sb.Append(',').Append(row.Values[v] is { } a && row.Values[0] is { } b ? Format(a - b) : "");
            sb.Append('\n');
        }
        return sb.ToString();
    }

    static string Num(long n) => n.ToString(Inv);

    /// <summary>
    /// The double case must precede IFormattable, which double also implements, or fractions would
    /// skip the rounding. NaN, infinities and null become empty cells.
    /// </summary>
    static string Format(object value) => value switch
    {
        double d => Format(d),
        string s => Field(s),
        IFormattable f => f.ToString(null, Inv),
        _ => value?.ToString() ?? "",
    };

    /// <summary>Numbers to four decimals, so that a seed gives the same text.</summary>
    public static string Format(double d) => double.IsFinite(d) ? Math.Round(d, 4).ToString("0.####", Inv) : "";

    /// <summary>
    /// Quotes only where a separator, quote or line break requires it, doubling inner quotes: a"b
    /// becomes "a""b". Null throws, so callers replace it first.
    /// </summary>
    static string Field(string s) => s.IndexOfAny(new[] { ',', '"', '\n', '\r' }) < 0 ? s : "\"" + s.Replace("\"", "\"\"") + "\"";
}
