/*
 * Turns simulation results into CSV text with four table builders, which return the whole table as
 * a string and leave storing it to the caller. Games and Players read the raw records; the other
 * two take figures or estimates computed beforehand and use SimResults for the variant labels.
 * Headers and rows are written separately, so their column order has to be kept in step by hand,
 * except for the game columns that come from one list. Small formatters at the end fix the culture
 * and quote text, so the output doesn't depend on the machine's locale.
 */
using System.Globalization;
using System.Text;

namespace BlockPuzzle.App.Sim;

/// <summary>The raw figures as CSV: one row per game, per player, and per stretch of a game for the hard pieces.</summary>
public static class SimCsv
{
    /// <summary>
    /// A culture with a decimal comma would split one number into two cells.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// A pair holds one column's header and its getter, so adding, removing or moving an entry
    /// changes header and rows together. The values are boxed, and Format picks their text by
    /// runtime type.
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
        ("rewarded_shown", g => g.RewardedShown), ("banner_impressions", g => g.BannerImpressions), ("banner_seconds", g => g.BannerSeconds),
        ("natives_shown", g => g.NativesShown), ("splashes_shown", g => g.SplashesShown),
        ("withdrawals_paid", g => g.WithdrawalsPaid), ("paid_cents", g => g.PaidCents),
        ("play_minutes", g => g.PlayMinutes), ("span_minutes", g => g.SpanMinutes), ("end_minute", g => g.EndMinute),
    };

    public static string Games(SimResults r)
    {
        // The six leading names are matched by the six appends that open a row below; the rest
        // follows GameColumns in list order.
        var sb = new StringBuilder("variant,player,seed,game,session,day," + string.Join(',', GameColumns.Select(c => c.Name)) + "\n");
        foreach (var g in r.Games)
        {
            sb.Append(Field(r.Labels[g.Variant])).Append(',').Append(Num(g.Player)).Append(',').Append(Num(g.Seed)).Append(',').Append(Num(g.Game))
              .Append(',').Append(Num(g.Session)).Append(',').Append(Num(g.Day));
            foreach (var (_, value) in GameColumns) sb.Append(',').Append(Format(value(g)));
            sb.Append('\n');
        }
        return sb.ToString();
    }

    public static string Players(SimResults r)
    {
        var sb = new StringBuilder("variant,player,seed,games,sessions,minutes,threshold_minute,threshold_cents,balance_cents,packets_opened,withdrawals,problem\n");
        // A null ThresholdMinute becomes an empty cell, distinct from a threshold reached at
        // minute 0. A null Problem is turned into empty text first, because Field would throw on
        // null.
        foreach (var p in r.Players)
            sb.Append(Field(r.Labels[p.Variant])).Append(',').Append(Num(p.Player)).Append(',').Append(Num(p.Seed)).Append(',')
              .Append(Num(p.Games)).Append(',').Append(Num(p.Sessions)).Append(',').Append(Format(p.Minutes)).Append(',').Append(p.ThresholdMinute is { } t ? Format(t) : "").Append(',')
              .Append(Num(p.ThresholdCents)).Append(',').Append(Num(p.BalanceCents)).Append(',').Append(Num(p.PacketsOpened)).Append(',')
              .Append(Num(p.Withdrawals)).Append(',').Append(Field(p.Problem ?? "")).Append('\n');
        return sb.ToString();
    }

    /// <summary>Share of hard pieces per slot, by pieces placed in the game before the set (stretches of 15, as the hard table counts).</summary>
    public static string HardBySlot(SimResults r, IReadOnlyList<SimFigures> figures)
    {
        var sb = new StringBuilder("variant,pieces_from,pieces_to,sets,hard_share_slot_0,hard_share_slot_1,hard_share_slot_2\n");
        // Stretches without sets are missing from HardBuckets and get no row; the open last
        // stretch shows int.MaxValue, 2147483647, as its pieces_to.
        foreach (var f in figures)
            foreach (var b in f.HardBuckets)
                sb.Append(Field(r.Labels[f.Variant])).Append(',').Append(Num(b.From)).Append(',').Append(Num(b.To)).Append(',').Append(Num(b.Sets))
                  .Append(',').Append(Format(b.Share0)).Append(',').Append(Format(b.Share1)).Append(',').Append(Format(b.Share2)).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Every figure of the report, one row per figure and variant: the estimate and its 95 % interval, and for every
    /// variant after the first the difference to the first, its interval, its p-value, that p adjusted (Holm) and the
    /// mark ("higher", "lower", or empty). With valueColumn, a first column names the swept value.
    /// </summary>
    public static string Estimates(SimResults r, IReadOnlyList<SimEstimate> estimates, string valueColumn = null)
    {
        var sb = new StringBuilder(valueColumn != null ? Field(valueColumn) + "," : "");
        sb.Append("section,figure,unit,variant,estimate,ci_low,ci_high,difference,difference_ci_low,difference_ci_high,p_value,p_holm,mark\n");
        // Sorting by table position and then by variant puts a figure's variants in adjacent rows,
        // whatever order the estimates arrive in.
        foreach (var e in estimates.OrderBy(e => Index(e.Figure)).ThenBy(e => e.Variant))
        {
            // The swept value is cut from the variant's label by dropping the column name and one
            // separator character: with a name of 5 characters the value starts at index 6. Labels
            // need that prefix, and one shorter than it makes the range throw.
            if (valueColumn != null) sb.Append(Field(r.Labels[e.Variant][(valueColumn.Length + 1)..])).Append(',');
            sb.Append(Field(e.Figure.Section)).Append(',').Append(Field(e.Figure.Title)).Append(',').Append(Field(e.Figure.Unit)).Append(',')
              .Append(Field(r.Labels[e.Variant])).Append(',').Append(Format(e.Estimate)).Append(',').Append(Format(e.Low)).Append(',').Append(Format(e.High)).Append(',')
              .Append(Format(e.Difference)).Append(',').Append(Format(e.DifferenceLow)).Append(',').Append(Format(e.DifferenceHigh)).Append(',')
              .Append(FormatP(e.P)).Append(',').Append(FormatP(e.AdjustedP)).Append(',')
              .Append(e.Mark > 0 ? "higher" : e.Mark < 0 ? "lower" : "").Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Finds a figure's table position by reference, because SimFigure is a record and == would
    /// compare its members instead.
    /// </summary>
    static int Index(SimFigure f)
    {
        for (int i = 0; i < SimFigureTable.All.Count; i++) if (ReferenceEquals(SimFigureTable.All[i], f)) return i;
        // A figure that isn't an entry of the table sorts behind those that are.
        return int.MaxValue;
    }

    /// <summary>p-values to six significant digits (they can be tiny).</summary>
    static string FormatP(double p) => double.IsFinite(p) ? p.ToString("G6", Inv) : "";

    static string Num(long n) => n.ToString(Inv);

    /// <summary>
    /// The order of the cases matters: a double is IFormattable too, so it has to be caught first
    /// to get its rounding. Strings go through Field for quoting, and null becomes an empty cell.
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
    /// Quotes a cell only if it holds a comma, a quote or a line break, and doubles the quotes
    /// inside: a"b,c becomes "a""b,c". Left bare, such text would shift the columns or end the row
    /// early.
    /// </summary>
    static string Field(string s) => s.IndexOfAny(new[] { ',', '"', '\n', '\r' }) < 0 ? s : "\"" + s.Replace("\"", "\"\"") + "\"";
}
