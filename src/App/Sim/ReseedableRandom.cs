namespace BlockPuzzle.App.Sim;

/// <summary>A random source that starts again from a seed when told, so each player's draws depend on its seed only.</summary>
sealed class ReseedableRandom : Random
{
    Random _inner = new(0);

    public void Reseed(int seed) => _inner = new Random(seed);

    public override int Next() => _inner.Next();
    public override int Next(int maxValue) => _inner.Next(maxValue);
    public override int Next(int minValue, int maxValue) => _inner.Next(minValue, maxValue);
    public override long NextInt64() => _inner.NextInt64();
    public override long NextInt64(long maxValue) => _inner.NextInt64(maxValue);
    public override long NextInt64(long minValue, long maxValue) => _inner.NextInt64(minValue, maxValue);
    public override double NextDouble() => _inner.NextDouble();
    public override float NextSingle() => _inner.NextSingle();
    public override void NextBytes(byte[] buffer) => _inner.NextBytes(buffer);
    public override void NextBytes(Span<byte> buffer) => _inner.NextBytes(buffer);
    protected override double Sample() => _inner.NextDouble();
}
