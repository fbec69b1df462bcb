using System.Text.Json;
using System.Text.Json.Serialization;

namespace BlockPuzzle.Servers.Reports;

/// <summary>
/// The report collector's limits on what anyone may send: one JSON file (<see cref="FileName"/> in the servers'
/// folder, or the file the setting ReportSettingsFile names); every setting has a default, an unknown or
/// out-of-range one stops the start. 0 switches a limit off.
/// </summary>
public sealed class ReportSettings
{
    public const string FileName = "reports.json";

    /// <summary>Events one device (the digest of its identifiers) may send per minute; more are answered 429.</summary>
    public int EventsPerDevicePerMinute { get; set; } = 120;

    /// <summary>Uploads (events and error reports) one source address may send per minute; more are answered 429.</summary>
    public int UploadsPerAddressPerMinute { get; set; } = 600;

    /// <summary>Events one device may send per day of the servers' clock (UTC); more are answered 429 until the day ends.</summary>
    public int EventsPerDevicePerDay { get; set; } = 10_000;

    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        WriteIndented = true,
    };

    /// <summary>Reads and checks a settings file.</summary>
    public static ReportSettings Load(string path)
    {
        var s = SettingsFile.Read<ReportSettings>(path, "report settings", Json);
        s.Validate(path);
        return s;
    }

    /// <summary>The file given, or the data directory's copy (written with the defaults when there is none).</summary>
    public static ReportSettings LoadOrCreate(string file, string serversDir) => SettingsFile.LoadOrCreate(file, serversDir, FileName, Load, Json);

    /// <summary>Throws when a setting is out of range.</summary>
    public void Validate(string source = "report settings")
    {
        if (EventsPerDevicePerMinute < 0 || UploadsPerAddressPerMinute < 0 || EventsPerDevicePerDay < 0)
            throw new InvalidOperationException($"{source}: the limits must not be negative (0: no limit)");
    }
}
