namespace BlockPuzzle.Servers.Faults;

/// <summary>The faults of the requests whose path matches <see cref="Path"/>.</summary>
public sealed class FaultRule
{
    /// <summary>A path pattern: "*" stands for any run of characters ("/cash/*", "/event", "*").</summary>
    public string Path { get; set; } = "*";

    /// <summary>The share of the matching requests that get each kind (each 0 … 1, together at most 1).</summary>
    public Dictionary<FaultKind, double> Shares { get; set; } = new();

    /// <summary>
    /// The share of faulted requests that are served first (their writes committed) and only then lose their answer,
    /// as when a proxy or the network fails after the service did its work; the others are never served.
    /// </summary>
    public double ServedFirst { get; set; }

    /// <summary>Most faults this rule injects (0: no limit); then its requests are served normally.</summary>
    public int Limit { get; set; }

    internal bool Matches(string path) => Glob(Path ?? "*", 0, path ?? "", 0);

    static bool Glob(string pattern, int p, string text, int t)
    {
        while (p < pattern.Length)
        {
            if (pattern[p] == '*')
            {
                // Trailing star: anything matches; else try every split.
                if (p == pattern.Length - 1) return true;
                for (int k = t; k <= text.Length; k++)
                    if (Glob(pattern, p + 1, text, k)) return true;
                return false;
            }
            if (t >= text.Length || char.ToLowerInvariant(pattern[p]) != char.ToLowerInvariant(text[t])) return false;
            p++;
            t++;
        }
        return t == text.Length;
    }
}
