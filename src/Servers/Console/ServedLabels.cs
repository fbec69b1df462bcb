using System.Text.Json;
using System.Text.Json.Nodes;
using BlockPuzzle.Servers.Storage;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// The A/B labels the console knows: the variants of the served game-configuration document, then those of the
/// versions served before it (kept by the console) and of the servers' own document, and no others. A label anyone can send (a login through a
/// made-up <c>/cash/ab/LABEL</c>) is not recorded, and one recorded before counts as "(no label)" on the pages: the
/// labels are as many as the operators wrote, whatever the players send.
/// </summary>
internal sealed class ServedLabels
{
    public const int MaxLabelLength = 64;

    readonly Database _db;
    readonly Func<string> _servedDocument, _ownDocument;
    Tuple<long, string, IReadOnlyList<string>> _cached = Tuple.Create(-1L, (string)null, (IReadOnlyList<string>)Array.Empty<string>());

    /// <param name="servedDocument">The document served now (the newest saved version, else the servers' own).</param>
    /// <param name="ownDocument">The servers' own document, served when no version is saved.</param>
    public ServedLabels(Database db, Func<string> servedDocument, Func<string> ownDocument = null)
    {
        _db = db;
        _servedDocument = servedDocument;
        _ownDocument = ownDocument ?? (() => null);
    }

    /// <summary>The labels, the served document's first in its order (the first is the A/B page's reference).</summary>
    public IReadOnlyList<string> Current()
    {
        long newest = _db.Read(s => s.Sql("SELECT COALESCE(MAX(id), 0) FROM console_config_versions").ScalarInt64()) ?? 0;
        var served = _servedDocument() + "\n\u0000\n" + _ownDocument();
        var cached = Volatile.Read(ref _cached);
        if (cached.Item1 == newest && string.Equals(cached.Item2, served, StringComparison.Ordinal)) return cached.Item3;
        var labels = new List<string>(Of(_servedDocument()));
        var older = _db.Read(s =>
        {
            var documents = new List<string>();
            using var r = s.Sql("SELECT document FROM console_config_versions ORDER BY id DESC").ExecuteReader();
            while (r.Read()) documents.Add(r.GetString(0));
            return documents;
        });
        var earlier = new SortedSet<string>(older.Append(_ownDocument()).SelectMany(Of), StringComparer.Ordinal);
        earlier.ExceptWith(labels);
        labels.AddRange(earlier);
        Volatile.Write(ref _cached, Tuple.Create(newest, served, (IReadOnlyList<string>)labels));
        return labels;
    }

    public bool Known(string label) => label.Length > 0 && Current().Contains(label, StringComparer.Ordinal);

    /// <summary>The variants' labels of a document, in its order.</summary>
    public static IEnumerable<string> Of(string document)
    {
        if (string.IsNullOrEmpty(document)) return Array.Empty<string>();
        try
        {
            if (JsonNode.Parse(document)?["configs"] is not JsonArray variants) return Array.Empty<string>();
            return variants.OfType<JsonObject>()
                .Select(v => v["userLabel"] is JsonValue l && l.TryGetValue(out string label) ? label : null)
                .Where(l => !string.IsNullOrEmpty(l) && l.Length <= MaxLabelLength).Distinct(StringComparer.Ordinal).ToList();
        }
        catch (JsonException) { return Array.Empty<string>(); }
    }
}
