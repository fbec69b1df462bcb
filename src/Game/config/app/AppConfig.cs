/*
 * Loads the application settings once per world and answers lookups on them. The first read of
 * Instance runs Load, which tries a file named in the launch options, then the packaged document,
 * then an empty record; TryParse decides whether a document is usable. Then init turns the two
 * flat event lists into dictionaries and settles the channel, which is kept in the preferences
 * across runs.
 */
using System.Text.Json.Serialization;
using BlockPuzzle.Engine;
using BlockPuzzle.Game;
using VukoGames.Config;
using VukoGames.Utils;

namespace VukoGames.BuildTools.Config;

/// <summary>
/// The packaged application settings ("Configs/AppConfig"): identifiers, analytics keys, the channel and
/// the per-language settings with the remote game-configuration URL.
/// </summary>
public class AppConfig
{
    public const string CHANNEL_ID_KEY = "__CHANNEL_ID__";
    public const string ResourcePath = "Configs/AppConfig";

    static AppConfig _instance;

    static AppConfig()
    {
        // The cached settings are static and would outlive the world; clearing them makes the next
        // read load again with the launch options then in force.
        World.WorldCreated += _ => _instance = null;
    }

    public string applicationID;
    public string fakeApplicationID;
    public string applicationName;
    public string version;
    public string buildNumber;
    public string[] ads;
    public string[] subAds;
    public string[] libs = Array.Empty<string>();
    public string target;
    public bool showAdWhenAvailable;
    public string adjustKey = "";
    public string channelID = "default";
    public LocalizedConfig[] localizedConfigs;
    public string admobAppID;
    public string facebookID;
    public string talkingDataAdTrackingKey;
    public string appFlyersKey = "";
    public string trackingIOKey = "";
    public string appleAppID = "";
    public string thinkingdataKey = "";
    public string thinkingdataAppcode = "";
    public string thinkingdataUrl = "";
    public string RangersAppLogId = "";
    /// <summary>
    /// A flat list of pairs, name then mapped value, so its length must be even; init copies it
    /// into thinkingdatEventDict.
    /// </summary>
    public string[] thinkingdatEvent = Array.Empty<string>();
    public string logo;
    public string umengKey = "";
    public string[] libraries;
    public string[] needRemoveLib;
    public string predefinedSymbols = "";
    public string iosFrameworks = "";
    public bool trackingIOManualInit;
    public string wxAppId = "";
    public KeyValuePair[] iosInfoPlist;
    public bool isRequestPermission = true;
    public bool isGooglePlay;
    public string[] trackingIOEvent = Array.Empty<string>();

    /// <summary>
    /// Filled by init from the lists above, not read from the document; empty until then.
    /// </summary>
    [JsonIgnore] public Dictionary<string, string> thinkingdatEventDict = new();
    [JsonIgnore] public Dictionary<string, string> trackingIOEventDict = new();

    /// <summary>The settings of this run, read and initialised on first use.</summary>
    public static AppConfig Instance
    {
        get
        {
            if (_instance == null)
            {
                var config = Load();
                // Stored before init runs, so code reached from init that reads Instance gets this
                // object instead of starting another load.
                _instance = config;
                config.init();
            }
            return _instance;
        }
    }

    /// <summary>"cn" when the system language is Chinese (any script or region), otherwise "en".</summary>
    [JsonIgnore] public string lang => LangOf(LaunchOptions.Current.Lang);

    public static string LangOf(string systemLanguage) => SystemLanguage.IsChinese(systemLanguage) ? "cn" : "en";

    public LocalizedConfig GetLocalizedConfig() => GetLocalizedConfig(lang);

    /// <summary>The entry of that language, else the first entry; null when there is none.</summary>
    public LocalizedConfig GetLocalizedConfig(string langName)
    {
        if (localizedConfigs == null || localizedConfigs.Length == 0) return null;
        // The match is exact and case-sensitive, and null entries are passed over.
        foreach (var c in localizedConfigs)
            if (c != null && c.lang == langName) return c;
        // With only an "en" entry, a request for "cn" gets the "en" one. TryParse refuses a
        // document whose first entry is null, so for a parsed document this is a real entry.
        return localizedConfigs[0];
    }

    /// <summary>The channel this device saw first; stored so that later builds keep it.</summary>
    public string GetChannelID()
    {
        // The stored value wins over the build's: with "a" stored and a build whose channelID is
        // "b", the result stays "a".
        var channel = Preferences.GetString(CHANNEL_ID_KEY, channelID);
        // A stored channel that is no short single-line name is damage, not a channel: the build's one replaces it.
        var problem = OutsideText.Problem(channel, OutsideText.MaxChannelLength);
        if (problem != null)
        {
            Log.Warning("stored channel refused (" + problem + "); using " + LogText.Escape(channelID));
            channel = channelID;
        }
        // Written on every call, which records the channel on first use and overwrites a refused
        // one.
        Preferences.SetString(CHANNEL_ID_KEY, channel);
        return channel;
    }

