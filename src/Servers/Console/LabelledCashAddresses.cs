using System.Collections.Concurrent;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using BlockPuzzle.Servers.Players;
using BlockPuzzle.Servers.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// How the console learns each player's A/B label: the game tells no server its label, but each variant of the
/// served document names its own cash address. The servers' own cash address is served per variant as
/// "/cash/ab/LABEL"; requests there are answered as those under "/cash", and a login through such an address
/// records the player's label, if it is one the console knows (<see cref="ServedLabels"/>): a made-up label is
/// answered like any other but not recorded. Addresses of other servers in the document are served as they stand.
/// </summary>
internal sealed class LabelledCashAddresses
{
    public const string Prefix = "/cash/ab/";
    const string LoginPath = "/login/v2";
    const int MaxLabelLength = 64;

    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly Database _db;
    readonly Func<string, string, DeviceIdentity> _identify;
    readonly ConsoleRollup _rollup;
    readonly TimeProvider _clock;
    readonly ILogger _log;
    readonly ConcurrentDictionary<long, string> _recorded = new();
    readonly ServedLabels _labels;

    public LabelledCashAddresses(Database db, Func<string, string, DeviceIdentity> identify, ConsoleRollup rollup, ServedLabels labels, TimeProvider clock, ILogger log)
    {
        _labels = labels;
        _db = db;
        _identify = identify;
        _rollup = rollup;
        _clock = clock;
        _log = log;
    }

    /// <summary>The document with each variant's own cash address of these servers made that variant's labelled one.</summary>
    public static string Label(string document, Uri baseUri)
    {
        if (document == null || baseUri == null) return document;
        JsonNode root;
        try { root = JsonNode.Parse(document); }
        catch (JsonException) { return document; } // served as it is; the game reports what it cannot read
        if (root?["configs"] is not JsonArray variants) return document;
        var own = new Uri(baseUri, "cash").ToString();
        bool changed = false;
        foreach (var variant in variants.OfType<JsonObject>())
        {
            if (variant["userLabel"] is not JsonValue labelValue || !labelValue.TryGetValue(out string label) || label.Length == 0 || label.Length > MaxLabelLength) continue;
            if (variant["redPacketConfig"]?["redPacketServerUrl"] is not JsonArray urls) continue;
            for (int i = 0; i < urls.Count; i++)
            {
                // A labelled address of these servers (an edited document may hold one) is served with the variant's label.
                if (urls[i] is JsonValue u && u.TryGetValue(out string url) && (url.TrimEnd('/') == own || url.StartsWith(own + "/ab/", StringComparison.Ordinal)))
                {
                    urls[i] = own + "/ab/" + Uri.EscapeDataString(label);
                    changed = true;
                }
            }
        }
        if (!changed) return document;
        var text = root.ToJsonString(Indented);
        return document.EndsWith('\n') ? text + "\n" : text;
    }

    /// <summary>Middleware, ahead of routing: serves a labelled address as the plain one and notes the label of a login.</summary>
    public async Task Handle(HttpContext http, Func<Task> next)
    {
        var path = http.Request.Path.Value;
        if (path == null || !path.StartsWith(Prefix, StringComparison.Ordinal))
        {
            await next();
            return;
        }
        int end = path.IndexOf('/', Prefix.Length);
        string rest = end < 0 ? "" : path[end..];
        string label;
        try { label = Uri.UnescapeDataString(end < 0 ? path[Prefix.Length..] : path[Prefix.Length..end]); }
        catch (UriFormatException) { label = null; }
        if (string.IsNullOrEmpty(label) || label.Length > MaxLabelLength || label.Any(char.IsControl) || rest.Length == 0)
        {
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        http.Request.Path = Cash.CashEndpoints.BasePath + rest;
        await next();
        if (rest == LoginPath && http.Response.StatusCode == StatusCodes.Status200OK) await Record(http, label);
    }

    async Task Record(HttpContext http, string label)
    {
        var udid = http.Request.Headers["deviceudid"].ToString();
        var package = http.Request.Headers["gamePackage"].ToString();
        if (udid.Length == 0 || package.Length == 0) return;
        try
        {
            if (!_labels.Known(label)) return; // anyone can send a label: only the served ones are kept
            var device = _identify(udid, package);
            var player = _db.Read(s => PlayerDirectory.Find(s, device));
            if (player is not { } id || (_recorded.TryGetValue(id, out var known) && known == label)) return;
            long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
            await _db.Writes.Submit(device.RoutingKey, s => s.Sql(
                    "INSERT INTO console_player_labels (player_id, label, labelled_at) VALUES (@p, @l, @t) " +
                    "ON CONFLICT (player_id) DO UPDATE SET label = excluded.label, labelled_at = excluded.labelled_at WHERE console_player_labels.label <> excluded.label")
                .Bind("@p", id).Bind("@l", label).Bind("@t", now).ExecuteNonQuery());
            _recorded[id] = label;
            _rollup.Forget(id);
        }
        catch (StorageException e)
        {
            _log.LogWarning("console: the label of a login was not recorded: {Message}", e.Message);
        }
    }
}
