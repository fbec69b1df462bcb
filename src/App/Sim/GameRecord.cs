namespace BlockPuzzle.App.Sim;

/// <summary>
/// What one game of the balance report did, counted from the game's own events. A game runs from its start to the
/// start of the next one, so what its game over leads to (the pop-up, an interstitial on replay) is counted with it.
/// </summary>
public sealed class GameRecord
{
    public int Variant { get; set; }
    public int Player { get; set; }
    /// <summary>The game's place in its player's run of games, from 0.</summary>
    public int Game { get; set; }
    public int Seed { get; set; }
    /// <summary>The session (one start of the game) it was played in, from 0 over the player's lifetime, and its day.</summary>
    public int Session { get; set; }
    public int Day { get; set; }

    public int Score { get; set; }
    /// <summary>Pieces placed.</summary>
    public int Pieces { get; set; }
    public int Lines { get; set; }
    /// <summary>Clears by their number of lines: one, two, three, four or more at once.</summary>
    public int Clears1 { get; set; }
    public int Clears2 { get; set; }
    public int Clears3 { get; set; }
    public int Clears4 { get; set; }
    /// <summary>Lines that went in clears of two or more at once.</summary>
    public int MultiLines { get; set; }

    /// <summary>Sets of three offered, and the hard pieces among them by slot.</summary>
    public int Sets { get; set; }
    public int HardSlot0 { get; set; }
    public int HardSlot1 { get; set; }
    public int HardSlot2 { get; set; }

    /// <summary>Game-over checks (after every set and every placement that leaves pieces), those where no offered piece fitted as it lay, and where none fitted even turned.</summary>
    public int FitChecks { get; set; }
    public int NoFitAsLaid { get; set; }
    public int NoFitAtAll { get; set; }
    /// <summary>How the game ended: "board" (nothing fits after a placement), "offer" (a new set that cannot be played), "page" (the extra-rotations page closed or ran out), "other".</summary>
    public string End { get; set; } = "";

    public int RotationsSpent { get; set; }
    public int RotationsRefunded { get; set; }
    public int ExtraRotationPages { get; set; }

    /// <summary>Red packets: the game's requests (every cleared line that reaches the trigger count), the checks sent to the cash service, grants, offers shown (reminders included), offers closed, packets opened and their cents.</summary>
    public int RedAsks { get; set; }
    public int RedChecks { get; set; }
    public int RedGrants { get; set; }
    public int RedOffers { get; set; }
    public int RedClosed { get; set; }
    public int RedOpened { get; set; }
    public long RedCents { get; set; }

    /// <summary>Rewarded videos watched to their reward, by what they paid for.</summary>
    public int VideosOpenRed { get; set; }
    public int VideosPage { get; set; }
    public int VideosButton { get; set; }
    /// <summary>Interstitials shown, and of them those asked for on replay and after closed offers.</summary>
    public int Interstitials { get; set; }
    public int InterstitialsReplay { get; set; }
    public int InterstitialsClosedOffers { get; set; }

    /// <summary>
    /// Ads the ad network's stand-in put on screen during the game's span (what an ad network pays for):
    /// rewarded videos opened (interstitials opened are <see cref="Interstitials"/>), banner impressions (each display of a loaded banner, and one more
    /// for every refresh interval it stays on screen) with the seconds it was on screen, native cards and splashes.
    /// </summary>
    public int RewardedShown { get; set; }
    public int BannerImpressions { get; set; }
    public double BannerSeconds { get; set; }
    public int NativesShown { get; set; }
    public int SplashesShown { get; set; }

    /// <summary>Withdrawals the cash service accepted during the game's span, and the cents they paid out.</summary>
    public int WithdrawalsPaid { get; set; }
    public long PaidCents { get; set; }

    /// <summary>Minutes of the game's own time: the game itself (start to game over), and its whole span (to the next start).</summary>
    public double PlayMinutes { get; set; }
    public double SpanMinutes { get; set; }
    /// <summary>Minutes of play since the installation (every session's time added up), at the end of the game's span.</summary>
    public double EndMinute { get; set; }

    public int Videos => VideosOpenRed + VideosPage + VideosButton;
}
