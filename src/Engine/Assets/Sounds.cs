namespace BlockPuzzle.Engine;

/// <summary>Sounds by resource path (WAVE files), decoded once and cached; clips made in code can be registered by path.</summary>
public static class Sounds
{
    static readonly Dictionary<string, AudioClip> Cache = new();
    static readonly Dictionary<string, AudioClip> Registered = new();

    /// <summary>The clip at a resource path, or null when there is none or it cannot be read (logged).</summary>
    public static AudioClip? Load(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        lock (Cache)
        {
            if (Registered.TryGetValue(path, out var r)) return r;
            if (Cache.TryGetValue(path, out var c)) return c;
            var bytes = Resources.LoadBytes(path, ".wav", "");
            if (bytes == null) return null;
            try { c = WavFile.Read(bytes, path); }
            catch (FormatException e)
            {
                Log.Warning($"sound '{path}' cannot be read: {e.Message}");
                return null;
            }
            Cache[path] = c;
            return c;
        }
    }

    /// <summary>Makes a clip made in code loadable by path.</summary>
    public static void Register(string path, AudioClip clip)
    {
        lock (Cache) Registered[path] = clip ?? throw new ArgumentNullException(nameof(clip));
    }

    public static void ClearCache()
    {
        lock (Cache) { Cache.Clear(); Registered.Clear(); }
    }
}
