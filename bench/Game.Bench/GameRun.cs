using System.Diagnostics;
using BlockPuzzle.Engine;
using BlockPuzzle.Game.Scene;

namespace BlockPuzzle.Game.Bench;

/// <summary>
/// The whole game scene in a seeded world, as the headless executable builds it (packaged configuration, ads and
/// effects on, preferences in SQLite in a scratch directory), played by autoplay on the fixed 60 fps step.
/// </summary>
sealed class GameRun : IDisposable
{
    public const float Step = 1f / 60f;
    readonly IDisposable _store;
    readonly string _dir;
    bool _wasPlaying;

    public World World { get; }
    public GameController Gc => GameController.Instance;
    /// <summary>Games that reached game over.</summary>
    public int GamesOver { get; private set; }
    public long Frames { get; private set; }

    public GameRun(int seed, bool sqlite = true, bool drawn = false)
    {
        Quiet();
        _dir = Path.Combine(Path.GetTempPath(), "bp-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        if (sqlite)
        {
            var s = new SqlitePreferenceStore(_dir);
            Preferences.Store = s;
            _store = s;
        }
        else Preferences.Store = new MemoryPreferenceStore();
        LaunchOptions.Current = new LaunchOptions { Headless = true, Autoplay = true, NoServers = true, Seed = seed, SeedGiven = true, DataDir = _dir, Lang = "zh" };
        World = World.Create(seed);
        World.Drawn = drawn; // headless, as the executable runs it, unless a window draws it
        GameStartup.OnApplicationLoad();
        GameScene.Build(World);
    }

    /// <summary>The log goes nowhere: the report's output is its figures, and writing a terminal is not the game's cost.</summary>
    public static void Quiet()
    {
        Log.Console = TextWriter.Null;
        Log.ConsoleLevel = LogKind.Exception;
    }

    /// <summary>One frame as the headless runner makes it; returns its Stopwatch ticks.</summary>
    public long Frame()
    {
        long t0 = Stopwatch.GetTimestamp();
        World.Step(Step);
        World.EndFrame();
        long t = Stopwatch.GetTimestamp() - t0;
        Frames++;
        var gc = Gc;
        bool playing = gc != null && gc.IsPlaying;
        if (_wasPlaying && !playing) GamesOver++;
        _wasPlaying = playing;
        return t;
    }

    /// <summary>The board as 100 bits, bit row × 10 + column set where a cell is occupied.</summary>
    public static UInt128 BoardBits(GameController gc)
    {
        UInt128 b = 0;
        var cells = gc.BoardItems;
        for (int i = 0; i < cells.Count; i++) if (cells[i].HasItem) b |= UInt128.One << i;
        return b;
    }

    public void Dispose()
    {
        World.Quit();
        World.Shutdown();
        _store?.Dispose();
        Preferences.Store = new MemoryPreferenceStore();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
