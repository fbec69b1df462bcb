using System.Globalization;

namespace BlockPuzzle.Servers.Bench;

/// <summary>How the report prints a figure: `name: value unit`, one a line.</summary>
internal static class Figures
{
    static readonly Dictionary<string, double> Printed = new();

    public static void Print(string name, double value, string unit)
    {
        lock (Printed) Printed[name] = value;
        Console.WriteLine($"{name}: {value.ToString(value >= 100 ? "F0" : "F2", CultureInfo.InvariantCulture)} {unit}".TrimEnd());
    }

    /// <summary>A figure printed earlier in this run, for the ratios between figures.</summary>
    public static double? Get(string name)
    {
        lock (Printed) return Printed.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>The machine's one-minute load, for the report's comment lines.</summary>
    public static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];
}
