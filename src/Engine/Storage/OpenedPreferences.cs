using System.Globalization;
using Microsoft.Data.Sqlite;

namespace BlockPuzzle.Engine;

/// <summary>
/// The preferences of a data directory as they could be opened: the store to use, whether it saves, and what
/// happened on the way (logged here; <see cref="Warning"/> is what the player should be told).
/// </summary>
public sealed class OpenedPreferences
{
    /// <summary>What the player is told when nothing of this run can be kept.</summary>
    public const string NotSavedWarning = "progress will not be saved";

    // SQLite's primary result codes for a file that is not a database or is damaged.
    const int SqliteCorrupt = 11, SqliteNotADatabase = 26;

    OpenedPreferences(IPreferenceStore store, bool saves, string? movedAside)
    {
        Store = store;
        Saves = saves;
        MovedAside = movedAside;
    }

    public IPreferenceStore Store { get; }
    /// <summary>False when this run's changes stay in memory (a read-only or unusable file).</summary>
    public bool Saves { get; }
    /// <summary>Where a broken store file was moved before a fresh one was started, or null.</summary>
    public string? MovedAside { get; }
    /// <summary>The one warning for the screen, or null.</summary>
    public string? Warning => Saves ? null : NotSavedWarning;

    /// <summary>
    /// Opens the store file in the directory. A file that is not a database (or is damaged) is moved aside under a
    /// name with the time and a fresh store is started; a file that can only be read gives its values and keeps
    /// changes in memory; a file that cannot be used at all leaves an empty memory store. Never throws.
    /// </summary>
    public static OpenedPreferences Open(string dataDirectory, string fileName = SqlitePreferenceStore.DefaultFileName)
    {
        string file = Path.Combine(dataDirectory, fileName);
        try
        {
            return Opened(new SqlitePreferenceStore(dataDirectory, fileName), null);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            string moved;
            try { moved = MoveAside(file); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException)
            {
                Log.Error($"preferences: {fileName} is not a usable database ({LogText.Excerpt(e.Message)}) and cannot be moved aside ({LogText.Excerpt(m.Message)}); {NotSavedWarning}");
                return new OpenedPreferences(new MemoryPreferenceStore(), false, null);
            }
            Log.Error($"preferences: {fileName} is not a usable database ({LogText.Excerpt(e.Message)}); moved it to {Path.GetFileName(moved)} and started a fresh store");
            try
            {
                return Opened(new SqlitePreferenceStore(dataDirectory, fileName), moved);
            }
            catch (Exception again)
            {
                return Unavailable(file, again, moved);
            }
        }
        catch (Exception e)
        {
            return Unavailable(file, e, null);
        }
    }

    static OpenedPreferences Opened(SqlitePreferenceStore store, string? movedAside)
    {
        if (store.IsReadOnly)
            Log.Warning($"preferences: {Path.GetFileName(store.FilePath)} can only be read; {NotSavedWarning}");
        return new OpenedPreferences(store, !store.IsReadOnly, movedAside);
    }

    // The file cannot be opened for writing (a read-only directory, a lock held for long): its values, if it can be
    // read, else nothing; changes stay in memory.
    static OpenedPreferences Unavailable(string file, Exception e, string? movedAside)
    {
        if (File.Exists(file))
        {
            try
            {
                var store = new SqlitePreferenceStore(Path.GetDirectoryName(file) ?? ".", Path.GetFileName(file), "FULL", readOnly: true);
                Log.Warning($"preferences: {Path.GetFileName(file)} cannot be written ({LogText.Excerpt(e.Message)}); its values are read and {NotSavedWarning}");
                return new OpenedPreferences(store, false, movedAside);
            }
            catch (Exception) { } // the first failure says it
        }
        Log.Error($"preferences unavailable ({LogText.Excerpt(e.Message)}); using memory only; {NotSavedWarning}");
        return new OpenedPreferences(new MemoryPreferenceStore(), false, movedAside);
    }

    /// <summary>Moves the file (with its write-ahead log and index) to FILE.broken-TIME; returns the new path.</summary>
    static string MoveAside(string file)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = file + ".broken-" + stamp;
        for (int n = 2; File.Exists(target); n++) target = file + ".broken-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        File.Move(file, target);
        // A fresh database must not pick up the old one's log.
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(file + suffix)) File.Move(file + suffix, target + suffix, overwrite: true);
        return target;
    }
}
