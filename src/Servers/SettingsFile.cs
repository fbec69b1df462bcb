using System.Text.Json;

namespace BlockPuzzle.Servers;

/// <summary>
/// The services' settings files: JSON read with the service's options, a malformed one named in the error that
/// stops the start, and the data directory's copy written with the defaults the first time.
/// </summary>
internal static class SettingsFile
{
    /// <summary>Reads a settings file; an empty document gives the defaults.</summary>
    public static T Read<T>(string path, string what, JsonSerializerOptions json) where T : class, new()
    {
        try { return JsonSerializer.Deserialize<T>(File.ReadAllText(path), json) ?? new T(); }
        catch (JsonException e) { throw new InvalidOperationException($"{what} {path}: {e.Message}", e); }
    }

    /// <summary>
    /// The file given, or the data directory's copy; when there is none, the defaults, written there for the
    /// operator to edit.
    /// </summary>
    public static T LoadOrCreate<T>(string file, string serversDir, string fileName, Func<string, T> load, JsonSerializerOptions json) where T : new()
    {
        if (!string.IsNullOrEmpty(file)) return load(file);
        var path = Path.Combine(serversDir, fileName);
        if (File.Exists(path)) return load(path);
        var defaults = new T();
        try
        {
            Directory.CreateDirectory(serversDir);
            var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(defaults, json) + "\n");
            File.Move(temp, path, overwrite: false);
        }
        catch (IOException) { /* another process wrote it first, or the folder is read-only: the defaults hold */ }
        return defaults;
    }
}
