using System.Globalization;
using System.Text.Json;
using BlockPuzzle.Engine;
using BlockPuzzle.Game;
using BlockPuzzle.Game.Android;
using VukoGames.BuildTools.Config;
using VukoGames.Tracking.Desktop;
using VukoGames.Utils;
using BlockPuzzle.Game.Android.Desktop;

namespace VukoGames.Tracking;

/// <summary>
/// The one entry of every analytics event: hands it to each registered tracker, then to the
/// session-analytics SDK and, once started, to the attribution SDK. Starts the SDKs of the application
/// settings, turns focus changes into base events and accepts events composed on the Android side. Events asked for
/// before the player agreed to the privacy policy wait for the agreement (<see cref="PrivacyConsent"/>).
/// </summary>
public class DataTrackingManager : VukoGames.Singleton.SingletonMonoBehaviour<DataTrackingManager>
{
    /// <summary>
    /// Where base events go (the maker's event-server tracker attaches its trackBase here when it loads).
    /// Without it base events are dropped, as that tracker itself drops them until its switch is on.
    /// </summary>
    internal Action<string, Dictionary<string, string>> BaseEventSink { get; set; }

    AppConfig appConfig;
    string _appFlyersKey;
    readonly Dictionary<Type, DataTracker> _dataTrackers = new();

    /// <summary>The desktop stand-ins of the analytics SDKs (each records its calls in the data directory).</summary>
    public SessionAnalytics SessionSdk { get; } = new(LaunchOptions.Current.DataDir);
    public AdTracking AdTrackingSdk { get; } = new(LaunchOptions.Current.DataDir);
    public Attribution AttributionSdk { get; } = new(LaunchOptions.Current.DataDir);
    public ManualAttribution ManualAttributionSdk { get; } = new(LaunchOptions.Current.DataDir);

    /// <summary>Name of the scene object that receives the attribution SDK's callbacks.</summary>
    public const string AttributionCallbackObject = "DataTrackingManager";

    public void RegisterTracker(DataTracker dataTracker)
    {
        if (dataTracker == null) return;
        var type = dataTracker.GetType();
        if (_dataTrackers.ContainsKey(type))
        {
            Log.Error("Tracker [" + type.Name + "] has been registered!");
            return;
        }
        _dataTrackers[type] = dataTracker;
    }

    public void Init(AppConfig appConfig)
    {
        this.appConfig = appConfig;
        string talkingDataKey = appConfig.GetLocalizedConfig(appConfig.lang)?.talkingDataKey;
        string channelID = appConfig.GetChannelID();
        Init(talkingDataKey, channelID, appConfig.appFlyersKey);
        if (!string.IsNullOrEmpty(appConfig.RangersAppLogId))
        {
            AndroidBridge.CallStatic(DesktopAndroidSide.AppLogPluginClass, "Init", appConfig.RangersAppLogId, "default");
            AndroidBridge.CallStatic(DesktopAndroidSide.AppLogPluginClass, "setEnableLog", true);
            AndroidBridge.CallStatic(DesktopAndroidSide.AppLogPluginClass, "setEnablePlay", true);
        }
    }

    void Init(string talkingDataKey, string channelID, string appFlyersKey)
    {
        SessionSdk.SetLogEnabled(true);
        SessionSdk.StartSession(talkingDataKey, channelID);
        SessionSdk.SetExceptionReportEnabled(true);
        if (!string.IsNullOrEmpty(appConfig.talkingDataAdTrackingKey))
        {
            Log.Info("Init TalkingDataAdTrackingKey...");
            AdTrackingSdk.Start(appConfig.talkingDataAdTrackingKey, channelID, null);
        }
        var screen = World.Screen;
        trackEvent("EnterGame", new Dictionary<string, string>
        {
            ["ScreenWidth"] = screen.Width.ToString(CultureInfo.InvariantCulture),
            ["ScreenHeight"] = screen.Height.ToString(CultureInfo.InvariantCulture),
        }, null);
        trackBase("Base_StartGame", null);
        if (!string.IsNullOrEmpty(appFlyersKey)) InitAppsFlyer(appFlyersKey);
    }

