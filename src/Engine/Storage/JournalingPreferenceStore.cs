using System.Globalization;
using System.Text;
using System.Text.Json;

namespace BlockPuzzle.Engine;

/// <summary>
/// A preference store that records every write in a journal file, so that a check run after the process was killed
/// can tell what the store must still hold: each write is recorded as asked ("I") before it is made, and as durable
/// ("D") once the file has it (an SQLite store with no change left unsaved), or as kept in memory ("U"). One line
/// per record, tab-separated: the mark, the kind (i, f, s, deleted -, all deleted *), the key and the value as JSON.
/// Each line is one write to the file, which the operating system keeps when the process is killed.
/// </summary>
public sealed class JournalingPreferenceStore : IPreferenceStore
{
    readonly IPreferenceStore _inner;
    readonly FileStream _journal;
    readonly object _gate = new();

    public JournalingPreferenceStore(IPreferenceStore inner, string journalFile)
    {
        _inner = inner;
        _journal = new FileStream(journalFile, FileMode.Append, FileAccess.Write, FileShare.Read, 1, FileOptions.None);
    }

    public IPreferenceStore Inner => _inner;

    public bool TryGetInt(string key, out int value) => _inner.TryGetInt(key, out value);
    public bool TryGetFloat(string key, out float value) => _inner.TryGetFloat(key, out value);
    public bool TryGetString(string key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out string value) => _inner.TryGetString(key, out value);
    public bool HasKey(string key) => _inner.HasKey(key);

    public void SetInt(string key, int value) => Journaled("i", key, value.ToString(CultureInfo.InvariantCulture), () => _inner.SetInt(key, value));
    public void SetFloat(string key, float value) => Journaled("f", key, value.ToString("R", CultureInfo.InvariantCulture), () => _inner.SetFloat(key, value));
    public void SetString(string key, string value) => Journaled("s", key, value ?? "", () => _inner.SetString(key, value ?? ""));
    public void DeleteKey(string key) => Journaled("-", key, "", () => _inner.DeleteKey(key));
    public void DeleteAll() => Journaled("*", "", "", _inner.DeleteAll);

    void Journaled(string kind, string key, string value, Action write)
    {
        lock (_gate)
        {
            Record("I", kind, key, value);
            write();
            bool durable = _inner is SqlitePreferenceStore { IsReadOnly: false } sqlite && sqlite.UnsavedChanges == 0;
            Record(durable ? "D" : "U", kind, key, value);
        }
    }

    void Record(string mark, string kind, string key, string value)
    {
        var line = Encoding.UTF8.GetBytes(mark + "\t" + kind + "\t" + JsonSerializer.Serialize(key) + "\t" + JsonSerializer.Serialize(value) + "\n");
        try { _journal.Write(line, 0, line.Length); }
        catch (IOException) { /* the journal is a check's aid: a full disk must not stop the game */ }
    }

    public void Dispose()
    {
        _inner.Dispose();
        _journal.Dispose();
    }
}
