using System.Text.Json;
using System.Text.Json.Serialization;

namespace BlockPuzzle.Servers.Faults;

/// <summary>
/// The servers' fault mode: per path pattern, a share of requests that fail in one of the ways of
/// <see cref="FaultKind"/>. Which requests fail is drawn from <see cref="Seed"/> and each path's own count of
/// requests, so a run whose client sends the same requests meets the same faults, whatever the other paths do.
/// Off unless given (<see cref="ReferenceServerOptions.Faults"/>, <c>--faults FILE</c>, or faults.json in the
/// servers' folder).
/// </summary>
public sealed class FaultSettings
{
    public const string FileName = "faults.json";

    /// <summary>The seed of the draws.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>How long a timed-out request is held before its connection is dropped; past the clients' 5 s.</summary>
    public double HoldSeconds { get; set; } = 6;

    /// <summary>The rules; the first whose pattern matches a request's path decides for it.</summary>
    public List<FaultRule> Rules { get; set; } = new();

    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>
    /// The soak's mix: every kind on the cash and wheel exchanges and on the uploads, about one request in four
    /// failing, half of the failed ones after the service did its work; time-outs rarer, since each holds a request 6 s.
    /// </summary>
    public static FaultSettings Default(int seed = 1)
    {
        Dictionary<FaultKind, double> Mix(double timeout) => new()
        {
            [FaultKind.Timeout] = timeout,
            [FaultKind.Status500] = 0.04,
            [FaultKind.Close] = 0.04,
            [FaultKind.MalformedJson] = 0.03,
            [FaultKind.TruncatedJson] = 0.03,
            [FaultKind.Oversized] = 0.02,
            [FaultKind.Tip] = 0.03,
            [FaultKind.OtherType] = 0.03,
        };
        return new FaultSettings
        {
            Seed = seed,
            Rules =
            {
                new FaultRule { Path = "/cash/*", Shares = Mix(0.01), ServedFirst = 0.5 },
                new FaultRule { Path = "/event", Shares = Mix(0.01), ServedFirst = 0.5 },
                new FaultRule { Path = "/MusicError", Shares = Mix(0.01), ServedFirst = 0.5 },
            },
        };
    }

    /// <summary>Reads a settings file; a bad one is refused with what is wrong.</summary>
    public static FaultSettings Load(string path)
    {
        FaultSettings s;
        try { s = JsonSerializer.Deserialize<FaultSettings>(File.ReadAllText(path), Json) ?? new FaultSettings(); }
        catch (JsonException e) { throw new InvalidOperationException($"fault settings {path}: {e.Message}", e); }
        s.Validate(path);
        return s;
    }

    /// <summary>The file when given, else the servers' folder's copy when there is one, else none (no faults).</summary>
    public static FaultSettings LoadIfPresent(string file, string serversDir)
    {
        if (!string.IsNullOrEmpty(file)) return Load(file);
        var path = Path.Combine(serversDir, FileName);
        return File.Exists(path) ? Load(path) : null;
    }

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    public void Validate(string source = "fault settings")
    {
        void Require(bool ok, string what)
        {
            if (!ok) throw new InvalidOperationException($"{source}: {what}");
        }
        Require(HoldSeconds is >= 0 and <= 600, "HoldSeconds must be 0 … 600");
        Require(Rules != null, "Rules must be a list");
        foreach (var r in Rules)
        {
            Require(r != null && !string.IsNullOrEmpty(r.Path), "every rule needs a Path");
            Require(r.Shares != null, "every rule needs Shares");
            Require(r.Shares.Values.All(v => v is >= 0 and <= 1) && r.Shares.Values.Sum() <= 1 + 1e-9,
                $"the shares of {r.Path} must each be 0 … 1 and add up to at most 1");
            Require(r.ServedFirst is >= 0 and <= 1, $"ServedFirst of {r.Path} must be 0 … 1");
            Require(r.Limit >= 0, $"Limit of {r.Path} must not be negative");
        }
    }
}
