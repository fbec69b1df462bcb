using System.Text.Encodings.Web;
using System.Text.Json;
using BlockPuzzle.Engine;
using BlockPuzzle.Game;
using VukoGames.BuildTools.Config;
using VukoGames.Config;
using VukoGames.Net;
using VukoGames.Tracking;
using VukoGames.Utils;

/// <summary>
/// The maker's own event tracker: every event the fan-out hands it, and the base events, go with the user
/// information to the event server, while the remote configuration switches it on. It registers itself when
/// the application loads, and sends one initial event with the fuller user information.
/// </summary>
public class VukoDataTracker : VukoGames.Singleton.SingletonMonoBehaviour<VukoDataTracker>, DataTracker
{
    /// <summary>Key of the ad network's callback information (a JSON text) in an event's ad-revenue map.</summary>
    public const string AtadInfoKey = "callbackInfo";

    /// <summary>Callback members always taken into an event's ad-revenue data, in this order.</summary>
    public static readonly string[] defaultAtadInfoParameters = { "adsource_index", "adsource_price", "publisher_revenue", "adunit_format", "channel" };

    public static bool IsRegister;
    public static bool IsTrackInit;
    public static Dictionary<string, string> userInfo = new();
    public static Dictionary<string, string> allUserInfo = new();

    // Upload text: every member a string, characters outside ASCII written as they are (the text is sent,
    // never embedded in a page).
    static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    static VukoDataTracker()
    {
        World.WorldCreated += _ =>
        {
            IsRegister = false;
            IsTrackInit = false;
            userInfo = new Dictionary<string, string>();
            allUserInfo = new Dictionary<string, string>();
        };
    }

    /// <summary>The uploaded record: its JSON members are these fields, in this order.</summary>
    public sealed class TrackData
    {
        public string eventName;
        public Dictionary<string, string> userInfo;
        public Dictionary<string, string> parameters;
        public Dictionary<string, string> atadInfoParameters;

        public TrackData(string eventName, Dictionary<string, string> userInfo, Dictionary<string, string> parameters, Dictionary<string, string> atadInfoParameters)
        {
            this.eventName = eventName;
            this.userInfo = userInfo;
            this.parameters = parameters;
            this.atadInfoParameters = atadInfoParameters;
        }

