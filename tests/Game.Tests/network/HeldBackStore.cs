using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Tests.network;

/// <summary>
/// Preferences whose disk can be held back: every write is visible at once; while <see cref="Holding"/> the writes
/// stay off "the disk" until <see cref="Commit"/>. <see cref="AfterKill"/> is what a run killed now would open with.
/// </summary>
public sealed class HeldBackStore : IPreferenceStore
{
    readonly MemoryPreferenceStore _visible = new();
    readonly List<Action<IPreferenceStore>> _onDisk = new(), _unsaved = new();
    long _version, _durable;
    bool _holding;

    public event Action<long> Durable;

    /// <summary>While true, writes wait for <see cref="Commit"/>; setting it false commits what waited.</summary>
    public bool Holding
    {
        get { lock (_onDisk) return _holding; }
        set
        {
            lock (_onDisk) _holding = value;
            if (!value) Commit();
        }
    }

    public long Version { get { lock (_onDisk) return _version; } }
    public long DurableVersion { get { lock (_onDisk) return _durable; } }

    /// <summary>Puts every write made so far on the disk and says so.</summary>
    public void Commit()
    {
        long upTo;
        lock (_onDisk)
        {
            _onDisk.AddRange(_unsaved);
            _unsaved.Clear();
            upTo = _durable = _version;
        }
        Durable?.Invoke(upTo);
    }

    /// <summary>The preferences a run started after a kill now would find.</summary>
    public MemoryPreferenceStore AfterKill()
    {
        var store = new MemoryPreferenceStore();
        lock (_onDisk)
            foreach (var write in _onDisk) write(store);
        return store;
    }

    void Write(Action<IPreferenceStore> write)
    {
        bool commit;
        lock (_onDisk)
        {
            write(_visible);
            _version++;
            _unsaved.Add(write);
            commit = !_holding;
        }
        if (commit) Commit();
    }

    public bool TryGetInt(string key, out int value) => _visible.TryGetInt(key, out value);
    public bool TryGetFloat(string key, out float value) => _visible.TryGetFloat(key, out value);
    public bool TryGetString(string key, out string value) => _visible.TryGetString(key, out value);
    public bool HasKey(string key) => _visible.HasKey(key);
    public void SetInt(string key, int value) => Write(s => s.SetInt(key, value));
    public void SetFloat(string key, float value) => Write(s => s.SetFloat(key, value));
    public void SetString(string key, string value) => Write(s => s.SetString(key, value));
    public void DeleteKey(string key) => Write(s => s.DeleteKey(key));
    public void DeleteAll() => Write(s => s.DeleteAll());
    public void Dispose() { }
}