    public void InitAppsFlyer(string appFlyersKey)
    {
        if (string.IsNullOrEmpty(appFlyersKey)) return;
        _appFlyersKey = appFlyersKey;
        AttributionSdk.SetDeveloperKey(appFlyersKey);
        AttributionSdk.SetApplicationId(appConfig?.applicationID);
        AttributionSdk.Start(appFlyersKey, AttributionCallbackObject);
    }

    /// <summary>Hands one event to every tracker and the SDKs; before the privacy consent it waits for it, in order.</summary>
    public void trackEvent(string eventName, Dictionary<string, string> parameters, Dictionary<string, string> atadInfoParameters)
        => PrivacyConsent.WhenAgreed("tracked events", () => TrackNow(eventName, parameters, atadInfoParameters));

    void TrackNow(string eventName, Dictionary<string, string> parameters, Dictionary<string, string> atadInfoParameters)
    {
        try
        {
            var sdkCopy = new Dictionary<string, object>();
            string json = null;
            if (parameters != null)
            {
                json = GameUtils.DictionaryToJson(parameters);
                foreach (var kv in parameters) sdkCopy[kv.Key] = kv.Value ?? "";
            }
            // Names and values may come from outside the game: escaped, so a line break cannot forge log lines.
            Log.Info("+++++++++++++++++++++trackEvent:" + LogText.Escape(eventName) + ", jsonParams:" + LogText.Escape(json));
            string label = GameUtils.GetUserLabel() ?? "";
            foreach (var tracker in _dataTrackers.Values.ToArray())
            {
                try { tracker.trackEvent(eventName, label, parameters, atadInfoParameters); }
                catch (Exception e) { Log.Error(e.ToString()); }
            }
            if (parameters != null) SessionSdk.TrackEvent(eventName, label, sdkCopy);
            else SessionSdk.TrackEvent(eventName);
            if (!string.IsNullOrEmpty(_appFlyersKey)) AttributionSdk.TrackRichEvent(eventName, parameters);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }

    public void trackLevel(string type, string level) => PrivacyConsent.WhenAgreed("tracked events", () => TrackLevelNow(type, level));

    void TrackLevelNow(string type, string level)
    {
        foreach (var tracker in _dataTrackers.Values.ToArray())
        {
            try { tracker.trackLevel(type, level); }
            catch (Exception e) { Log.Error(e.ToString()); }
        }
    }

    /// <summary>An event composed on the Android side: {"eventName", "parameters": {...}, "atadInfoParameters": {...}}.</summary>
    [AndroidCallable]
    public void NativeTrackEvent(string jsonData) => TrackComposedEvent(jsonData, "JavaTrackEvent Error", (root, parameters, atadInfoParameters) =>
    {
        if (root.TryGetProperty("parameters", out var p) && p.ValueKind == JsonValueKind.Object) Fill(p, parameters);
        if (root.TryGetProperty("atadInfoParameters", out var a) && a.ValueKind == JsonValueKind.Object) Fill(a, atadInfoParameters);
    });

    /// <summary>The same entry for the other phone platform: {"eventName", "position", "callbackInfo"}.</summary>
    [AndroidCallable]
    public void IOSNativeTrackEvent(string jsonData) => TrackComposedEvent(jsonData, "IOSrackEvent Error", (root, parameters, atadInfoParameters) =>
    {
        if (root.TryGetProperty("position", out var position)) parameters["position"] = TextOf(position);
        if (root.TryGetProperty("callbackInfo", out var info)) atadInfoParameters["callbackInfo"] = TextOf(info);
    });

    // Reads an event composed outside the game (its name and parameters) and tracks it; a text that does not
    // parse is logged with the platform's line and dropped. Sizes are checked here, where the text enters: an
    // event over a limit is refused whole, with the reason, and reaches neither the log nor any record.
    void TrackComposedEvent(string jsonData, string errorLine, Action<JsonElement, Dictionary<string, string>, Dictionary<string, string>> read)
    {
        if (string.IsNullOrEmpty(jsonData)) return;
        var tooLong = OutsideText.LengthProblem(jsonData, OutsideText.MaxComposedEventLength);
        if (tooLong != null)
        {
            Log.Warning("composed event refused: its text is " + tooLong);
            return;
        }
        string eventName;
        Dictionary<string, string> parameters, atadInfoParameters;
        try
        {
            using var doc = JsonDocument.Parse(jsonData);
            var root = doc.RootElement;
            if (!root.TryGetProperty("eventName", out var name)) return;
            parameters = new Dictionary<string, string>();
            atadInfoParameters = new Dictionary<string, string>();
            read(root, parameters, atadInfoParameters);
            eventName = TextOf(name);
        }
        catch (Exception)
        {
            Log.Info(errorLine);
            return;
        }
        var refused = RefusedPart(eventName, parameters) ?? RefusedPart(null, atadInfoParameters);
        if (refused != null)
        {
            Log.Warning("composed event refused: " + refused);
            return;
        }
        trackEvent(eventName, parameters, atadInfoParameters);
    }

    static string RefusedPart(string eventName, Dictionary<string, string> parameters)
    {
        if (eventName != null && OutsideText.Problem(eventName, OutsideText.MaxEventNameLength) is { } nameProblem)
            return "the event name has " + nameProblem;
        foreach (var kv in parameters)
        {
            if (OutsideText.Problem(kv.Key, OutsideText.MaxEventNameLength) is { } keyProblem)
                return "a parameter name has " + keyProblem;
            if (OutsideText.LengthProblem(kv.Value, OutsideText.MaxEventValueLength) is { } valueProblem)
                return "the value of " + LogText.Escape(kv.Key) + " has " + valueProblem;
        }
        return null;
    }

    static void Fill(JsonElement obj, Dictionary<string, string> into)
    {
        foreach (var member in obj.EnumerateObject()) into[member.Name] = TextOf(member.Value);
    }

    // A string's characters; numbers, booleans (and anything else) in their JSON text form.
    static string TextOf(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Null => null,
        _ => value.GetRawText(),
    };

    // The account identifier is personal data: the line tells whether there is one, never its value.
    public void trackingLogin() => Log.Info("tracking login:" + AccountState());

    public void trackingRegister() => Log.Info("tracking Register:" + AccountState());

    static string AccountState() => string.IsNullOrEmpty(GameUtils.GetAccount()) ? "no account" : "account obtained";

    public void trackingIOManualInit()
    {
        if (appConfig == null || !appConfig.trackingIOManualInit) return;
        Log.Info("TrackingIO manual init!");
        ManualAttributionSdk.Start(appConfig.trackingIOKey, appConfig.GetChannelID());
    }

    /// <summary>The window gained or lost focus (the app calls this on every change).</summary>
    public void OnFocusChanged(bool hasFocus)
    {
        var name = hasFocus ? "Base_Reception" : "Base_Backstage";
        PrivacyConsent.WhenAgreed("tracked events", () => trackBase(name, null));
    }

    protected override void OnDestroyed()
    {
        // A session that never started (the player did not agree to the privacy policy) has nothing to stop.
        if (SessionSdk.SessionStarted) SessionSdk.StopSession();
        Log.Info("onDestroy");
        foreach (var record in new[] { SessionSdk.Record, AdTrackingSdk.Record, AttributionSdk.Record, ManualAttributionSdk.Record }) record.Dispose();
    }

    void trackBase(string eventName, Dictionary<string, string> parameters) => BaseEventSink?.Invoke(eventName, parameters);
}
