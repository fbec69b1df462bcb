using BlockPuzzle.Engine;

namespace VukoGames.ad;

/// <summary>
/// The ad network's reward tokens (signed proof of a rewarded video watched to its end) on their way to the
/// servers that check them. While a reward's callback runs, <see cref="Current"/> is its token, so the request the
/// reward unlocks (a packet's opening, a video draw) carries it; every token is also kept for the prize wheel's
/// next report of videos watched, which counts them. Tokens are never logged, stored or uploaded. Main thread only.
/// </summary>
public static class RewardTokens
{
    /// <summary>Header that carries one token, or several separated by commas (a report of videos watched).</summary>
    public const string Header = "rewardToken";

    /// <summary>Tokens kept for the next report; older ones give way (the servers take them for minutes only).</summary>
    public const int MaxUnreported = 8;

    static string _current;
    static readonly List<string> Unreported = new();

    static RewardTokens()
    {
        World.WorldCreated += _ =>
        {
            _current = null;
            Unreported.Clear();
        };
    }

    /// <summary>The token of the reward whose callback is running; null outside one (or for a video without a token).</summary>
    public static string Current => _current;

    /// <summary>Runs a reward's callback with its token as <see cref="Current"/> and keeps the token for the next report.</summary>
    public static void Grant(string token, Action callback)
    {
        if (!string.IsNullOrEmpty(token))
        {
            Unreported.Add(token);
            if (Unreported.Count > MaxUnreported) Unreported.RemoveAt(0);
        }
        var outer = _current;
        _current = string.IsNullOrEmpty(token) ? null : token;
        try { callback?.Invoke(); }
        finally { _current = outer; }
    }

    /// <summary>The kept tokens as one header value (null when there are none), and none kept afterwards.</summary>
    public static string TakeUnreported()
    {
        if (Unreported.Count == 0) return null;
        var value = string.Join(",", Unreported);
        Unreported.Clear();
        return value;
    }
}
