using System.Diagnostics;
using BlockPuzzle.Engine;
using BlockPuzzle.Engine.Desktop;
using BlockPuzzle.Game.Scene;

namespace BlockPuzzle.Game.Bench;

/// <summary>Boards recorded from seeded autoplay games: every distinct board seen after a commit or a clear; the same on every run.</summary>
static class Corpus
{
    public static List<UInt128> Record(int minBoards, out int games)
    {
        var seen = new HashSet<UInt128> { 0 };
        var boards = new List<UInt128> { 0 }; // the empty board of every game's start
        games = 0;
        for (int seed = 1; boards.Count < minBoards || games < 3; seed++)
        {
            using var run = new GameRun(seed, sqlite: false);
            UInt128 last = 0;
            while (run.GamesOver < 2 && run.Frames < 60 * 60 * 60)
            {
                // As the headless runner does: network results (here failures: no servers) arrive at the same
                // frame on every run, so every run records the same boards.
                BackgroundWork.WaitAll(TimeSpan.FromSeconds(30));
                run.Frame();
                var gc = run.Gc;
                if (gc == null || gc.BoardItems.Count != 100) continue;
                var bits = GameRun.BoardBits(gc);
                if (bits == last) continue;
                last = bits;
                if (seen.Add(bits)) boards.Add(bits);
            }
            games += run.GamesOver;
        }
        return boards;
    }
}

/// <summary>
/// The fit searches and the offer frame on the real board scene, with the board's cells set from each recorded
/// board, side by side with the bit-board reference; every answer is compared.
/// </summary>
sealed class FitBench : IDisposable
{
    readonly World _world;
    readonly BoardScene _scene;
    readonly List<(Template Template, BitShape Shape)> _templates = new();
    readonly List<(Block Piece, BitShape Shape)> _pieces = new();
    readonly List<int> _refAngles = new();

    public readonly List<double> SearchNs = new(), ReferenceNs = new(), OfferUs = new(), OfferCpuUs = new();
    /// <summary>The checkDeep of each timed search, beside <see cref="SearchNs"/>.</summary>
    public readonly List<int> Deeps = new();
    public long Compared;
    public readonly List<string> Disagreements = new();

    GameController Gc => _scene.Controller;

    public FitBench()
    {
        GameRun.Quiet();
        Preferences.Store = new MemoryPreferenceStore();
        LaunchOptions.Current = new LaunchOptions { Seed = 7, SeedGiven = true, Lang = "zh", NoServers = true, DataDir = Path.GetTempPath() };
        _world = World.Create(7);
        GameResources.Register();
        _scene = BoardSceneBuilder.Build(_world);
        Step(1);
        Gc.StartGame();
        Step(120); // the board's intro is over: cells at rest

        var shapes = PieceTemplates.Normal.Concat(PieceTemplates.Hard).ToDictionary(s => s.Name, s => new BitShape(s.Name, s.Rows));
        // Pieces built the way an offer builds them, resting small in a slot of their own off the board.
        var rest = new SceneObject("BenchSlot").Transform;
        rest.Position = new System.Numerics.Vector3(0, -30, 0);
        foreach (var t in Gc.HardBlockPrefabs.Concat(Gc.BlocksPrefabs).OrderBy(t => t.Name, StringComparer.Ordinal))
        {
            var shape = shapes[t.Name];
            _templates.Add((t, shape));
            var block = BlockPool.Pool.Spawn(Gc.BlockPrefab).SceneObject.GetComponent<Block>();
            Gc.BuildBlock(block, t, rest, Gc.BlockItemSprites[0]);
            _pieces.Add((block, shape));
        }
        Step(1);
    }

    void Step(int frames)
    {
        for (int i = 0; i < frames; i++) { _world.Step(1f / 60f); _world.EndFrame(); }
    }

    void SetBoard(UInt128 bits)
    {
        var cells = Gc.BoardItems;
        for (int i = 0; i < cells.Count; i++) cells[i].HasItem = ((bits >> i) & UInt128.One) != 0;
    }

    static string Show(UInt128 b) => b.ToString("X");

    /// <summary>The clock's own cost: the median of back-to-back readings, taken off every single-call timing.</summary>
    public static readonly double ClockNs = MeasureClock();

