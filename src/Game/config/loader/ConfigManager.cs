using System.Collections;
using System.Globalization;
using BlockPuzzle.Engine;
using BlockPuzzle.Game;
using VukoGames.Utils;

namespace VukoGames.Config;

/// <summary>
/// Loads the configuration document of record type T: the remote URL first, the packaged copy only when
/// that fails, then the remote URL again until it answers: a second after the first failure, then twice as long
/// after each further one, up to a minute, each wait with a random part of up to half of it. Picks this player's
/// A/B variant (kept across runs under "userLabel") and announces the first record and the remote one.
/// </summary>
public class ConfigManager<T> where T : class, IGameConfig, new()
{
    public const string UserLabelKey = "userLabel";
    public const string LocalConfigPath = "Configs/GameConfig/GameConfig";
    /// <summary>Real seconds after the first failed attempt while no record was obtained.</summary>
    public const float RetryInterval = 5f;
    /// <summary>Real seconds after the first failed remote attempt once the packaged record is in use.</summary>
    public const float RemoteRetryInterval = 1f;
    /// <summary>
    /// The longest wait between two attempts, before its random part: every failure in a row doubles the wait from
    /// the interval above up to this, plus up to half again, so that games whose server comes back do not all ask at once.
    /// </summary>
    public const float MaxRetryInterval = 60f;

    static ConfigManager<T> instance;

    static ConfigManager()
    {
        World.WorldCreated += _ => instance = null;
    }

    T config;
    GameConfigGroup<T> _configGroup;
    string remoteURL;
    /// <summary>Called once, when the first record is available.</summary>
    public event Action<T> OnConfigLoadedEvent;
    /// <summary>Called after each failed load attempt.</summary>
    public event Action onConfigFailedEvent;
    bool configLoaded;
    bool remoteLoaded;
    ThirdPartyConfigLoader _configLoader;
    Component monoBehaviour;
    /// <summary>Called when the remote record is available.</summary>
    public event Action<T> onRemoteConfigLoadedEvent;
    BlockPuzzle.Game.Net.Backoff _retries, _remoteRetries;

    /// <summary>Raised on the main thread the moment the first record becomes what GetConfig returns.</summary>
    internal event Action<T> FirstRecordAvailable;

    public static ConfigManager<T> Instance => instance ??= new ConfigManager<T>();

    /// <summary>How long one remote request may take before it counts as failed.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>True once a record was obtained (remote or packaged).</summary>
    public bool IsConfigLoaded => configLoaded;
    /// <summary>True once the record came from the remote URL.</summary>
    public bool IsRemoteLoaded => remoteLoaded;
    /// <summary>True when a record is selected (GetConfig no longer returns defaults).</summary>
    public bool HasConfig => config != null;
    /// <summary>True while a remote request is on its way (tests step the clock around it).</summary>
    internal bool IsRequesting { get; private set; }
    internal string RemoteURL => remoteURL;
    internal Component Host => monoBehaviour;

    public void Init(Component host, string remoteURL, Action<T> onConfigLoaded, Action onConfigFailed,
        ThirdPartyConfigLoader thirdPartyConfigLoader)
        => Init(host, remoteURL, onConfigLoaded, onConfigFailed, thirdPartyConfigLoader, null);

    /// <summary>Registers the listeners and starts loading on host; returns at once.</summary>
    public void Init(Component host, string remoteURL, Action<T> onConfigLoaded, Action onConfigFailed,
        ThirdPartyConfigLoader thirdPartyConfigLoader, Action<T> onRemoteConfigLoaded)
    {
        if (host == null) throw new ArgumentNullException(nameof(host));
        this.remoteURL = remoteURL;
        _configLoader = thirdPartyConfigLoader;
        monoBehaviour = host;
        _retries = BlockPuzzle.Game.Net.Backoff.Seeded("configuration", TimeSpan.FromSeconds(RetryInterval), TimeSpan.FromSeconds(MaxRetryInterval));
        _remoteRetries = BlockPuzzle.Game.Net.Backoff.Seeded("remote configuration", TimeSpan.FromSeconds(RemoteRetryInterval), TimeSpan.FromSeconds(MaxRetryInterval));
        OnConfigLoadedEvent += onConfigLoaded;
        if (onConfigFailed != null) onConfigFailedEvent += onConfigFailed;
        if (onRemoteConfigLoaded != null) onRemoteConfigLoadedEvent += onRemoteConfigLoaded;
        host.StartRoutine(StartLoad());
    }

    /// <summary>The selected record, or a fresh default record (not stored) before one was loaded.</summary>
    public T GetConfig() => config ?? new T();

