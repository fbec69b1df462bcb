using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Android.Desktop;

/// <summary>
/// The desktop stand-in of the app's Android side: registers the classes the game calls and exposes what
/// the window and the scene need (focus changes in, rating-prompt requests out, the app-log record).
/// Reset with every new world.
/// </summary>
public static class DesktopAndroidSide
{
    public const string MyApplicationClass = "cn.vuko.game.android.MyApplication";
    public const string StateListenerInterface = "cn.vuko.game.android.ApplicationStateListener";
    public const string WebViewPluginClass = "cn.vuko.game.android.WebViewPlugin";
    public const string AppLogPluginClass = "cn.vuko.plugin.RangersAppLogPlugin";
    public const string ActivityClass = "cn.vuko.game.android.GameActivity";
    public const string SettingsSecureClass = "android.provider.Settings$Secure";
    public const string ContextClass = "android.content.Context";
    public const string AppLogFileName = "applog.jsonl";

    static int _ratingPromptRequests;
    static JsonLinesRecorder _appLog;

    static DesktopAndroidSide()
    {
        World.WorldCreated += _ => Reset();
    }

    /// <summary>Raised (on the calling thread) when the Android side is asked to show the store-rating prompt.</summary>
    public static event Action RatingPromptRequested;

    /// <summary>How many rating prompts were asked for in this run.</summary>
    public static int RatingPromptRequests => Volatile.Read(ref _ratingPromptRequests);

    /// <summary>The app-log plugin's record: its calls of this run, appended to "applog.jsonl" in the data directory of the run that installed it.</summary>
    public static JsonLinesRecorder AppLog => Volatile.Read(ref _appLog);

    /// <summary>The window gained or lost focus; a regain after a loss is a return to the foreground.</summary>
    public static void FocusChanged(bool focused) => AndroidBridge.Find<MyApplication>(MyApplicationClass)?.FocusChanged(focused);

