using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using BlockPuzzle.Engine;

namespace BlockPuzzle.App.Sim;

/// <summary>
/// What the ad network pays: revenue per thousand impressions (eCPM) of each ad kind, in the cash service's
/// currency, for every variant or for one variant by its label, and how often a banner on screen is paid again.
/// The packaged file (ecpm.json beside this class) holds the defaults, each marked as an assumption; a file of
/// the designer's own (`--ecpm FILE`) replaces any of them, and a value it gives is no assumption unless it says so.
/// A value is a number, or an object with "value" and optionally "assumption" (why the number was taken).
/// </summary>
public sealed class EcpmSettings
{
    static readonly string[] Keys = { "rewardedVideo", "interstitial", "banner", "native", "splash" };
    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly (double Value, string Assumption)[] _all = new (double, string)[Keys.Length];
    readonly Dictionary<string, (double Value, string Assumption)?[]> _byVariant = new(StringComparer.Ordinal);

    public double BannerRefreshSeconds { get; private set; }
    public string BannerRefreshAssumption { get; private set; }

    EcpmSettings() { }

    public static string KeyOf(AdKind kind) => Keys[(int)kind];

    /// <summary>The packaged assumptions.</summary>
    public static EcpmSettings Packaged()
    {
        var s = new EcpmSettings();
        s.Merge(PackagedText(), "the packaged eCPM file");
        return s;
    }

    /// <summary>The packaged assumptions with a file's values over them; throws FormatException with the reason.</summary>
    public static EcpmSettings Load(string path)
    {
        var s = Packaged();
        if (path == null) return s;
        string text;
        try { text = TextFile.Read(path, 1 << 20); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new FormatException("cannot read it (" + LogText.Excerpt(e.Message, 120) + ")");
        }
        s.Merge(text, null);
        return s;
    }

    /// <summary>Reads a settings text over these values; throws FormatException with the reason.</summary>
    public static EcpmSettings Parse(string text)
    {
        var s = Packaged();
        s.Merge(text, null);
        return s;
    }

    static string PackagedText()
    {
        using var stream = typeof(EcpmSettings).Assembly.GetManifestResourceStream("BlockPuzzle.App.Sim.ecpm.json")
            ?? throw new InvalidOperationException("the packaged eCPM file is missing from the build");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Revenue per thousand impressions of a kind for a variant, and the assumption behind it (null: given).</summary>
    public (double Value, string Assumption) Of(AdKind kind, string label) =>
        label != null && _byVariant.TryGetValue(label, out var own) && own[(int)kind] is { } v ? v : _all[(int)kind];

    /// <summary>The rates of one variant, in <see cref="AdKind"/> order.</summary>
    public double[] RatesOf(string label) => Enum.GetValues<AdKind>().Select(k => Of(k, label).Value).ToArray();

    /// <summary>Variant labels the file names that are not among these (a label mistyped would be silently unused).</summary>
    public IEnumerable<string> UnknownLabels(IEnumerable<string> labels) => _byVariant.Keys.Except(labels, StringComparer.Ordinal);

    void Merge(string text, string packaged)
    {
        string where = packaged ?? "the eCPM file";
        JsonObject root;
        try { root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }) as JsonObject; }
        catch (JsonException e) { throw new FormatException($"{where} is no JSON ({LogText.Excerpt(e.Message, 120)})"); }
        if (root == null) throw new FormatException($"{where} is no JSON object");
        foreach (var (key, node) in root)
        {
            switch (key)
            {
                case "about":
                    break;
                case "bannerRefreshSeconds":
                    (BannerRefreshSeconds, BannerRefreshAssumption) = Number(node, key, packaged != null);
                    if (BannerRefreshSeconds <= 0) throw new FormatException("bannerRefreshSeconds must be more than 0");
                    break;
                case "eCPM":
                    foreach (var (kind, v) in Rates(node, key)) _all[kind] = v;
                    break;
                case "variants":
                    if (node is not JsonObject variants) throw new FormatException("variants must be an object of variant labels");
                    foreach (var (label, rates) in variants)
                    {
                        if (!_byVariant.TryGetValue(label, out var own)) _byVariant[label] = own = new (double, string)?[Keys.Length];
                        foreach (var (kind, v) in Rates(rates, "variants." + label)) own[kind] = v;
                    }
                    break;
                default:
                    throw new FormatException($"{LogText.Escape(key)} is no eCPM setting (about, bannerRefreshSeconds, eCPM, variants)");
            }
        }
        IEnumerable<(int Kind, (double, string) Value)> Rates(JsonNode node, string at)
        {
            if (node is not JsonObject rates) throw new FormatException($"{at} must be an object of ad kinds");
            foreach (var (name, v) in rates)
            {
                int kind = Array.IndexOf(Keys, name);
                if (kind < 0) throw new FormatException($"{at}: {LogText.Escape(name)} is no ad kind ({string.Join(", ", Keys)})");
                var value = Number(v, at + "." + name, packaged != null);
                if (value.Value < 0) throw new FormatException($"{at}.{name} must not be negative");
                yield return (kind, value);
            }
        }
    }

    // A number, or {"value": number, "assumption": text}; the packaged file must say why it took each one.
    static (double Value, string Assumption) Number(JsonNode node, string at, bool packaged)
    {
        if (node is JsonValue plain && plain.TryGetValue(out double d) && double.IsFinite(d))
        {
            if (packaged) throw new InvalidOperationException($"the packaged {at} has no assumption");
            return (d, null);
        }
        if (node is JsonObject o && o["value"] is JsonValue v && v.TryGetValue(out double x) && double.IsFinite(x))
        {
            string why = o["assumption"] is JsonValue a && a.TryGetValue(out string s) && !string.IsNullOrWhiteSpace(s) ? s : null;
            if (packaged && why == null) throw new InvalidOperationException($"the packaged {at} has no assumption");
            return (x, why);
        }
        throw new FormatException($"{at} must be a number or an object with a number \"value\"");
    }

    /// <summary>The settings in force, as a file of the same form (written beside the report).</summary>
    public string ToJson()
    {
        static JsonNode Node((double Value, string Assumption) v) =>
            v.Assumption == null ? JsonValue.Create(v.Value) : new JsonObject { ["value"] = v.Value, ["assumption"] = v.Assumption };
        var all = new JsonObject();
        for (int k = 0; k < Keys.Length; k++) all[Keys[k]] = Node(_all[k]);
        var variants = new JsonObject();
        foreach (var (label, own) in _byVariant.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var o = new JsonObject();
            for (int k = 0; k < Keys.Length; k++) if (own[k] is { } v) o[Keys[k]] = Node(v);
            variants[label] = o;
        }
        var root = new JsonObject
        {
            ["bannerRefreshSeconds"] = Node((BannerRefreshSeconds, BannerRefreshAssumption)),
            ["eCPM"] = all,
            ["variants"] = variants,
        };
        return root.ToJsonString(Indented) + "\n";
    }

    /// <summary>"60 (assumption)" or "60".</summary>
    public static string Shown((double Value, string Assumption) v) =>
        v.Value.ToString("0.##", CultureInfo.InvariantCulture) + (v.Assumption != null ? " (assumption)" : "");
}
