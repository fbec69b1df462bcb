/*
 * Holds time as a UTC tick count that only Advance changes, with interlocked access so server
 * threads can read it while a test moves it.
 */
namespace BlockPuzzle.Servers.Tests.Fixtures;

/// <summary>A clock that moves only when told.</summary>
public sealed class ManualClock : TimeProvider
{
    long _ticks = new DateTimeOffset(2025, 3, 1, 10, 0, 0, TimeSpan.Zero).UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    public long NowMs => GetUtcNow().ToUnixTimeMilliseconds();
}
