namespace BlockPuzzle.Engine;

/// <summary>Backing store of the preferences. Implementations are safe to call from any thread.</summary>
public interface IPreferenceStore : IDisposable
{
    bool TryGetInt(string key, out int value);
    bool TryGetFloat(string key, out float value);
    bool TryGetString(string key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out string value);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>
    /// Writes made until the returned scope is disposed are committed together after it is (never part of them); a
    /// store that commits nothing has nothing to group.
    /// </summary>
    IDisposable Batch() => NoBatch.Instance;

    /// <summary>The number of the last write made (sets and deletions count); 0 for a store that keeps nothing on disk.</summary>
    long Version => 0;

    /// <summary>
    /// Every write up to this number survives a kill or a power cut. A store that keeps nothing on disk has nothing
    /// more to wait for and reports its every write; one whose file takes no writes stays behind.
    /// </summary>
    long DurableVersion => Version;

    /// <summary>Raised, on any thread, when <see cref="DurableVersion"/> has grown to the number given; never by a store that keeps nothing on disk.</summary>
    event Action<long>? Durable
    {
        add { }
        remove { }
    }
}
