using BlockPuzzle.Engine;
using BlockPuzzle.Game.Tests.ui;
using VukoGames.Net;
using vuko;

namespace BlockPuzzle.Game.Tests.network;

/// <summary>
/// The whole game on autoplay, started as the executable starts it (the application-load step with the error
/// reporter, then the scene) on the simulated clock, against a <see cref="StrictServer"/>: the configuration comes from it (with error
/// reports and the wheel on), and the cash and wheel exchanges and the uploads go to it. Toasts are recorded as
/// they show.
/// </summary>
public sealed class GameAgainst : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly StrictServer Server;
    public readonly ScreensKit Screens;
    public readonly List<(LogKind Kind, string Message)> Lines = new();
    public readonly List<string> Toasts = new();
    World _world;

    /// <summary>The packaged configuration with every address on the server, error reports and event uploads on.</summary>
    public static string Document(StrictServer server)
    {
        using var packaged = typeof(GameConfig).Assembly.GetManifestResourceStream("Configs/GameConfig/GameConfig.json");
        return new StreamReader(packaged!).ReadToEnd()
            .Replace(EmbeddedServers.DefaultBaseUrl + "/", server.BaseUrl + "/")
            .Replace("\"openErrorReport\": false", "\"openErrorReport\": true")
            .Replace("\"openDataTracker\": false", "\"openDataTracker\": true");
    }

    public GameAgainst(Action<StrictServer> answers)
    {
        Server = new StrictServer(() => Volatile.Read(ref _world)?.Clock.RealTime ?? 0);
        var document = Document(Server);
        Assert.Contains("\"openErrorReport\": true", document);
        Server.Answers["/config/gameconfig"] = () => document;
        Server.Answers[ReportHosts.EventPath] = () => "";
        Server.Answers[ReportHosts.ErrorPath] = () => "";
        answers(Server);
        void Record(string m, LogKind k) { lock (Lines) Lines.Add((k, m)); }
        Screens = new ScreensKit("zh", redPackets: true, remoteConfigUrl: Server.ConfigUrl, applicationLoad: true, onLog: Record,
            beforeScene: () =>
            {
                LaunchOptions.Current.Autoplay = true;
                // As a simulated run: the game's dates and intervals follow the world's clock.
                WallClock.Simulate(World.Current!, new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc));
                ReportHosts.Use(Server.BaseUrl + ReportHosts.EventPath, Server.BaseUrl + ReportHosts.ErrorPath);
            });
        Volatile.Write(ref _world, Screens.World);
    }

    public World World => Screens.World;
    public RedEnvelopeManager Red => RedEnvelopeManager.Instance;
    public PhoneWheel.PhoneWheelManager Wheel => PhoneWheel.PhoneWheelManager.Instance;

    /// <summary>Frames as a simulated run plays them: each after the network work asked for so far has finished.</summary>
    public void Play(float seconds)
    {
        for (int i = 0; i < seconds / Frame; i++)
        {
            Screens.Step();
            CaptureToast();
        }
    }

    /// <summary>Frames without waiting for the network: answers land whenever the server gives them.</summary>
    public void PlayWithoutWaiting(float seconds, Action eachFrame = null)
    {
        for (int i = 0; i < seconds / Frame; i++)
        {
            World.Step(Frame);
            World.EndFrame();
            CaptureToast();
            eachFrame?.Invoke();
            Thread.Yield();
        }
    }

    /// <summary>Plays until the condition holds; false when it did not within the given game seconds.</summary>
    public bool PlayUntil(Func<bool> condition, float seconds)
    {
        for (int i = 0; i < seconds / Frame && !condition(); i++)
        {
            Screens.Step();
            CaptureToast();
        }
        return condition();
    }

    void CaptureToast()
    {
        var tips = TipsManager.instance;
        if (tips == null || !tips._tipIsPlaying) return;
        Toasts.Add(tips._tips.Content);
        tips._tipsFather.KillTweens();
        tips._tips.KillTweens();
        tips._tipsFather.SceneObject.SetActive(false);
        tips._tipIsPlaying = false;
    }

    public List<(LogKind Kind, string Message)> Logged(LogKind kind) { lock (Lines) return Lines.Where(l => l.Kind == kind).ToList(); }

    public void Dispose()
    {
        Screens.Dispose();
        Server.Dispose();
    }
}
