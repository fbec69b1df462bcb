namespace BlockPuzzle.App.Sim;

/// <summary>
/// A simulated player's lifetime: a number of days with the same number of sessions on each, and the same number
/// of games in each session. Sessions of a day start at 10:00 and are spread evenly over the following twelve
/// hours (never sooner than half an hour after the previous one ended).
/// </summary>
public sealed record Lifetime(int GamesPerSession, int SessionsPerDay, int Days)
{
    static readonly TimeSpan FirstOfDay = TimeSpan.FromHours(10), Waking = TimeSpan.FromHours(12), Pause = TimeSpan.FromMinutes(30);

    public int Sessions => SessionsPerDay * Days;
    public int Games => GamesPerSession * Sessions;

    /// <summary>The day (from 0) of a session.</summary>
    public int Day(int session) => session / SessionsPerDay;

    /// <summary>When a session starts, given the installation's first day and when the previous session ended.</summary>
    public DateTime Start(DateTime firstDay, int session, DateTime previousEnded)
    {
        var planned = firstDay.Date.AddDays(Day(session)) + FirstOfDay + Waking / SessionsPerDay * (session % SessionsPerDay);
        return session == 0 || planned >= previousEnded + Pause ? planned : previousEnded + Pause;
    }

    /// <summary>The seed of a session's world: the player's own for the first session, then one of its own per session.</summary>
    public static int SessionSeed(int playerSeed, int session) => unchecked(playerSeed + session * 1_000_003);
}
