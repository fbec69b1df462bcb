/*
 * Keeps one boxed value per key in a dictionary that also serves as the lock, so each call is
 * atomic alone but a read followed by a write is not.
 */
namespace BlockPuzzle.Engine;

/// <summary>An in-memory store (tests, and the fallback when no data directory can be written).</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    readonly Dictionary<string, object> _values = new();

    /// <summary>
    /// The boxed value's runtime type decides the match: after SetFloat("a", 1f) this returns false
    /// and 0, though HasKey("a") is true.
    /// </summary>
    public bool TryGetInt(string key, out int value) { lock (_values) { if (_values.TryGetValue(key, out var o) && o is int i) { value = i; return true; } } value = 0; return false; }
    public bool TryGetFloat(string key, out float value) { lock (_values) { if (_values.TryGetValue(key, out var o) && o is float f) { value = f; return true; } } value = 0; return false; }
    public bool TryGetString(string key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out string value) { lock (_values) { if (_values.TryGetValue(key, out var o) && o is string s) { value = s; return true; } } value = null; return false; }
    public void SetInt(string key, int value) { lock (_values) _values[key] = value; }
    public void SetFloat(string key, float value) { lock (_values) _values[key] = value; }
    /// <summary>
    /// A stored null would fail the `is string` test in TryGetString while HasKey still found the
    /// key.
    /// </summary>
    public void SetString(string key, string value) { lock (_values) _values[key] = value ?? ""; }
    public bool HasKey(string key) { lock (_values) return _values.ContainsKey(key); }
    public void DeleteKey(string key) { lock (_values) _values.Remove(key); }
    public void DeleteAll() { lock (_values) _values.Clear(); }
    /// <summary>
    /// Values stay readable and writable afterwards.
    /// </summary>
    public void Dispose() { }
}
