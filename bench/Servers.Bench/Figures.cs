using System.Globalization;

namespace BlockPuzzle.Servers.Bench;

/// <summary>How the report prints a figure: `name: value unit`, one a line.</summary>
internal static class Figures
{
    public static void Print(string name, double value, string unit) =>
        Console.WriteLine($"{name}: {value.ToString(value >= 100 ? "F0" : "F2", CultureInfo.InvariantCulture)} {unit}".TrimEnd());

    /// <summary>The machine's one-minute load, for the report's comment lines.</summary>
    public static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];
}
