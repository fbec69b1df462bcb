namespace BlockPuzzle.App.Sim;

/// <summary>The kinds of ad the ad network pays for, in the report's order.</summary>
public enum AdKind
{
    RewardedVideo,
    Interstitial,
    Banner,
    Native,
    Splash,
}