    public string GetTrackingIOEvent(string eventName) => Lookup(trackingIOEventDict, eventName);
    public string GetThinkingdatEvent(string eventName) => Lookup(thinkingdatEventDict, eventName);

    /// <summary>
    /// Gives null for an unknown name. The null check on the key comes first because TryGetValue
    /// throws on a null key.
    /// </summary>
    static string Lookup(Dictionary<string, string> map, string key)
        => key != null && map != null && map.TryGetValue(key, out var v) ? v : null;

    /// <summary>
    /// The fallback is the running application's identifier, not the applicationID field of this
    /// record.
    /// </summary>
    public string GetFakeOrRealApplicationID()
        => !string.IsNullOrEmpty(fakeApplicationID) ? fakeApplicationID : ApplicationInfo.Identifier;

    /// <summary>
    /// The order matters: a list of odd length ends the method, so what follows it, including the
    /// channel step, does not run.
    /// </summary>
    public void init()
    {
        if (!FillPairs(trackingIOEvent, trackingIOEventDict)) return;
        if (!FillPairs(thinkingdatEvent, thinkingdatEventDict)) return;
        // More than a log line: GetChannelID also stores the channel in the preferences.
        Log.Info("channelID is " + GetChannelID());
    }

    /// <summary>
    /// Returns false for an odd length and leaves the map untouched; a null list counts as empty
    /// and succeeds.
    /// </summary>
    static bool FillPairs(string[] pairs, Dictionary<string, string> map)
    {
        pairs ??= Array.Empty<string>();
        if (pairs.Length % 2 != 0)
        {
            Log.Error("热云事件配置长度必须是偶数!");
            return false;
        }
        // The list a, x, b, y becomes a to x and b to y. A repeated name keeps its last value, and
        // a null name is skipped because a dictionary key cannot be null.
        for (int i = 0; i < pairs.Length; i += 2)
            if (pairs[i] != null) map[pairs[i]] = pairs[i + 1];
        return true;
    }

    // A replacement document given on the command line wins; a broken one falls back to the packaged
    // settings, and broken packaged settings leave an empty record (no remote URL, default channel).
    static AppConfig Load()
    {
        var file = LaunchOptions.Current?.AppConfigFile;
        if (!string.IsNullOrEmpty(file))
        {
            // The replacement's text is parsed as written; only the packaged text below has its
            // loopback addresses pointed at the embedded servers in use.
            var fromFile = TryParse(ReadFile(file), "app config " + LogText.Escape(file));
            if (fromFile != null) return fromFile;
            Log.Error("app config: using the packaged settings instead of " + LogText.Escape(file));
        }
        var packaged = TryParse(EmbeddedServers.FollowIn(BlockPuzzle.Engine.Resources.LoadText(ResourcePath)), "packaged app config");
        // The empty record has null localizedConfigs, so GetLocalizedConfig returns null and
        // callers must allow for that.
        return packaged ?? new AppConfig();
    }

    /// <summary>
    /// A failed read is logged and becomes null, which TryParse reports as missing, so Load moves
    /// on to the packaged settings.
    /// </summary>
    static string ReadFile(string file)
    {
        try { return TextFile.Read(file, ConfigJson.MaxDocumentBytes); }
        catch (Exception e)
        {
            Log.Error("app config: cannot read " + LogText.Escape(file) + ": " + LogText.Excerpt(e.Message));
            return null;
        }
    }

    /// <summary>
    /// Each refusal logs its reason under the name given in what and returns null, leaving the
    /// choice of fallback to the caller.
    /// </summary>
    internal static AppConfig TryParse(string text, string what)
    {
        if (string.IsNullOrEmpty(text))
        {
            Log.Error(what + ": missing or empty");
            return null;
        }
        AppConfig config;
        try { config = ConfigJson.Parse<AppConfig>(text); }
        catch (Exception e)
        {
            Log.Error(what + ": not valid settings: " + LogText.Excerpt(e.Message));
            return null;
        }
        // The first entry must exist because GetLocalizedConfig falls back to it when no language
        // matches.
        if (config?.localizedConfigs == null || config.localizedConfigs.Length == 0 || config.localizedConfigs[0] == null)
        {
            Log.Error(what + ": no localized settings");
            return null;
        }
        // Checked at load because GetChannelID uses this value, without checking it again, in
        // place of a damaged stored channel.
        var channelProblem = OutsideText.Problem(config.channelID, OutsideText.MaxChannelLength);
        if (channelProblem != null)
        {
            Log.Error(what + ": channelID refused: " + channelProblem);
            return null;
        }
        return config;
    }
}
