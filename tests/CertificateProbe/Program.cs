using System.Text;
using BlockPuzzle.Engine;
using BlockPuzzle.Game;
using PhoneWheel.Net;
using VukoGames.Config;
using VukoGames.Net;
using vuko;

// Usage: BlockPuzzle.CertificateProbe BASE_URL
// Talks to BASE_URL with the configuration loader, the cash transport, the prize wheel's transport and the event
// upload, as the game does, and prints one line per client: "NAME: answered" or "NAME: failed: WHAT".
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: BlockPuzzle.CertificateProbe BASE_URL");
    return 2;
}
string baseUrl = args[0].TrimEnd('/');
var dataDir = Path.Combine(Path.GetTempPath(), "bp-probe-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dataDir);
var lines = new LineCapture();
Log.Console = lines;
try
{
    var world = World.Create(1);
    Preferences.Store = new MemoryPreferenceStore();
    GameResources.Register();
    LaunchOptions.Current = new LaunchOptions { Lang = "en", DataDir = dataDir };

    bool Run(Func<bool> done)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (wall.Elapsed.TotalSeconds > 20) return false;
            world.Step(1f / 60f);
            world.EndFrame();
            Thread.Sleep(2);
        }
        return true;
    }

    // The configuration loader: the remote document, or after a failed attempt the packaged copy.
    var host = new SceneObject("ConfigHost").AddComponent<ProbeHost>();
    var loader = ConfigManager<GameConfig>.Instance;
    loader.Init(host, baseUrl + "/config/gameconfig?v={0}&t={1}", _ => { }, null, null);
    Run(() => loader.IsConfigLoaded);
    Console.WriteLine(loader.IsRemoteLoaded ? "config: answered"
        : "config: failed: " + (lines.Find("readLocal:True") ?? "no answer") + (loader.HasConfig && lines.Has("use local gameconfig!") ? "; the packaged copy is used" : ""));

    // The cash transport: one request, its reply in the queue or the error hook.
    NetworkManager.Instance.Init();
    int cashErrors = 0;
    NetworkManager.errorHandlerAction += () => cashErrors++;
    int cashStart = lines.Count;
    NetworkManager.SendMessage(baseUrl + "/cash/look/ad/v2", "vuko.GCLookAd", Encoding.UTF8.GetBytes("{\"currentPassedID\":-1}"), 5000);
    string CashCallback() => lines.FindAfter(cashStart, "Handle Http Callback, code:-1");
    Run(() => NetworkManager.HasBufferedMessage() || (cashErrors > 0 && CashCallback() != null));
    BackgroundWork.WaitAll(TimeSpan.FromSeconds(5));
    Run(() => true); // the hooks queued with the callback line run in this frame
    world.Step(1f / 60f);
    Console.WriteLine(NetworkManager.HasBufferedMessage() ? "cash: answered"
        : $"cash: failed: the error hook ran {cashErrors} times; " + (CashCallback() ?? "no callback line"));

    // The prize wheel's transport: the information request, delivered to its handler, or the failure.
    new SceneObject("PhoneWheelBaseNetworkManager").AddComponent<PhoneWheelBaseNetworkManager>();
    var wheel = new SceneObject("PhoneWheelNetWorkManager").AddComponent<PhoneWheelNetWorkManager>();
    wheel.Init(baseUrl + "/cash");
    int wheelFailures = 0;
    bool wheelAnswered = false;
    PhoneWheelBaseNetworkManager.Instance.RequestFailed += _ => wheelFailures++;
    PhoneWheelGCHandler.AddHandler("PhoneWheelGCData_Draw_Info_List", _ => wheelAnswered = true);
    int wheelStart = lines.Count;
    wheel.SendMessage(new PhoneWheelCGData_Draw_Info_List(7, 1));
    Run(() => wheelAnswered || wheelFailures > 0);
    Console.WriteLine(wheelAnswered ? "wheel: answered"
        : $"wheel: failed: {wheelFailures} failed requests; " + (lines.FindAfter(wheelStart, "Handle Http Callback, code:-1") ?? "no callback line"));

    // The event upload: fire and forget; a failure is a log line.
    ReportHosts.Use(baseUrl + ReportHosts.EventPath, baseUrl + ReportHosts.ErrorPath);
    int before = lines.Count;
    EventReport.GetInstance().SendEvent("{\"event\":\"probe\"}");
    HttpReport.WaitForUploads(TimeSpan.FromSeconds(20));
    var failure = lines.FindAfter(before, "[E] ") ?? lines.FindAfter(before, "Handle Http Callback");
    Console.WriteLine(failure == null ? "upload: answered" : "upload: failed: " + failure);
    return 0;
}
finally
{
    // The whole log on stderr, for a test that fails to show.
    foreach (var line in lines.All()) Console.Error.WriteLine(line);
    try { Directory.Delete(dataDir, true); } catch (IOException) { }
}

/// <summary>The component the configuration loader's routine runs on.</summary>
sealed class ProbeHost : Component { }

/// <summary>Keeps the log's lines, from every thread, so the probe can report what each client said.</summary>
sealed class LineCapture : TextWriter
{
    readonly List<string> _lines = new();
    readonly StringBuilder _current = new();

    public override Encoding Encoding => Encoding.UTF8;

    public int Count { get { lock (_lines) return _lines.Count; } }

    public override void Write(char value)
    {
        lock (_lines)
        {
            if (value == '\n') { _lines.Add(_current.ToString()); _current.Clear(); }
            else _current.Append(value);
        }
    }

    public List<string> All() { lock (_lines) return _lines.ToList(); }

    public bool Has(string part) => Find(part) != null;

    public string Find(string part) => FindAfter(0, part);

    public string FindAfter(int start, string part)
    {
        lock (_lines) return _lines.Skip(start).FirstOrDefault(l => l.Contains(part, StringComparison.Ordinal));
    }
}
