namespace BlockPuzzle.Engine;

/// <summary>
/// The date and time the game sees. Normally the machine's clock; in a simulated run (headless on the fixed
/// step) it is a start instant plus the world's real-time clock, so a seed reproduces a run, dates included.
/// </summary>
public static class WallClock
{
    static Func<DateTime> _utcNow = () => DateTime.UtcNow;

    static WallClock()
    {
        World.WorldCreated += _ => UseMachineClock();
    }

    public static DateTime UtcNow => _utcNow();
    public static DateTime Now => _utcNow().ToLocalTime();
    public static long UnixMilliseconds => new DateTimeOffset(_utcNow()).ToUnixTimeMilliseconds();

    public static void UseMachineClock() => _utcNow = () => DateTime.UtcNow;

    /// <summary>From now on the time is startUtc plus the world's elapsed real time.</summary>
    public static void Simulate(World world, DateTime startUtc)
    {
        startUtc = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc);
        _utcNow = () => startUtc.AddSeconds(world.Clock.RealTime);
    }
}
