namespace BlockPuzzle.Engine;

/// <summary>
/// A static dependency that a test may replace (the date, the browser, the network's reachability): every new
/// world puts the production value back, so a replacement never outlives the test that made it.
/// </summary>
public sealed class Replaceable<T> where T : class
{
    readonly T _production;
    volatile T _value;

    public Replaceable(T production)
    {
        _production = production ?? throw new ArgumentNullException(nameof(production));
        _value = production;
        World.WorldCreated += _ => _value = _production;
    }

    /// <summary>What is in use; setting null puts the production value back.</summary>
    public T Value
    {
        get => _value;
        set => _value = value ?? _production;
    }
}
