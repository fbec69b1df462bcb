using BlockPuzzle.Engine;
using BlockPuzzle.Game.Android;
using BlockPuzzle.Game.Android.Desktop;

namespace BlockPuzzle.Game.Tests.platform;

[Collection("World")]
public class AndroidBridgeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test starts with its own
    /// host, and Dispose ends it.
    /// </summary>
    readonly TestHost _host = new("bridge");

    public void Dispose() => _host.Dispose();

    sealed class Listener : AndroidInterfaceProxy
    {
        public int Calls;
        /// <summary>
        /// Builds the exception for a call; left unset, or giving null, it lets the call succeed.
        /// </summary>
        public Func<Exception> Fail;
        public Listener(string name = DesktopAndroidSide.StateListenerInterface) : base(name) { }
#pragma warning disable IDE1006 // the Android interface's method name, called by that name
        /// <summary>
        /// The call is counted before the exception is thrown, so Calls also includes the failed
        /// ones.
        /// </summary>
        public void onForeground() { Calls++; if (Fail?.Invoke() is { } e) throw e; }
#pragma warning restore IDE1006
    }

    /// <summary>
    /// Three ways to miss: an unknown class, a name that differs only in case (the method is
    /// ShowComment), and a known method called without the argument it needs. The message gives the
    /// full class name so the caller can be found.
    /// </summary>
    [Theory]
    [InlineData("cn.vuko.game.android.Nope", "getInstance", "class not found: cn.vuko.game.android.Nope")]
    [InlineData(DesktopAndroidSide.WebViewPluginClass, "showComment", "no method cn.vuko.game.android.WebViewPlugin.showComment()")]
    [InlineData(DesktopAndroidSide.AppLogPluginClass, "setEnableLog", "no method cn.vuko.plugin.RangersAppLogPlugin.setEnableLog()")]
    public void UnknownClassMethodOrSignatureFailsNamingIt(string cls, string method, string message)
    {
        var e = Assert.Throws<AndroidBridgeException>(() => AndroidBridge.CallStatic(cls, method));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void BooleansMustBeBoxedBooleansAndStringsStrings()
    {
        // Nothing is converted: the text "true" is no boolean, and the number 3 is no string. The
        // check comes before the call, so the plugin has recorded nothing.
        Assert.Throws<AndroidBridgeException>(() => AndroidBridge.CallStatic(DesktopAndroidSide.AppLogPluginClass, "setEnableLog", "true"));
        Assert.Throws<AndroidBridgeException>(() => AndroidBridge.CallStatic(DesktopAndroidSide.AppLogPluginClass, "Init", "id", 3));
        Assert.Empty(DesktopAndroidSide.AppLog.Calls);
    }

    [Fact]
    public void AppLogPluginRecordsItsCallsInMemoryAndAsJsonLines()
    {
        AndroidBridge.CallStatic(DesktopAndroidSide.AppLogPluginClass, "Init", "app-7", "default");
        AndroidBridge.CallStatic(DesktopAndroidSide.AppLogPluginClass, "setEnableLog", true);
        AndroidBridge.CallStatic(DesktopAndroidSide.AppLogPluginClass, "setEnablePlay", false);

        Assert.Equal(new[] { "Init", "setEnableLog", "setEnablePlay" }, DesktopAndroidSide.AppLog.Calls.Select(c => c.Method));
        Assert.Equal(new object[] { "app-7", "default" }, DesktopAndroidSide.AppLog.Calls[0].Args);
        // Flushed first so that all three calls are in the file when it is read.
        DesktopAndroidSide.AppLog.Flush();
        var lines = File.ReadAllLines(DesktopAndroidSide.AppLog.FilePath);
        Assert.Equal(3, lines.Length);
        // The third line is the third call. Its argument must be a JSON boolean and not the text
        // "false", or GetBoolean would throw.
        using var doc = System.Text.Json.JsonDocument.Parse(lines[2]);
        Assert.Equal("setEnablePlay", doc.RootElement.GetProperty("method").GetString());
        Assert.False(doc.RootElement.GetProperty("args")[0].GetBoolean());
    }

    [Fact]
    public void ShowCommentOnTheWebViewInstanceRaisesTheRatingPromptRequest()
    {
        int seen = 0;
        DesktopAndroidSide.RatingPromptRequested += () => seen++;
        // ShowComment is called on the object that getInstance returns, not on the class. It has
        // no result, so Call gives null, and one call raises both the event and the counter by
        // one.
        var webView = AndroidBridge.CallStatic<AndroidObject>(DesktopAndroidSide.WebViewPluginClass, "getInstance");
        Assert.Null(webView.Call("ShowComment"));
        Assert.Equal(1, seen);
        Assert.Equal(1, DesktopAndroidSide.RatingPromptRequests);
        Assert.Throws<AndroidBridgeException>(() => webView.Call("ShowComment", "extra"));
    }

    [Fact]
    public void OnForegroundOnlyWhenFocusIsRegainedAfterALoss()
    {
        var l = new Listener();
        AndroidBridge.CallStatic(DesktopAndroidSide.MyApplicationClass, "setStateListener", l);

        DesktopAndroidSide.FocusChanged(true);   // first focus at start-up is no return
        Assert.Equal(0, l.Calls);
        // Two losses in a row count as one, and the second gain below has no loss before it, so
        // this stretch adds a single call. The next loss and gain bring the count to 2.
        DesktopAndroidSide.FocusChanged(false);
        DesktopAndroidSide.FocusChanged(false);
        Assert.Equal(0, l.Calls);
        DesktopAndroidSide.FocusChanged(true);
        DesktopAndroidSide.FocusChanged(true);
        Assert.Equal(1, l.Calls);
        DesktopAndroidSide.FocusChanged(false);
        DesktopAndroidSide.FocusChanged(true);
        Assert.Equal(2, l.Calls);
    }

    [Fact]
    public void AFailingListenerIsLoggedAndTheNextReturnStillReachesIt()
    {
        // Must be on before the listener fails, as the exception is looked for in the recent
        // entries.
        Log.KeepRecent = true;
        try
        {
            // The listener fails on both returns. A count of 2 shows that the first failure
            // neither escaped to FocusChanged nor removed the listener.
            var l = new Listener { Fail = () => new InvalidOperationException("boom") };
            AndroidBridge.CallStatic(DesktopAndroidSide.MyApplicationClass, "setStateListener", l);
            DesktopAndroidSide.FocusChanged(false);
            DesktopAndroidSide.FocusChanged(true);
            DesktopAndroidSide.FocusChanged(false);
            DesktopAndroidSide.FocusChanged(true);
            Assert.Equal(2, l.Calls);
            Assert.Contains(Log.Recent, r => r.Kind == LogKind.Exception && r.Message.Contains("boom"));
        }
        finally { Log.KeepRecent = false; }
    }

    [Fact]
    public void SetStateListenerRejectsAnotherInterface()
    {
        // The proxy is the same class as in the other tests and differs only in the interface name
        // it was given, so that name is what gets checked.
        Assert.Throws<AndroidBridgeException>(() =>
            AndroidBridge.CallStatic(DesktopAndroidSide.MyApplicationClass, "setStateListener", new Listener("cn.vuko.Other")));
    }

    /// <summary>
    /// Each method stands for one case of the matching rule: public, marked AndroidCallable and
    /// taking one string. Got records which one ran, so a call to the wrong overload shows as well.
    /// </summary>
    sealed class Receiver : Component
    {
        public readonly List<string> Got = new();
        [AndroidCallable] public void NativeTrackEvent(string json) => Got.Add(json);
        public void Rekey(string key) => Got.Add("rekeyed " + key);
        [AndroidCallable] void Hidden(string s) => Got.Add("hidden " + s);
        [AndroidCallable] public void Count(int n) => Got.Add("count " + n);
        /// <summary>
        /// Only the string overload is marked. The object one would also take a text, but being
        /// unmarked it must neither be chosen nor make the call ambiguous.
        /// </summary>
        [AndroidCallable] public void Both(string s) => Got.Add("both string " + s);
        public void Both(object o) => Got.Add("both object " + o);
        [AndroidCallable] public void Pair(string a, string b) => Got.Add("pair");
        [AndroidCallable] public void Broken(string s) => throw new InvalidOperationException("receiver broke");
    }

    [Theory]
    [InlineData("Rekey", false, null)]            // public, but not open to the Android side
    [InlineData("Hidden", false, null)]           // private
    [InlineData("Count", false, null)]            // a text for a number
    [InlineData("Pair", false, null)]             // another number of arguments
    [InlineData("NoSuch", false, null)]
    [InlineData("Both", true, "both string t")]   // of two overloads, the open one that takes a text
    [InlineData("Broken", true, null)]            // reached; its failure is logged, not thrown
    public void OnlyOpenPublicMethodsTakingOneTextAreReachedAndAMismatchIsLoggedNotThrown(string method, bool received, string got)
    {
        Log.KeepRecent = true;
        try
        {
            var r = new SceneObject("Target").AddComponent<Receiver>();
            // True means that a method was found and called, not that it succeeded: Broken gives
            // true although it throws.
            Assert.Equal(received, DesktopAndroidSide.SendMessage("Target", method, "t"));
            Assert.Equal(got == null ? Array.Empty<string>() : new[] { got }, r.Got);
            // The same warning covers all the mismatches, so the sender is not told whether the
            // method is missing, closed or takes other arguments.
            if (!received) Assert.Contains(Log.Recent, l => l.Kind == LogKind.Warning && l.Message == $"android message to Target.{method} not received: no method open to the Android side");
            if (method == "Broken") Assert.Contains(Log.Recent, l => l.Kind == LogKind.Exception && l.Message.Contains("receiver broke"));
        }
        finally { Log.KeepRecent = false; }
    }

    [Fact]
    public void TheAndroidSideCannotReKeyTheAttributionRecord()
    {
        var manager = VukoGames.Tracking.DataTrackingManager.Instance;
        // The object's real name is used, so the message does find its target and only the method
        // can be refused. The empty record then shows that nothing ran.
        Assert.False(DesktopAndroidSide.SendMessage(manager.SceneObject.Name, nameof(manager.InitAppsFlyer), "someone else's key"));
        Assert.Empty(manager.AttributionSdk.Record.Calls);
    }

    /// <summary>
    /// A listener with an overloaded onEvent and a private onSecret, to try the rule that exactly
    /// one public method must fit the arguments.
    /// </summary>
    sealed class Overloaded : AndroidInterfaceProxy
    {
        public readonly List<string> Calls = new();
        public Overloaded() : base(DesktopAndroidSide.StateListenerInterface) { }
#pragma warning disable IDE1006 // the Android interface's method names, called by those names
        public void onForeground() => Calls.Add("none");
        public void onEvent(string s) => Calls.Add("string " + s);
        public void onEvent(object o) => Calls.Add("object " + o);
        public void onCount(int n) => Calls.Add("int " + n);
        void onSecret() => Calls.Add("secret");
#pragma warning restore IDE1006
    }

    [Theory]
    [InlineData("onForeground", new object[0], "none")]
    [InlineData("onCount", new object[] { 3 }, "int 3")]
    [InlineData("onCount", new object[] { "3" }, null)]       // wrong type
    [InlineData("onCount", new object[] { null }, null)]      // null for a number
    [InlineData("onEvent", new object[] { 5 }, "object 5")]   // only the object overload takes a number
    [InlineData("onEvent", new object[] { "s" }, null)]       // both overloads would: refused, not guessed
    [InlineData("onSecret", new object[0], null)]
    [InlineData("Invoke", new object[] { "onForeground", null }, null)] // the bridge's own member
    [InlineData("ToString", new object[0], null)]
    public void AnInterfaceCallMatchesExactlyOnePublicMethodOfTheImplementationOrIsLoggedAndIgnored(string method, object[] args, string call)
    {
        Log.KeepRecent = true;
        try
        {
            var proxy = new Overloaded();
            // Null comes back from an accepted call too, as these methods return nothing. The
            // outcome therefore has to be read from Calls and from the log.
            Assert.Null(proxy.Invoke(method, args));
            Assert.Equal(call == null ? Array.Empty<string>() : new[] { call }, proxy.Calls);
            // The warning appears exactly when no method ran, so a refusal is never silent and an
            // accepted call never logs one.
            Assert.Equal(call == null, Log.Recent.Any(l => l.Kind == LogKind.Warning && l.Message.StartsWith("android call refused: ")));
        }
        finally { Log.KeepRecent = false; }
    }

    [Fact]
    public void TextsSentInReachTheNamedObjectsMethodOnTheMainThread()
    {
        var world = World.Current;
        var r = new SceneObject("DataTrackingManager").AddComponent<Receiver>();
        // Sent from the main thread, the message is delivered before SendMessage returns; an
        // unknown object gives false.
        Assert.True(DesktopAndroidSide.SendMessage("DataTrackingManager", "NativeTrackEvent", "{\"eventName\":\"a\"}"));
        Assert.False(DesktopAndroidSide.SendMessage("Nobody", "NativeTrackEvent", "{}"));

        // Touched here so that the dispatcher is obtained on the main thread before the worker
        // sends.
        _ = VukoGames.Thread.UnityMainThreadDispatcher.Instance;
        var t = new Thread(() => DesktopAndroidSide.SendMessage("DataTrackingManager", "NativeTrackEvent", "from-worker"));
        t.Start(); t.Join();
        // The worker has ended, yet its message has not arrived: it waits for the next frame. Step
        // then runs it on the main thread, after the one sent first.
        Assert.Single(r.Got);
        world.Step(0.016f);
        Assert.Equal(new[] { "{\"eventName\":\"a\"}", "from-worker" }, r.Got);
    }
}