    static double MeasureClock()
    {
        var samples = new List<double>(20000);
        for (int i = 0; i < 20000; i++)
        {
            long a = Stopwatch.GetTimestamp();
            long b = Stopwatch.GetTimestamp();
            samples.Add(Stats.TicksToNs(b - a));
        }
        return Stats.Median(samples);
    }

    static double Net(long ticks) => Math.Max(0, Stats.TicksToNs(ticks) - ClockNs);

    /// <summary>
    /// Untimed passes over every board (checked as they go) for at least the given time: long enough for the runtime
    /// to have compiled both searches in their final, optimised form, so that the report and the fit verb time the same code.
    /// </summary>
    public void WarmUp(List<UInt128> boards, double seconds)
    {
        var wall = Stopwatch.StartNew();
        do foreach (var b in boards) Searches(b, timed: false);
        while (wall.Elapsed.TotalSeconds < seconds);
    }

    /// <summary>Both searches on one board: every template with checkDeep 1, every piece at every quarter turn with checkDeep 2.</summary>
    public void Searches(UInt128 board, bool timed)
    {
        SetBoard(board);
        var gc = Gc;
        foreach (var (t, shape) in _templates)
        {
            long t0 = Stopwatch.GetTimestamp();
            int answer = gc.CheckAbleBlock(t, 1);
            long t1 = Stopwatch.GetTimestamp();
            Compare(board, shape, 0, 1, answer, t1 - t0, timed);
        }
        foreach (var (piece, shape) in _pieces)
            for (int q = 0; q < 4; q++)
            {
                piece.BlocksContain.LocalRotation = q * 90;
                long t0 = Stopwatch.GetTimestamp();
                int answer = gc.CheckAbleBlock(piece, 2);
                long t1 = Stopwatch.GetTimestamp();
                Compare(board, shape, q, 2, answer, t1 - t0, timed);
                if (piece.BlocksContain.LocalRotation != q * 90) Disagreements.Add($"{shape.Name}: search left the piece turned");
            }
    }

    // Both searches are timed the same way: one call each, so that neither runs on a branch predictor trained by
    // repeating the same search, less the clock's own cost.
    void Compare(UInt128 board, BitShape shape, int q, int deep, int answer, long ticks, bool timed)
    {
        long r0 = Stopwatch.GetTimestamp();
        int expected = shape.Search(board, q, deep, _refAngles);
        long r1 = Stopwatch.GetTimestamp();
        if (timed)
        {
            SearchNs.Add(Net(ticks));
            ReferenceNs.Add(Net(r1 - r0));
            Deeps.Add(deep);
        }
        Compared++;
        var got = Gc.ListAngle;
        bool same = answer == expected && got.Count == _refAngles.Count;
        for (int i = 0; same && i < got.Count; i++) same = (int)MathF.Round(got[i].Z) == _refAngles[i];
        if (!same && Disagreements.Count < 20)
            Disagreements.Add($"{shape.Name} turn {q * 90} deep {deep} board {Show(board)}: physics {answer} [{string.Join(",", got.Select(a => a.Z))}], reference {expected} [{string.Join(",", _refAngles)}]");
    }

    /// <summary>The frame that offers a set: CreateThreeBlock, which ends in the game-over check (CheckGamever) or game over.</summary>
    public void Offer(UInt128 board, bool timed)
    {
        var gc = Gc;
        foreach (var slot in _scene.Slots)
            while (slot.ChildCount > 0)
            {
                var shell = slot.GetChild(0).SceneObject.GetComponent<Block>();
                foreach (var item in shell.Items) BlockPool.Pool.Despawn(item.Transform);
                BlockPool.Pool.Despawn(shell.Transform);
            }
        SetBoard(board);
        gc.IsPlaying = true;
        double c0 = ThreadTime.Ms();
        long t0 = Stopwatch.GetTimestamp();
        gc.CreateThreeBlock();
        long t1 = Stopwatch.GetTimestamp();
        double c1 = ThreadTime.Ms();
        if (timed)
        {
            OfferUs.Add(Net(t1 - t0) / 1000.0);
            OfferCpuUs.Add((c1 - c0) * 1000.0);
        }
        Step(1);
    }

    public void Dispose()
    {
        _world.Quit();
        _world.Shutdown();
    }
}
