using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace BlockPuzzle.Servers.Config;

/// <summary>
/// The game-configuration document the servers serve by default: the game's own packaged document (embedded
/// from the game's resources, so there is one copy), with the switches that the maker's server sets for every
/// variant on top. Only the listed members change; the rest, and the document's layout, stand as packaged.
/// </summary>
internal static class ServedConfiguration
{
    const string PackagedDocument = "Documents/GameConfig.json";

    /// <summary>
    /// Members set in every variant, by their path in the variant: the maker's server switches on the
    /// event-server tracker, its base events, the error reports and the ad-revenue details, and serves the
    /// red packets without the collect effect.
    /// </summary>
    public static readonly IReadOnlyList<(string Path, bool Value)> Overrides = new[]
    {
        ("openErrorReport", true),
        ("openDataTracker", true),
        ("openDataTrackerBase", true),
        ("showAtadInfoParameters", true),
        ("redPacketConfig.showGetEffect", false),
    };

    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    static readonly Lazy<string> Served = new(() => Apply(ReadPackaged()));

    /// <summary>The document as served (addresses still those of the default port).</summary>
    public static string Document => Served.Value;

    /// <summary>The game's packaged document, as the game has it.</summary>
    public static string ReadPackaged()
    {
        using var s = typeof(ServedConfiguration).Assembly.GetManifestResourceStream(PackagedDocument)
            ?? throw new InvalidOperationException("the game's packaged configuration document is missing");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>The document with the overrides set in each of its variants.</summary>
    public static string Apply(string document)
    {
        var root = JsonNode.Parse(document) ?? throw new InvalidDataException("empty configuration document");
        if (root["configs"] is not JsonArray variants) throw new InvalidDataException("the configuration document has no variants");
        foreach (var variant in variants.OfType<JsonObject>())
            foreach (var (path, value) in Overrides)
            {
                var names = path.Split('.');
                var holder = variant;
                for (int i = 0; i < names.Length - 1 && holder != null; i++) holder = holder[names[i]] as JsonObject;
                if (holder != null) holder[names[^1]] = value;
            }
        var text = root.ToJsonString(Indented);
        // Kept as the packaged file ends, with or without a final line break.
        return document.EndsWith('\n') ? text + "\n" : text;
    }
}
