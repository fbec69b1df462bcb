/*
 * Times masked physics queries against a scene that Setup builds once for each Colliders value,
 * outside the measurement. The benchmarks share that world and the query points Setup derives from
 * the cell centres, and move nothing themselves, so repeated calls face the same layout. They
 * return their results so that the JIT can't drop the queries as dead code.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Engine.Bench;

/// <summary>
/// Point tests and ray casts on the game's board: 100 cells at 0.96 pitch (collider 1.2 on cells scaled 0.8),
/// optionally with more colliders on another layer around it.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    const int CellLayer = 8, OtherLayer = 9;
    static readonly int CellMask = 1 << CellLayer;

    [Params(100, 300)]
    public int Colliders;

    PhysicsWorld _physics;
    Vector2 _centre, _rowStart, _miss;
    Vector2[] _probes;
    readonly List<RayHit> _hits = new();

    [GlobalSetup]
    public void Setup()
    {
        var world = World.Create();
        _physics = world.Physics;
        var cell = Template.Build("cell", root =>
        {
            root.Layer = CellLayer;
            root.AddComponent<BoxCollider>().Size = new Vector2(1.2f, 1.2f);
        });
        var board = new SceneObject("board");
        var centres = new List<Vector2>();
        for (int i = 0; i < 10; i++)
        for (int j = 0; j < 10; j++)
        {
            var c = cell.Instantiate(board);
            // Row 0 is at the top: i = 4, j = 5 lands at (0.6, 0.36). A scaled collider is 1.2 ×
            // 0.8 = 0.96 wide, equal to the pitch, so neighbours meet edge to edge.
            c.Transform.LocalPosition = new Vector3(0.96f * j - 4.2f, 4.2f - 0.96f * i, 0);
            c.Transform.LocalScale = new Vector3(0.8f);
            centres.Add(c.Transform.Position.XY());
        }
        var rnd = new Random(7);
        // The board already holds 100 colliders, so 100 adds none and 300 adds 200; the fixed seed
        // repeats their positions.
        for (int k = 100; k < Colliders; k++)
        {
            var o = new SceneObject("other") { Layer = OtherLayer };
            o.Transform.Position = new Vector3((float)rnd.NextDouble() * 16 - 8, (float)rnd.NextDouble() * 24 - 12, 0);
            o.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 0.5f);
        }
        _centre = centres[45];
        // From (-9.2, -0.6), left of row 5, a ray of length 20 reaches x = 10.8, past the last
        // cell's edge at 4.92.
        _rowStart = centres[50] - new Vector2(5, 0);
        // Below the bottom row, whose cells end at y = -4.44 - 0.48 = -4.92.
        _miss = new Vector2(0, -7);
        // A fit search's worth of probes: every board cell centre, in board order.
        _probes = centres.ToArray();
    }

    [Benchmark(Description = "point test, hit")]
    public BoxCollider PointHit() => _physics.OverlapPoint(_centre, CellMask);

    [Benchmark(Description = "point test, miss")]
    public BoxCollider PointMiss() => _physics.OverlapPoint(_miss, CellMask);

    [Benchmark(Description = "zero-direction ray (point test)")]
    public RayHit ZeroRay() => _physics.Raycast(_centre, Vector2.Zero, 10, CellMask);

    [Benchmark(Description = "row probe, all hits")]
    public int RowProbe()
    {
        // Clearing keeps the list's capacity, so its growth isn't charged to every call.
        _hits.Clear();
        return _physics.RaycastAll(_rowStart, Vector2.UnitX, 20, CellMask, _hits);
    }

    [Benchmark(Description = "row probe, nearest hit")]
    public RayHit RowNearest() => _physics.Raycast(_rowStart, Vector2.UnitX, 20, CellMask);

    [Benchmark(Description = "100 point tests (one pass of a fit search)")]
    public int HundredPointTests()
    {
        int n = 0;
        foreach (var p in _probes) if (_physics.OverlapPoint(p, CellMask) != null) n++;
        return n;
    }
}
