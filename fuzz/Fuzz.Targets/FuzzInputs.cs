namespace BlockPuzzle.Fuzz;

/// <summary>
/// Inputs for a quick run without the fuzzer: the saved corpus of a target (fuzz/corpus/NAME: the seeds and every
/// input that once made a fault), and seeded random inputs made from it by small mutations (bytes flipped, cut,
/// repeated, spliced, JSON and CSV tokens inserted), plus some of plain random bytes.
/// </summary>
public static class FuzzInputs
{
    static readonly string[] Tokens =
    {
        "{", "}", "[", "]", ",", ":", "\"", "\\", "null", "true", "false", "0", "-1", "1e39", "-0", "9999999999999999999",
        "1.5", "\"\"", "{}", "[]", "TIPS:", "TIP:", "\"uuid\":", "\"createTime\":\"", "\"sumCash\":", "\"configs\":[",
        "\"eventName\":", "\"parameters\":{", "\"drawTemplate\":", "\"areaID\":", "\n", "\r\n", "\u0000", "\u00e9", "\ud83d\ude00",
    };

    /// <summary>The saved corpus of the target, files in name order; empty when the folder is missing.</summary>
    public static IEnumerable<(string Name, byte[] Bytes)> Corpus(string corpusRoot, string target)
    {
        var dir = Path.Combine(corpusRoot, target);
        if (!Directory.Exists(dir)) yield break;
        foreach (var file in Directory.GetFiles(dir).OrderBy(f => f, StringComparer.Ordinal))
            yield return (Path.GetFileName(file), File.ReadAllBytes(file));
    }

    /// <summary>Count random inputs derived from the seeds (deterministic for a seed).</summary>
    public static IEnumerable<byte[]> Random(IReadOnlyList<byte[]> seeds, int count, int seed)
    {
        var rng = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            if (seeds.Count == 0 || rng.Next(8) == 0)
            {
                var bytes = new byte[rng.Next(0, 64)];
                rng.NextBytes(bytes);
                yield return bytes;
                continue;
            }
            var data = new List<byte>(seeds[rng.Next(seeds.Count)]);
            int edits = 1 + rng.Next(4);
            for (int e = 0; e < edits; e++) Mutate(data, rng, seeds);
            yield return data.ToArray();
        }
    }

    static void Mutate(List<byte> data, Random rng, IReadOnlyList<byte[]> seeds)
    {
        int at = data.Count == 0 ? 0 : rng.Next(data.Count + 1);
        switch (rng.Next(6))
        {
            case 0 when data.Count > 0:
                data[Math.Min(at, data.Count - 1)] ^= (byte)(1 << rng.Next(8));
                break;
            case 1 when data.Count > 0:
                data.RemoveRange(Math.Min(at, data.Count - 1), Math.Min(1 + rng.Next(16), data.Count - Math.Min(at, data.Count - 1)));
                break;
            case 2:
                data.InsertRange(at, System.Text.Encoding.UTF8.GetBytes(Tokens[rng.Next(Tokens.Length)]));
                break;
            case 3 when data.Count > 0:
                int from = rng.Next(data.Count), len = Math.Min(1 + rng.Next(32), data.Count - from);
                data.InsertRange(at, data.GetRange(from, len));
                break;
            case 4:
                var other = seeds[rng.Next(seeds.Count)];
                if (other.Length > 0)
                {
                    int start = rng.Next(other.Length);
                    data.InsertRange(at, other.Skip(start).Take(1 + rng.Next(other.Length - start)));
                }
                break;
            default:
                if (data.Count > 0) data[Math.Min(at, data.Count - 1)] = (byte)rng.Next(256);
                break;
        }
    }
}
