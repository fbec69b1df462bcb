namespace VukoGames.ad.Desktop;

/// <summary>A failure the ad network reports: a code of its own and a description.</summary>
public sealed record AdError(int Code, string Description)
{
    public const int NoFill = 1001;
    public const int NothingToShow = 1002;
    public const int PlaybackFailed = 1003;

    public override string ToString() => Code + " " + Description;
}
