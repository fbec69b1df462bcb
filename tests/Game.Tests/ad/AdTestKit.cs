using BlockPuzzle.Engine;
using VukoGames.Config;
using VukoGames.Tracking;

namespace BlockPuzzle.Game.Tests.ad;

/// <summary>A fresh world with in-memory preferences, a private data directory, a log and an analytics recorder.</summary>
public sealed class AdTestKit : IDisposable
{
    public readonly World World;
    public readonly List<(LogKind Kind, string Message)> Lines = new();
    public readonly RecordingTracker Tracker = new();
    readonly TestHost _host;

    public AdTestKit(int seed = 3)
    {
        _host = new TestHost("ad", seed);
        World = _host.World;
        GameResources.Register();
        Log.MessageReceived += (m, s, k) => Lines.Add((k, m));
        DataTrackingManager.Instance.RegisterTracker(Tracker);
        ScriptedAdAdapter.Instances.Clear();
    }

    public string DataDir => _host.DataDir;

    /// <summary>Steps the world by dt until seconds of real time passed.</summary>
    public void Run(double seconds, float dt = 0.05f)
    {
        double end = World.Clock.RealTime + seconds;
        while (World.Clock.RealTime < end - 1e-9)
        {
            World.Step(dt);
            World.EndFrame();
        }
    }

    public void Frame() { World.Step(0.02f); World.EndFrame(); }

    public int Count(string exact) => Lines.Count(l => l.Message == exact);
    public bool Logged(string exact) => Lines.Any(l => l.Message == exact);

    /// <summary>A record of the scripted test network (adID "scripted") serving the given kinds.</summary>
    public static AdConfig Scripted(string name, bool reward = false, bool inter = false, bool banner = false, bool native = false, bool splash = false, bool reenter = true) => new()
    {
        adID = "scripted", appID = name, enableReward = reward, enableInterstitial = inter, enableBanner = banner,
        enableNative = native, enableSplash = splash, enableReenterAd = reenter, rewardID = name + "_reward",
    };

    public void Dispose()
    {
        ScriptedAdAdapter.Instances.Clear();
        _host.Dispose();
    }
}
