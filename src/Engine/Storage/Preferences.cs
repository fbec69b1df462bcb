namespace BlockPuzzle.Engine;

/// <summary>
/// The persistent key-value store of integers, floats and strings. A key stored as one type reads as the
/// default under another. Safe from any thread; a write is visible at once and reaches the disk shortly after, in
/// order (SQLite store: see <see cref="SqlitePreferenceStore"/>), the writes of a <see cref="Batch"/> together.
/// </summary>
public static class Preferences
{
    static IPreferenceStore _store = new MemoryPreferenceStore();

    /// <summary>The store in use; tests and the app replace it.</summary>
    public static IPreferenceStore Store
    {
        get => Volatile.Read(ref _store);
        set => Volatile.Write(ref _store, value ?? new MemoryPreferenceStore());
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.TryGetInt(key, out var v) ? v : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => Store.TryGetFloat(key, out var v) ? v : defaultValue;
    public static string GetString(string key, string defaultValue = "") => Store.TryGetString(key, out var v) ? v : defaultValue;
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value ?? "");
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>
    /// Groups the writes made until the scope is disposed into one commit, so that the file never holds part of them
    /// (a game's settled move writes its counters and its kept game). Batches nest; the outermost one ends it.
    /// </summary>
    public static IDisposable Batch() => Store.Batch();
}