    IEnumerator StartLoad()
    {
        Log.Info("Start Load Config!");
        while (!configLoaded)
        {
            yield return loadConfig(true);
            if (!configLoaded) yield return Wait.RealSeconds((float)_retries.Failed().TotalSeconds);
        }
        Log.Info("Config Loaded!");
        if (OnConfigLoadedEvent != null && config != null)
            CallEach(OnConfigLoadedEvent, config);

        if (onRemoteConfigLoadedEvent != null)
        {
            if (remoteLoaded)
            {
                if (config != null) CallEach(onRemoteConfigLoadedEvent, config);
                GameConfigHelper.SetGameConfig(config);
                yield break;
            }
            Log.Info("Start Load Remote Config!");
            do
            {
                yield return loadConfig(false);
                if (!remoteLoaded) yield return Wait.RealSeconds((float)_remoteRetries.Failed().TotalSeconds);
            } while (!remoteLoaded);
            Log.Info("Remote Config Loaded!");
            GameConfigHelper.SetGameConfig(config);
            if (config != null) onRemoteConfigLoadedEvent?.Invoke(config);
            yield break;
        }

        if (!remoteLoaded)
        {
            Log.Info("Start Load Remote Config!");
            Log.Info("Remote Config Loaded!");
        }
        GameConfigHelper.SetGameConfig(config);
    }

    // One attempt. A remote answer counts only when it parses into a usable variant; otherwise it is a
    // failed remote attempt like a network error, so the packaged copy still gets its turn.
    IEnumerator loadConfig(bool readLocal)
    {
        Log.Info("Load Config. ReadLocal=" + (readLocal ? "True" : "False"));
        var request = loadRemoteConfig();
        IsRequesting = true;
        yield return Wait.Until(() => request.IsDone);
        IsRequesting = false;

        string error = request.Error;
        string response = request.Text;
        if (string.IsNullOrEmpty(error) && string.IsNullOrEmpty(response)) error = "empty response";
        if (error == null)
        {
            Log.Info(LogText.Excerpt(response));
            var parsed = new ParseOutcome();
            yield return ParseConfig(response, parsed);
            if (parsed.Ok)
            {
                configLoaded = true;
                remoteLoaded = true;
                yield break;
            }
            error = "unusable document: " + parsed.Error;
        }

        // Answers and errors come from outside: only an excerpt of them reaches the log.
        error = LogText.Excerpt(error);
        Log.Info("error:" + error);
        Log.Info("text:" + LogText.Excerpt(response));
        Log.Error(error + ", readLocal:" + (readLocal ? "True" : "False"));
        if (!readLocal)
        {
            yield return null;
            yield break;
        }

        // The file given on the command line first; when it cannot be used, the packaged copy.
        bool announced = false;
        foreach (var local in LocalDocuments())
        {
            if (string.IsNullOrEmpty(local.Text)) continue;
            if (!announced) Log.Info("use local gameconfig!");
            announced = true;
            Log.Info("game config: using " + local.Name);
            Log.Info(LogText.Excerpt(local.Text));
            var localParsed = new ParseOutcome();
            yield return ParseConfig(local.Text, localParsed);
            if (localParsed.Ok)
            {
                configLoaded = true;
                yield break;
            }
            if (local.IsFile)
            {
                Log.Error("game config: " + local.Name + " unusable: " + LogText.Excerpt(localParsed.Error) + "; using the packaged copy");
                continue;
            }
            Log.Error("load config fail! packaged document unusable: " + LogText.Excerpt(localParsed.Error));
            yield return Fail();
            yield break;
        }
        Log.Error("load config fail!" + error);
        yield return Fail();
    }

    IEnumerator Fail()
    {
        configLoaded = false;
        if (onConfigFailedEvent != null)
        {
            foreach (Action listener in onConfigFailedEvent.GetInvocationList())
            {
                try { listener(); }
                catch (Exception e) { Log.Error(e.ToString()); }
            }
        }
        yield return null;
    }

    RemoteTextRequest loadRemoteConfig()
    {
        if (string.IsNullOrEmpty(remoteURL))
            return RemoteTextRequest.Failed(remoteURL, "no remote configuration url");
        string url;
        try
        {
            url = string.Format(CultureInfo.InvariantCulture, remoteURL, ApplicationInfo.Version,
                BlockPuzzle.Engine.WallClock.UnixMilliseconds);
        }
        catch (FormatException e)
        {
            return RemoteTextRequest.Failed(remoteURL, "bad remote configuration url: " + e.Message);
        }
        var request = RemoteTextRequest.Get(url, RequestTimeout);
        Log.Info("config url:" + LogText.Excerpt(url, 1000));
        return request;
    }

    readonly record struct LocalDocument(string Name, string Text, bool IsFile);

