using System.Text;
using BlockPuzzle.Engine;
using BlockPuzzle.Game;
using VukoGames.Config;
using VukoGames.Utils;

namespace BlockPuzzle.Fuzz;

/// <summary>
/// The game-configuration document, through the configuration loader as the game runs it: the input is the document
/// (given as the game-config file, so it takes the road of a remote answer: parse, refuse bad labels, pick this
/// player's variant, store its label, hand the record to the listeners), the packaged copy behind it as ever.
/// Each input gets a fresh loader in a fresh world. The record handed out is read the way its consumers read it.
/// Boundary: the loader, which refuses an unusable document and falls back. Refusals: the JSON reader's, and the
/// remote address that cannot be formatted (this target's way of having no network). A fault: anything else
/// thrown on the main thread, an exception logged by a guard, no record in the end (the packaged copy always
/// gives one), or a stored label that is not a short single-line name.
/// </summary>
public sealed class ConfigDocumentTarget : IFuzzTarget
{
    GameHost _host;
    FaultWatch _watch;
    string _file;
    readonly List<string> _errors = new();
    readonly List<string> _guarded = new();

    public string Name => "config";

    public void Setup()
    {
        _host = GameHost.Empty();
        _file = Path.Combine(_host.DataDir, "game.json");
        _watch = new FaultWatch(e => e is FormatException && new System.Diagnostics.StackTrace().ToString().Contains("loadRemoteConfig"));
    }

    public void Run(ReadOnlySpan<byte> input)
    {
        File.WriteAllBytes(_file, input.ToArray());
        var world = World.Create(input.Length);
        WallClock.Simulate(world, new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        LaunchOptions.Current.GameConfigFile = _file;
        _errors.Clear();
        _guarded.Clear();
        Log.MessageReceived += OnLogged;
        try
        {
            var host = new SceneObject("ConfigHost").AddComponent<Holder>();
            var loader = ConfigManager<GameConfig>.Instance;
            GameConfig received = null;
            _watch.Begin();
            // "{" cannot be formatted: every remote attempt fails at once, without a request.
            loader.Init(host, "{", c => received = c, null, null);
            for (int i = 0; i < 12 && received == null; i++)
            {
                world.Step(GameHost.Frame);
                world.EndFrame();
            }
            if (received != null) Consume(received);
            _watch.End();
            if (_guarded.Count > 0) throw new FuzzFault("a guard logged an exception: " + _guarded[0]);
            if (received == null) throw new FuzzFault("no record after the document: " + string.Join(" | ", _errors));
            string label = Preferences.GetString(ConfigManager<GameConfig>.UserLabelKey, "");
            if (OutsideText.Problem(label, OutsideText.MaxLabelLength) is { } problem)
                throw new FuzzFault("the stored label has " + problem);
        }
        finally
        {
            Log.MessageReceived -= OnLogged;
        }
    }

    void OnLogged(string message, string stack, LogKind kind)
    {
        if (kind >= LogKind.Error && _errors.Count < 8) _errors.Add(LogText.Excerpt(message, 200));
        // The loader's guards log a listener's exception as its full text.
        if (kind == LogKind.Error && message.Contains("Exception:") && message.Contains("   at ") && _guarded.Count < 4)
            _guarded.Add(LogText.Excerpt(message, 300));
    }

    // What the game's services read of the record at start-up and later.
    static void Consume(GameConfig c)
    {
        var sb = new StringBuilder();
        sb.Append(c.getUserLabel()).Append(c.getLabelRatio()).Append(c.getAdLoadInterval()).Append(c.getReenterAdTime());
        sb.Append(c.shouldOpenErrorReport()).Append(c.shouldOpenDataTracker()).Append(c.shouldOpenDataTrackerBase());
        sb.Append(c.shouldPreloadAdBeforeShow()).Append(c.shouldPreloadAdAfterClose()).Append(c.shouldPreLoadBeforeCheck());
        sb.Append(c.shouldOpenThinkingDataTracker()).Append(c.shouldOpenADManualLoad()).Append(c.getShowAtadInfoParameters());
        var names = c.getAtadInfoParameters();
        if (names != null) foreach (var n in names) sb.Append(n);
        GameConfigHelper.SetGameConfig(c);
        _ = GameConfigHelper.GetRemoteConfig<GameConfig>();
        GameConfigHelper.SetGameConfig(null);
    }

    /// <summary>The component the loader's routine runs on.</summary>
    sealed class Holder : Component { }

    public void Dispose()
    {
        _watch?.Dispose();
        _host?.Dispose();
    }
}
