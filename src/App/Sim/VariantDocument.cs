using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using BlockPuzzle.Engine;
using BlockPuzzle.Game;
using VukoGames.Config;

namespace BlockPuzzle.App.Sim;

/// <summary>
/// The variants of a game-configuration document, each made a document of its own (the same members, one
/// element in its configs) so that a player's game can only take that one; after them, with a sweep, the first
/// variant once for each of the sweep's values. The document must pass the checks the operator console makes
/// before it serves one (<see cref="ConfigDocumentCheck"/>), and so must every swept copy. Every variant's red
/// packets go to the simulation's own cash service, whatever server the document names.
/// </summary>
public sealed class VariantDocument
{
    const string DefaultLabel = "UserA";
    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public IReadOnlyList<string> Labels { get; }
    public IReadOnlyList<string> Documents { get; }
    /// <summary>The document's own variants, which come first; the swept ones follow.</summary>
    public int Compared { get; }
    public SimSweep Sweep { get; }

    VariantDocument(List<string> labels, List<string> documents, int compared, SimSweep sweep)
    {
        Labels = labels;
        Documents = documents;
        Compared = compared;
        Sweep = sweep;
    }

    /// <summary>Reads the document; throws FormatException with the reason when it cannot be used.</summary>
    public static VariantDocument Read(string path, SimSweep sweep = null)
    {
        string text;
        try { text = TextFile.Read(path, ConfigJson.MaxDocumentBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new FormatException("cannot read it (" + LogText.Excerpt(e.Message, 120) + ")");
        }
        return Parse(text, sweep);
    }

    public static VariantDocument Parse(string text, SimSweep sweep = null)
    {
        var refused = ConfigDocumentCheck.Problem(text);
        if (refused != null) throw new FormatException("the operator console would refuse it: " + refused);
        JsonObject root;
        try
        {
            root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("it is no JSON object");
            // The game's own reader must take it too.
            if (ConfigJson.Parse<GameConfigGroup<GameConfig>>(text)?.configs is not { Length: > 0 }) throw new FormatException("its configs hold no variant");
        }
        catch (JsonException e)
        {
            throw new FormatException("it is not a game configuration (" + LogText.Excerpt(e.Message, 120) + ")");
        }
        if (root["configs"] is not JsonArray configs || configs.Count == 0) throw new FormatException("its configs hold no variant");
        var labels = new List<string>();
        var documents = new List<string>();
        foreach (var node in configs)
        {
            if (node is not JsonObject variant) throw new FormatException("an element of its configs is no object");
            string label = variant["userLabel"] is JsonValue v && v.TryGetValue(out string s) ? s : DefaultLabel;
            if (string.IsNullOrWhiteSpace(label)) label = DefaultLabel;
            var problem = VukoGames.Utils.OutsideText.Problem(label, VukoGames.Utils.OutsideText.MaxLabelLength);
            if (problem != null) throw new FormatException("a variant's userLabel is unusable: " + problem);
            if (labels.Contains(label)) throw new FormatException("two variants are labelled " + LogText.Escape(label));
            labels.Add(label);

            documents.Add(Single(root, variant));
        }
        int compared = labels.Count;
        if (sweep != null)
        {
            var first = (JsonObject)configs[0];
            for (int i = 0; i < sweep.Values.Count; i++)
            {
                string label = sweep.LabelOf(i);
                if (labels.Contains(label)) throw new FormatException("a variant is labelled " + LogText.Escape(label) + " as a swept value would be");
                var swept = sweep.Apply(first, i);
                var single = Single(root, swept);
                refused = ConfigDocumentCheck.Problem(single);
                if (refused != null) throw new FormatException($"with --sweep {label} the operator console would refuse it: {refused}");
                labels.Add(label);
                documents.Add(single);
            }
        }
        return new VariantDocument(labels, documents, compared, sweep);
    }

    static string Single(JsonObject root, JsonObject variant)
    {
        var copy = (JsonObject)variant.DeepClone();
        if (copy["redPacketConfig"] is JsonObject red)
            red["redPacketServerUrl"] = new JsonArray(EmbeddedServers.DefaultBaseUrl + "/cash");
        var single = new JsonObject();
        foreach (var (key, value) in root)
            single[key] = key == "configs" ? new JsonArray(copy) : value?.DeepClone();
        return single.ToJsonString(Indented);
    }
}
