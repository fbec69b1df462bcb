using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Net;

/// <summary>
/// How long to hold the next attempt after failures in a row: the first delay, doubled at each further failure up to
/// the cap, plus up to half of that again at random, so that many games that lost their server at once do not all
/// come back at the same instant. A success starts over. The random part comes from a source of its own, seeded from
/// the world's seed and the backoff's name: it never moves the game's own draws, and a seed reproduces it.
/// </summary>
public sealed class Backoff
{
    readonly TimeSpan _first, _cap;
    readonly Random _random;

    public Backoff(TimeSpan first, TimeSpan cap, Random random)
    {
        if (first <= TimeSpan.Zero || cap < first) throw new ArgumentOutOfRangeException(nameof(cap), "the cap must be at least the first delay, and that above zero");
        _first = first;
        _cap = cap;
        _random = random ?? throw new ArgumentNullException(nameof(random));
    }

    /// <summary>A backoff whose random part is drawn from a source seeded by the current world's seed and the name.</summary>
    public static Backoff Seeded(string name, TimeSpan first, TimeSpan cap) => new(first, cap, new Random(SeedOf(name)));

    /// <summary>Failures since the last success.</summary>
    public int Failures { get; private set; }

    /// <summary>Counts a failure and returns how long the next attempt waits.</summary>
    public TimeSpan Failed()
    {
        Failures++;
        double doubled = _first.TotalSeconds * Math.Pow(2, Math.Min(Failures - 1, 30));
        double delay = Math.Min(_cap.TotalSeconds, doubled);
        return TimeSpan.FromSeconds(delay * (1 + 0.5 * _random.NextDouble()));
    }

    /// <summary>A success: the next failure waits the first delay again.</summary>
    public void Succeeded() => Failures = 0;

    // The world's seed mixed with a stable hash of the name (string.GetHashCode differs from run to run).
    static int SeedOf(string name)
    {
        uint h = 2166136261;
        foreach (char c in name ?? "") h = (h ^ c) * 16777619;
        return (int)(h ^ (uint)(World.Current?.Seed ?? 0) * 2654435761u);
    }
}