    // The documents to fall back on, in order: a file given on the command line (when it can be read), then
    // the packaged copy, whose loopback addresses follow the embedded servers' address of this run.
    static IEnumerable<LocalDocument> LocalDocuments()
    {
        var file = LaunchOptions.Current?.GameConfigFile;
        if (!string.IsNullOrEmpty(file))
        {
            string text = null;
            try { text = TextFile.Read(file, ConfigJson.MaxDocumentBytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error("game config: cannot read " + LogText.Escape(file) + ": " + LogText.Excerpt(e.Message) + "; using the packaged copy");
            }
            if (text != null && text.Length == 0) Log.Error("game config: " + LogText.Escape(file) + " is empty; using the packaged copy");
            if (!string.IsNullOrEmpty(text)) yield return new LocalDocument(LogText.Escape(file), text, true);
        }
        yield return new LocalDocument("the packaged copy", EmbeddedServers.FollowIn(BlockPuzzle.Engine.Resources.LoadText(LocalConfigPath)), false);
    }

    sealed class ParseOutcome
    {
        public bool Ok;
        public string Error;
    }

    // Parses, optionally lets the third-party loader replace the document, selects this player's variant
    // and stores its label. Nothing changes unless a variant was selected.
    IEnumerator ParseConfig(string text, ParseOutcome outcome)
    {
        if (string.IsNullOrEmpty(text))
        {
            outcome.Error = "empty document";
            yield break;
        }
        GameConfigGroup<T> group;
        try { group = ConfigJson.Parse<GameConfigGroup<T>>(text); }
        catch (Exception e)
        {
            outcome.Error = e.Message;
            yield break;
        }
        if (group == null)
        {
            outcome.Error = "document is null";
            yield break;
        }

        if (_configLoader != null && group.enableConfigLoader)
        {
            Log.Info("Start load config from thirdparty config loader!");
            yield return Guarded(() => _configLoader.loadConfig(text, group.configLoaderTimeout));
            string replacement = null;
            try { replacement = _configLoader.getConfig(); }
            catch (Exception e) { Log.Error(e.ToString()); }
            Log.Info("Config load from thirdparty config loader:" + LogText.Excerpt(replacement));
            try
            {
                var other = ConfigJson.Parse<GameConfigGroup<T>>(replacement ?? "");
                if (other?.configs != null && other.configs.Length > 0) group = other;
            }
            catch (Exception e) { Log.Error(e.ToString()); }
        }

        var refused = RefusedLabel(group);
        if (refused != null)
        {
            outcome.Error = refused;
            yield break;
        }

        string stored = Preferences.GetString(UserLabelKey, "");
        Log.Info("UserLabel:" + LogText.Excerpt(stored, 100));
        var selected = group.GetConfigByLabel(stored);
        if (selected == null)
        {
            outcome.Error = "no configuration variant in the document";
            yield break;
        }
        _configGroup = group;
        bool first = config == null;
        config = selected;
        Preferences.SetString(UserLabelKey, selected.getUserLabel());
        Log.Info("UserLabel:" + selected.getUserLabel());
        outcome.Ok = true;
        if (first && FirstRecordAvailable != null) CallEach(FirstRecordAvailable, selected);
        yield return null;
    }

    // A label is stored and attached to every analytics record: a document whose labels are not short,
    // single-line names is refused as a whole rather than trusted in part.
    static string RefusedLabel(GameConfigGroup<T> group)
    {
        if (group.configs == null) return null;
        for (int i = 0; i < group.configs.Length; i++)
        {
            var label = group.configs[i]?.getUserLabel();
            var problem = OutsideText.Problem(label, OutsideText.MaxLabelLength);
            if (problem != null) return "variant " + (i + 1).ToString(CultureInfo.InvariantCulture) + " has a userLabel of " + problem;
        }
        return null;
    }

    static void CallEach(Action<T> listeners, T value)
    {
        foreach (Action<T> listener in listeners.GetInvocationList())
        {
            try { listener(value); }
            catch (Exception e) { Log.Error(e.ToString()); }
        }
    }

    // Runs another routine so that an exception inside it ends only that routine, logged.
    static IEnumerator Guarded(Func<IEnumerator> start)
    {
        IEnumerator inner;
        try { inner = start(); }
        catch (Exception e) { Log.Error(e.ToString()); yield break; }
        if (inner == null) yield break;
        var stack = new Stack<IEnumerator>();
        stack.Push(inner);
        while (stack.Count > 0)
        {
            bool moved;
            try { moved = stack.Peek().MoveNext(); }
            catch (Exception e) { Log.Error(e.ToString()); yield break; }
            if (!moved) { stack.Pop(); continue; }
            if (stack.Peek().Current is IEnumerator nested) { stack.Push(nested); continue; }
            yield return stack.Peek().Current;
        }
    }
}
