using BlockPuzzle.Engine;
using BlockPuzzle.Game.Tests.ui;
using vuko;

namespace BlockPuzzle.Game.Tests.redpacket;

/// <summary>
/// The real game scene with its red-packet panels, a cash peer on loopback and the controller started against
/// it. The wall clock is simulated from a fixed instant, so intervals are measured on the world's clock.
/// </summary>
public sealed class RedPacketKit : IDisposable
{
    public static readonly DateTime Start = new(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public readonly CashPeer Peer;
    public readonly ScreensKit Screens;
    public readonly RecordingListener Listener = new();
    public readonly RedPacketConfig Config;
    public readonly List<(LogKind Kind, string Message)> Lines = new();

    /// <summary>
    /// With viaConfiguration the game's own start-up starts the controller (the packaged configuration, its cash
    /// address turned to the peer's, with the game's listener); otherwise the kit starts it with a recording listener.
    /// Preferences given are those of an earlier run.
    /// </summary>
    public RedPacketKit(string lang = "zh", bool abroad = false, bool login = true, Action<CashPeer> peer = null, Action<RedPacketConfig> config = null,
        bool viaConfiguration = false, Func<string, string> document = null, IPreferenceStore preferences = null)
    {
        Peer = new CashPeer();
        peer?.Invoke(Peer);
        void Record(string m, LogKind k) { lock (Lines) Lines.Add((k, m)); }
        if (viaConfiguration)
        {
            using var packaged = typeof(GameConfig).Assembly.GetManifestResourceStream("Configs/GameConfig/GameConfig.json");
            var text = new StreamReader(packaged!).ReadToEnd().Replace("http://127.0.0.1:18630/cash", Peer.BaseUrl);
            Screens = new ScreensKit(lang, gameConfigDocument: document != null ? document(text) : text, redPackets: true, onLog: Record);
            WallClock.Simulate(Screens.World, Start);
            Config = Red.redPacketConfig;
            if (login) Until(() => Red.isLoginSuccess && Peer.Count("cash/record/v2") == 1, "the login");
            Screens.Step(3);
            return;
        }
        Screens = new ScreensKit(lang, onLog: Record, preferences: preferences);
        WallClock.Simulate(Screens.World, Start);
        Config = new RedPacketConfig { isOpenRedEnvelope = true, redPacketServerUrl = new[] { Peer.BaseUrl }, isAbroad = abroad };
        config?.Invoke(Config);
        if (!login) return;
        Red.Init(Config, Listener);
        Until(() => Red.isLoginSuccess, "the login");
        Until(() => Peer.Count("cash/record/v2") == 1, "the record request");
        Screens.Step(3);
    }

    public RedEnvelopeManager Red => RedEnvelopeManager.Instance;
    public World World => Screens.World;

    public void Step(int frames = 1) => Screens.Step(frames);
    public void Seconds(float s) => Screens.Seconds(s);

    /// <summary>Steps frames until the condition holds (at most about ten simulated seconds).</summary>
    public void Until(Func<bool> condition, string what)
    {
        for (int i = 0; i < 600 && !condition(); i++) Step();
        if (!condition()) throw new Xunit.Sdk.XunitException("never happened: " + what);
    }

    public bool Logged(string start) { lock (Lines) return Lines.Any(l => l.Message.StartsWith(start)); }

    public List<string> Messages() { lock (Lines) return Lines.Select(l => l.Message).ToList(); }

    public string Toast => TipsManager.instance._tipsFather.SceneObject.ActiveSelf ? TipsManager.instance._tips.Content : null;

    /// <summary>Lets a toast on screen finish, so the next one can show.</summary>
    public void ClearToast() => Seconds(1.8f);

    public void Dispose()
    {
        Screens.Dispose();
        Peer.Dispose();
    }
}
