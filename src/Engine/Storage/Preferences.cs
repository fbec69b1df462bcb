namespace BlockPuzzle.Engine;

/// <summary>Backing store of the preferences. Implementations are safe to call from any thread.</summary>
public interface IPreferenceStore : IDisposable
{
    bool TryGetInt(string key, out int value);
    bool TryGetFloat(string key, out float value);
    bool TryGetString(string key, out string value);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
}

/// <summary>
/// The persistent key-value store of integers, floats and strings. A key stored as one type reads as the
/// default under another. Safe from any thread; writes are durable when the call returns (SQLite store).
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
}

/// <summary>An in-memory store (tests, and the fallback when no data directory can be written).</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    readonly Dictionary<string, object> _values = new();

    public bool TryGetInt(string key, out int value) { lock (_values) { if (_values.TryGetValue(key, out var o) && o is int i) { value = i; return true; } } value = 0; return false; }
    public bool TryGetFloat(string key, out float value) { lock (_values) { if (_values.TryGetValue(key, out var o) && o is float f) { value = f; return true; } } value = 0; return false; }
    public bool TryGetString(string key, out string value) { lock (_values) { if (_values.TryGetValue(key, out var o) && o is string s) { value = s; return true; } } value = null; return false; }
    public void SetInt(string key, int value) { lock (_values) _values[key] = value; }
    public void SetFloat(string key, float value) { lock (_values) _values[key] = value; }
    public void SetString(string key, string value) { lock (_values) _values[key] = value ?? ""; }
    public bool HasKey(string key) { lock (_values) return _values.ContainsKey(key); }
    public void DeleteKey(string key) { lock (_values) _values.Remove(key); }
    public void DeleteAll() { lock (_values) _values.Clear(); }
    public void Dispose() { }
}
