using System.Text.RegularExpressions;

namespace BlockPuzzle.App.Tests;

/// <summary>Reads the game's log lines ("HH:mm:ss.fff [I] text") as their kind and text, without the time stamp.</summary>
static partial class LogLines
{
    [GeneratedRegex(@"^\d\d:\d\d:\d\d\.\d{3} (?=\[[IWEX]\] )")]
    private static partial Regex StampPattern();

    /// <summary>The line without its leading time stamp ("[I] text"); a line without one stays as it is.</summary>
    public static string Bare(string line) => StampPattern().Replace(line, "", 1);

    /// <summary>The lines of a log file, without their stamps.</summary>
    public static string[] Read(string path) => File.ReadAllLines(path).Select(Bare).ToArray();

    /// <summary>The lines of a text (standard error, a whole log), without their stamps.</summary>
    public static string[] Of(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => Bare(l.TrimEnd('\r'))).ToArray();

    /// <summary>The time stamp of a log line, or null for a line without one (a stack trace's).</summary>
    public static TimeSpan? Stamp(string line)
    {
        var m = StampPattern().Match(line);
        return m.Success ? TimeSpan.ParseExact(m.Value.TrimEnd(), @"hh\:mm\:ss\.fff", System.Globalization.CultureInfo.InvariantCulture) : null;
    }
}
