using System.Globalization;
using System.Text;

namespace BlockPuzzle.App.Sim;

/// <summary>The raw figures as CSV: one row per game, per player, and per stretch of a game for the hard pieces.</summary>
public static class SimCsv
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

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
            sb.Append(Field(r.Labels[g.Variant])).Append(',').Append(Num(g.Player)).Append(',').Append(Num(g.Seed)).Append(',').Append(Num(g.Game));
            foreach (var (_, value) in GameColumns) sb.Append(',').Append(Format(value(g)));
            sb.Append('\n');
        }
        return sb.ToString();
    }

    public static string Players(SimResults r)
    {
        var sb = new StringBuilder("variant,player,seed,games,minutes,threshold_minute,threshold_cents,balance_cents,packets_opened,withdrawals,problem\n");
        foreach (var p in r.Players)
            sb.Append(Field(r.Labels[p.Variant])).Append(',').Append(Num(p.Player)).Append(',').Append(Num(p.Seed)).Append(',')
              .Append(Num(p.Games)).Append(',').Append(Format(p.Minutes)).Append(',').Append(p.ThresholdMinute is { } t ? Format(t) : "").Append(',')
              .Append(Num(p.ThresholdCents)).Append(',').Append(Num(p.BalanceCents)).Append(',').Append(Num(p.PacketsOpened)).Append(',')
              .Append(Num(p.Withdrawals)).Append(',').Append(Field(p.Problem ?? "")).Append('\n');
        return sb.ToString();
    }

    static string Num(long n) => n.ToString(Inv);

    static string Format(object value) => value switch
    {
        double d => Format(d),
        string s => Field(s),
        IFormattable f => f.ToString(null, Inv),
        _ => value?.ToString() ?? "",
    };

    /// <summary>Numbers to four decimals, so that a seed gives the same text.</summary>
    public static string Format(double d) => double.IsFinite(d) ? Math.Round(d, 4).ToString("0.####", Inv) : "";

    static string Field(string s) => s.IndexOfAny(new[] { ',', '"', '\n', '\r' }) < 0 ? s : "\"" + s.Replace("\"", "\"\"") + "\"";
}