    /// <summary>
    /// The Android side sends a text to a method of a named scene object (how composed events reach
    /// "NativeTrackEvent" of the tracking manager). Only public methods marked <see cref="AndroidCallableAttribute"/>
    /// that take one text are reached. Delivered at once on the main thread; from another thread through the
    /// main-thread dispatcher, which must exist. False, logged, when nothing received it.
    /// </summary>
    public static bool SendMessage(string objectName, string method, string text)
    {
        if (!World.IsMainThread)
        {
            if (!VukoGames.Thread.UnityMainThreadDispatcher.IsInstantiated())
            {
                Log.Warning($"android message to {Shown(objectName)}.{Shown(method)} dropped: no main-thread dispatcher");
                return false;
            }
            VukoGames.Thread.UnityMainThreadDispatcher.Instance.Enqueue(() => SendMessage(objectName, method, text));
            return true;
        }
        var target = objectName == null ? null : World.Current?.FindIncludingInactive(objectName);
        if (target == null)
        {
            Log.Warning($"android message to {Shown(objectName)}.{Shown(method)} not received: no such object");
            return false;
        }
        bool received = false;
        foreach (var component in target.Components.ToArray())
        {
            var receiver = Exposed(component.GetType(), method);
            if (receiver == null) continue;
            received = true;
            // The receiver is game code: its failure is logged and must not reach the Android side's thread.
            try { receiver.Invoke(component, new object[] { text }); }
            catch (System.Reflection.TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
        }
        if (!received) Log.Warning($"android message to {Shown(objectName)}.{Shown(method)} not received: no method open to the Android side");
        return received;
    }

    static System.Reflection.MethodInfo Exposed(Type type, string method)
    {
        if (method == null) return null;
        foreach (var m in type.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
        {
            if (m.Name != method || !m.IsDefined(typeof(AndroidCallableAttribute), false)) continue;
            var ps = m.GetParameters();
            if (ps.Length == 1 && ps[0].ParameterType == typeof(string)) return m;
        }
        return null;
    }

    static string Shown(string name) => LogText.Excerpt(name ?? "null", 100);

    /// <summary>Registers fresh stand-ins of every class and forgets this run's records and subscribers.</summary>
    public static void Reset()
    {
        RatingPromptRequested = null;
        Interlocked.Exchange(ref _ratingPromptRequests, 0);
        Install();
    }

    /// <summary>The end of the run: the app-log record is written out and closed.</summary>
    public static void Shutdown() => Volatile.Read(ref _appLog)?.Dispose();

    internal static void Install()
    {
        var appLog = new JsonLinesRecorder(LaunchOptions.Current.DataDir, AppLogFileName, "app log: record not written: ");
        Interlocked.Exchange(ref _appLog, appLog)?.Dispose();
        AndroidBridge.Register(new MyApplication());
        AndroidBridge.Register(new WebViewPlugin());
        AndroidBridge.Register(new AppLogPlugin(appLog));
        AndroidBridge.Register(new Player());
        AndroidBridge.Register(new SettingsSecure());
        AndroidBridge.Register(new ContextConstants());
    }

    static void Expect(string cls, string method, object[] args, params Type[] types)
    {
        bool ok = args.Length == types.Length;
        for (int i = 0; ok && i < types.Length; i++) ok = args[i] == null ? !types[i].IsValueType : types[i].IsInstanceOfType(args[i]);
        if (!ok) throw AndroidClass.NoMethod(cls, method, args);
    }

    // ---- "cn.vuko.game.android.MyApplication" ----

    sealed class MyApplication : AndroidClass
    {
        AndroidInterfaceProxy _listener;
        bool _lostFocus;

        public MyApplication() : base(MyApplicationClass) { }

        public override object CallStatic(string method, object[] args)
        {
            if (method != "setStateListener") return base.CallStatic(method, args);
            Expect(Name, method, args, typeof(AndroidInterfaceProxy));
            var listener = (AndroidInterfaceProxy)args[0];
            if (listener != null && listener.InterfaceName != StateListenerInterface)
                throw new AndroidBridgeException($"{Name}.setStateListener: {listener.InterfaceName} is not {StateListenerInterface}");
            Volatile.Write(ref _listener, listener);
            return null;
        }

        public void FocusChanged(bool focused)
        {
            if (!focused) { _lostFocus = true; return; }
            if (!_lostFocus) return;
            _lostFocus = false;
            var listener = Volatile.Read(ref _listener);
            if (listener == null) return;
            // The listener is game code: its failure must not reach the window loop.
            try { listener.Invoke("onForeground"); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    // ---- "cn.vuko.game.android.WebViewPlugin" ----

    sealed class WebViewPlugin : AndroidClass
    {
        readonly WebView _instance = new();

        public WebViewPlugin() : base(WebViewPluginClass) { }

        public override object CallStatic(string method, object[] args)
        {
            if (method != "getInstance") return base.CallStatic(method, args);
            Expect(Name, method, args);
            return _instance;
        }

        sealed class WebView : AndroidObject
        {
            public WebView() : base(WebViewPluginClass) { }

            public override object Call(string method, params object[] args)
            {
                if (method != "ShowComment") return base.Call(method, args);
                Expect(ClassName, method, args);
                int n = Interlocked.Increment(ref _ratingPromptRequests);
                Log.Info($"rating prompt requested ({n})");
                // The prompt is scene code: its failure must not reach the game's replay flow.
                try { RatingPromptRequested?.Invoke(); }
                catch (Exception e) { Log.Exception(e); }
                return null;
            }
        }
    }

    // ---- "cn.vuko.plugin.RangersAppLogPlugin" ----

    sealed class AppLogPlugin : AndroidClass
    {
        readonly JsonLinesRecorder _record;
        bool _initialised;

        public AppLogPlugin(JsonLinesRecorder record) : base(AppLogPluginClass) { _record = record; }

        public override object CallStatic(string method, object[] args)
        {
            switch (method)
            {
                case "Init":
                    Expect(Name, method, args, typeof(string), typeof(string));
                    _initialised = true;
                    break;
                case "setEnableLog":
                case "setEnablePlay":
                    Expect(Name, method, args, typeof(bool));
                    if (!_initialised) Log.Warning($"app log: {method} before Init");
                    break;
                default:
                    return base.CallStatic(method, args);
            }
            _record.Record(method, (object[])args.Clone());
            return null;
        }
    }

    // ---- the player's activity and the system pieces the device identity reads ----

    sealed class Player : AndroidClass
    {
        readonly Activity _activity = new();

        public Player() : base(AndroidBridge.PlayerClass) { }

        public override object GetStatic(string field) => field == "currentActivity" ? _activity : base.GetStatic(field);
    }

    sealed class Activity : AndroidObject
    {
        readonly AppContext _context = new();
        readonly ContentResolver _resolver = new();

        public Activity() : base(ActivityClass) { }

        public override object Call(string method, params object[] args)
        {
            switch (method)
            {
                case "getApplicationContext": Expect(ClassName, method, args); return _context;
                case "getContentResolver": Expect(ClassName, method, args); return _resolver;
                // A desktop has no advertising-identifier provider.
                case "GetOAID": Expect(ClassName, method, args); return "";
                default: return base.Call(method, args);
            }
        }
    }

    sealed class AppContext : AndroidObject
    {
        readonly Telephony _telephony = new();

        public AppContext() : base("android.app.Application") { }

        public override object Call(string method, params object[] args)
        {
            if (method != "getSystemService") return base.Call(method, args);
            Expect(ClassName, method, args, typeof(string));
            return (string)args[0] == "phone" ? _telephony : null;
        }
    }

    sealed class Telephony : AndroidObject
    {
        public Telephony() : base("android.telephony.TelephonyManager") { }

        // A desktop has no modem, hence no device ID.
        public override object Call(string method, params object[] args)
        {
            if (method != "getDeviceId") return base.Call(method, args);
            Expect(ClassName, method, args);
            return "";
        }
    }

    sealed class ContentResolver : AndroidObject
    {
        public ContentResolver() : base("android.content.ContentResolver") { }
    }

    sealed class SettingsSecure : AndroidClass
    {
        public SettingsSecure() : base(SettingsSecureClass) { }

        public override object GetStatic(string field) => field == "ANDROID_ID" ? "android_id" : base.GetStatic(field);

        public override object CallStatic(string method, object[] args)
        {
            if (method != "getString") return base.CallStatic(method, args);
            Expect(Name, method, args, typeof(ContentResolver), typeof(string));
            if (args[0] == null) throw new AndroidBridgeException("null content resolver");
            return (string)args[1] == "android_id" ? DesktopDeviceIdentity.AndroidId() : null;
        }
    }

    sealed class ContextConstants : AndroidClass
    {
        public ContextConstants() : base(ContextClass) { }

        public override object GetStatic(string field) => field == "TELEPHONY_SERVICE" ? "phone" : base.GetStatic(field);
    }
}
