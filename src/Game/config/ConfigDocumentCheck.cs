using System.Text.Json;
using VukoGames.Config;

namespace BlockPuzzle.Game;

/// <summary>
/// Whether a game-configuration document may be served to players: it parses into the game's own records, with
/// the game's own reader, and every variant keeps a usable label, at least one ad network and a red-packet URL.
/// The operator console checks a document with it before saving it, and the balance report before playing it.
/// </summary>
public static class ConfigDocumentCheck
{
    /// <summary>Null when the document may be served; otherwise what is wrong with it.</summary>
    public static string Problem(string document)
    {
        if (string.IsNullOrWhiteSpace(document)) return "the document is empty";
        if (System.Text.Encoding.UTF8.GetByteCount(document) > ConfigJson.MaxDocumentBytes)
            return $"the document is larger than {ConfigJson.MaxDocumentBytes} bytes";
        GameConfigGroup<GameConfig> group;
        try { group = ConfigJson.Parse<GameConfigGroup<GameConfig>>(document); }
        catch (JsonException e)
        {
            return "the document does not parse into the configuration records: " + e.Message;
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return "the document does not parse into the configuration records: " + e.Message;
        }
        if (group?.configs == null || group.configs.Length == 0) return "the document must keep at least one variant in \"configs\"";
        for (int i = 0; i < group.configs.Length; i++)
        {
            var v = group.configs[i];
            string which = $"variant {i + 1}";
            if (v == null) return which + " is null";
            which += $" ({v.userLabel})";
            var labelProblem = VukoGames.Utils.OutsideText.Problem(v.userLabel, VukoGames.Utils.OutsideText.MaxLabelLength);
            if (labelProblem != null) return which + " has a userLabel of " + labelProblem;
            if (v.adConfigs == null || v.adConfigs.Length == 0 || v.adConfigs.All(a => a == null))
                return which + " must keep at least one ad network in \"adConfigs\"";
            var urls = v.redPacketConfig?.redPacketServerUrl;
            if (urls == null || !urls.Any(IsWebAddress))
                return which + " must keep a red-packet URL (\"redPacketConfig\".\"redPacketServerUrl\", an http or https address)";
        }
        var labels = group.configs.Select(c => c.userLabel).ToList();
        if (labels.Distinct(StringComparer.Ordinal).Count() != labels.Count)
            return "two variants have the same userLabel: the second would never be chosen";
        return null;
    }

    static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
}