        /// <summary>{"eventName": ..., "userInfo": {...}, "parameters": {...}, "atadInfoParameters": {...}}; a null value is "".</summary>
        public string ToJson()
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, WriterOptions))
            {
                w.WriteStartObject();
                w.WriteString("eventName", eventName ?? "");
                WriteMap(w, "userInfo", userInfo);
                WriteMap(w, "parameters", parameters);
                WriteMap(w, "atadInfoParameters", atadInfoParameters);
                w.WriteEndObject();
            }
            return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }

        static void WriteMap(Utf8JsonWriter w, string name, Dictionary<string, string> map)
        {
            w.WriteStartObject(name);
            if (map != null)
                foreach (var kv in map)
                    if (kv.Key != null) w.WriteString(kv.Key, kv.Value ?? "");
            w.WriteEndObject();
        }
    }

    /// <summary>Application load: fills the user information and registers the tracker with the fan-out.</summary>
    public static void DoSomething()
    {
        var app = AppConfig.Instance;
        string idfa = DeviceUtils.getDeviceIdfa();
        string channel = app.channelID;
        string androidId = GamePlugin.GetAndroidID();
        string imei = GamePlugin.GetIMEI();
        string oaid = GamePlugin.GetOAID();

        allUserInfo["device"] = "android";
        allUserInfo["deviceModel"] = DeviceFacts.DeviceModel;
        allUserInfo["operatingSystem"] = DeviceFacts.OperatingSystem;
        allUserInfo["version"] = DeviceFacts.AppVersion;
        allUserInfo["idfa"] = idfa;
        allUserInfo["internet"] = DeviceFacts.InternetReachability;
        allUserInfo["currentTimeMillis"] = GameUtils.CurrentTimeMillis().ToString(System.Globalization.CultureInfo.InvariantCulture);
        allUserInfo["identifier"] = DeviceFacts.PackageIdentifier;
        allUserInfo["udid"] = GameUtils.GetUDID();
        allUserInfo["channelID"] = channel;
        allUserInfo["AndroidID"] = androidId;
        allUserInfo["IMEI"] = imei;
        allUserInfo["OAID"] = oaid;

        userInfo["identifier"] = DeviceFacts.PackageIdentifier;
        userInfo["idfa"] = idfa;
        userInfo["channelID"] = channel;
        userInfo["AndroidID"] = androidId;
        userInfo["IMEI"] = imei;
        userInfo["OAID"] = oaid;

        DataTrackingManager.Instance.BaseEventSink = trackBase;
        DataTrackingManager.Instance.RegisterTracker(Instance);
    }

    protected override void AwakeValidly() => IsRegister = true;

    protected override void OnUpdate()
    {
        if (IsTrackInit) return;
        var remote = GameConfigHelper.GetRemoteConfig<IGameConfig>();
        if (remote == null || !remote.shouldOpenDataTracker()) return;
        IsTrackInit = true;
        track("VukoDataTracker_Init", null, allUserInfo, null);
    }

    public void init(string parameters) { }

    public void trackLevel(string type, string level) { }

    /// <summary>The fan-out's event (the label is not sent); dropped until the remote record switches the tracker on.</summary>
    public void trackEvent(string eventName, string label, Dictionary<string, string> parameters, Dictionary<string, string> adparameters)
    {
        var remote = GameConfigHelper.GetRemoteConfig<IGameConfig>();
        if (remote != null && remote.shouldOpenDataTracker()) track(eventName, parameters, userInfo, adparameters);
    }

    /// <summary>A base event (start, foreground, background); dropped until the remote record switches base events on.</summary>
    public static void trackBase(string eventName, Dictionary<string, string> parameters)
    {
        var remote = GameConfigHelper.GetRemoteConfig<IGameConfig>();
        if (remote != null && remote.shouldOpenDataTrackerBase()) track(eventName, parameters, userInfo, null);
    }

    /// <summary>Builds one event record and uploads its JSON text.</summary>
    public static void track(string eventName, Dictionary<string, string> parameters, Dictionary<string, string> userinfo, Dictionary<string, string> atadInfoParameters)
    {
        if (!IsRegister) return;
        Log.Info("####Vuko DataTracker: eventId:" + eventName);
        parameters ??= new Dictionary<string, string>();
        var collected = new Dictionary<string, string>();
        var remote = GameConfigHelper.GetRemoteConfig<IGameConfig>();
        if (atadInfoParameters != null && atadInfoParameters.TryGetValue(AtadInfoKey, out var callbackInfo)
            && remote != null && remote.getShowAtadInfoParameters())
        {
            CollectAdRevenue(callbackInfo, remote.getAtadInfoParameters(), collected);
        }
        userinfo["currentTimeMillis"] = GameUtils.CurrentTimeMillis().ToString(System.Globalization.CultureInfo.InvariantCulture);
        string text = new TrackData(eventName, userinfo, parameters, collected).ToJson();
        EventReport.GetInstance().SendEvent(text);
        // The uploaded text carries the device's identifiers: the log gets the event and its parameters only.
        Log.Info("Vuko DataTracker: eventId:" + eventName + ", params:" + JsonSerializer.Serialize(parameters));
    }

    // The named members of the ad network's callback information: the default names, then the record's, each
    // once, when the member is there and not null.
    static void CollectAdRevenue(string callbackInfo, string[] extraNames, Dictionary<string, string> collected)
    {
        try
        {
            using var doc = JsonDocument.Parse(callbackInfo ?? "");
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidCastException("callback information is a JSON " + root.ValueKind.ToString().ToLowerInvariant() + ", not an object");
            foreach (var name in defaultAtadInfoParameters.Concat(extraNames ?? Array.Empty<string>()))
            {
                if (name == null || collected.ContainsKey(name)) continue;
                if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) continue;
                collected[name] = value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText();
            }
        }
        catch (Exception e) when (e is JsonException || e is InvalidCastException || e is ArgumentException)
        {
            collected.Clear();
            Log.Warning("Error:" + e.GetType().FullName + ": " + e.Message);
        }
    }
}
