using System.Globalization;
using System.Text.Json;

namespace BlockPuzzle.App.Durability;

/// <summary>A preference journal (see <c>JournalingPreferenceStore</c>) read back as the runs it records.</summary>
internal sealed class JournalRuns
{
    public List<JournalRun> Runs { get; } = new();
    /// <summary>Lines cut short by a kill, or that do not read as a record.</summary>
    public int TornLines { get; private set; }

    public static JournalRuns Read(string file)
    {
        var result = new JournalRuns();
        JournalRun run = null;
        foreach (var line in File.ReadLines(file))
        {
            var p = line.Split('\t');
            try
            {
                switch (p[0])
                {
                    case "O" when p.Length == 3:
                        var opened = JsonSerializer.Deserialize<Dictionary<string, string>>(p[2]);
                        run = new JournalRun(Canonical(opened));
                        result.Runs.Add(run);
                        break;
                    case "I" when p.Length == 6 && run != null:
                        run.Asked(Long(p[1]), Long(p[2]), p[3], JsonSerializer.Deserialize<string>(p[4]), JsonSerializer.Deserialize<string>(p[5]));
                        break;
                    case "B" when p.Length == 2 && run != null:
                        run.BatchBegan(Long(p[1]));
                        break;
                    case "E" when p.Length == 2 && run != null:
                        run.BatchEnded(Long(p[1]));
                        break;
                    case "D" when p.Length is 2 or 3 && run != null:
                        run.DurableUpTo(Long(p[1]), p.Length == 3 ? Long(p[2]) : null);
                        break;
                    // The kill of the run before it: a later kill with no run of its own found the store not yet open.
                    case "K" when p.Length == 2:
                        if (run != null && run.Killed == null) run.Killed = Long(p[1]);
                        break;
                    default:
                        result.TornLines++;
                        break;
                }
            }
            catch (Exception e) when (e is JsonException or FormatException or OverflowException or ArgumentException)
            {
                result.TornLines++;
            }
        }
        return result;
    }

    static long Long(string s) => long.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    static Dictionary<string, string> Canonical(Dictionary<string, string> values)
    {
        var c = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in values ?? new()) c[k] = Canonical(v);
        return c;
    }

    /// <summary>One form per value: a float in its shortest round-trip form, so that equal floats compare equal as text.</summary>
    public static string Canonical(string shown)
    {
        if (shown == null || !shown.StartsWith("f:", StringComparison.Ordinal)) return shown;
        return float.TryParse(shown.AsSpan(2), NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
            ? "f:" + f.ToString("R", CultureInfo.InvariantCulture)
            : shown;
    }
}
