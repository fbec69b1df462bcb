using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BlockPuzzle.Engine;
using VukoGames.Config;

namespace BlockPuzzle.Game.Tests.config;

/// <summary>
/// A fresh world with in-memory preferences, a private data directory and a log recorder that stamps each
/// line with the world's real-time clock, plus a driver that steps the world while real requests run.
/// </summary>
public sealed class ConfigTestKit : IDisposable
{
    public sealed class Host : Component { }

    public readonly World World;
    public readonly List<(double Time, LogKind Kind, string Message)> Lines = new();
    readonly TestHost _host;

    public ConfigTestKit(string lang = "en")
    {
        _host = new TestHost("config", 7, lang);
        World = _host.World;
        GameResources.Register();
        Log.MessageReceived += (m, s, k) => Lines.Add((World.Clock.RealTime, k, m));
    }

    public string DataDir => _host.DataDir;

    public ConfigManager<GameConfig> Loader => ConfigManager<GameConfig>.Instance;

    public Host NewHost() => new SceneObject("config host").AddComponent<Host>();

    string _resourceFolder;

    /// <summary>Replaces a packaged resource (path without extension, ".json" added) for this test only.</summary>
    public void OverridePackaged(string resourcePath, string text)
    {
        _resourceFolder ??= Path.Combine(DataDir, "packaged");
        var file = Path.Combine(_resourceFolder, resourcePath + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        Resources.AddFolder(_resourceFolder);
    }

    /// <summary>Writes a file in the data directory and returns its path.</summary>
    public string WriteFile(string name, string text) => _host.Write(name, text);

    /// <summary>
    /// Steps the world until the condition holds or the world's real time passes worldSeconds. While a request
    /// is on its way the clock stands still (the world is stepped with 0 s), so waits measure the loader's own
    /// timing only. Bounded in wall time too.
    /// </summary>
    public bool Drive(Func<bool> until, double worldSeconds, float dt = 0.05f, double wallSeconds = 20)
    {
        var wall = Stopwatch.StartNew();
        double end = World.Clock.RealTime + worldSeconds;
        while (!until())
        {
            if (World.Clock.RealTime >= end - 1e-9 || wall.Elapsed.TotalSeconds > wallSeconds) return false;
            if (ConfigManager<GameConfig>.Instance.IsRequesting)
            {
                World.Step(0f);
                Thread.Sleep(1);
            }
            else World.Step(dt);
        }
        return true;
    }

    /// <summary>World real times at which the loader logged a request of the remote URL.</summary>
    /// <summary>
    /// The gaps between the attempts after the one at from: the first interval, then doubling up to the loader's cap,
    /// each with up to half of it again at random (and the step of the drive on top).
    /// </summary>
    public static void AssertBackoff(IReadOnlyList<double> times, int from, double first)
    {
        for (int i = from + 1; i < times.Count; i++)
        {
            double d = Math.Min(ConfigManager<GameConfig>.MaxRetryInterval, first * Math.Pow(2, i - from - 1));
            Assert.InRange(times[i] - times[i - 1], d, d * 1.5 + 0.25);
        }
    }

    public List<double> RequestTimes() => Lines.Where(l => l.Message.StartsWith("config url:")).Select(l => l.Time).ToList();

    public bool Logged(string exact) => Lines.Any(l => l.Message == exact);

    public int Count(string exact) => Lines.Count(l => l.Message == exact);

    /// <summary>A loopback port with nothing listening: connections are refused at once.</summary>
    public static int DeadPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public static string UrlFormat(int port) => $"http://127.0.0.1:{port}/config/gameconfig?v={{0}}&t={{1}}";

    /// <summary>A document of variants (label, ratio) with one recognisable field per variant.</summary>
    public static string Document(params (string Label, int Ratio)[] variants)
        => "{\"configs\":[" + string.Join(",", variants.Select((v, i) =>
            $"{{\"userLabel\":\"{v.Label}\",\"labelRatio\":{v.Ratio},\"cpLevelInterval\":{i + 10},\"OpenMLP\":true," +
            "\"adConfigs\":[{\"adID\":\"debug\"}],\"redPacketConfig\":{\"isOpenRedEnvelope\":true}}")) + "]}";

    /// <summary>Loads a packaged document (no remote: a dead port, no remote listener) and returns its record.</summary>
    public GameConfig LoadPackaged(string document)
    {
        LaunchOptions.Current.GameConfigFile = WriteFile("packaged.json", document);
        Loader.Init(NewHost(), UrlFormat(DeadPort()), _ => { }, null, null);
        if (!Drive(() => Loader.HasConfig, 3)) throw new InvalidOperationException("packaged document did not load");
        return Loader.GetConfig();
    }

    public void Dispose()
    {
        if (_resourceFolder != null) Resources.RemoveFolder(_resourceFolder);
        _host.Dispose();
    }
}
