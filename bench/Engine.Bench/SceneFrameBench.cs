using BenchmarkDotNet.Attributes;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Engine.Bench;

/// <summary>One frame of a scene of 300 objects, 100 of them with a component doing a trivial update.</summary>
[MemoryDiagnoser]
public class SceneFrameBench
{
    sealed class Spinner : Component
    {
        public float Angle;
        protected override void OnUpdate() => Angle += 1f;
    }

    World _world;

    [GlobalSetup]
    public void Setup()
    {
        _world = World.Create();
        var root = new SceneObject("root");
        for (int i = 0; i < 300; i++)
        {
            var o = new SceneObject("o" + i, i % 3 == 0 ? null : root);
            if (i % 3 == 0) o.AddComponent<Spinner>();
        }
        _world.Step(1 / 60f); // run the start hooks outside the measurement
    }

    [Benchmark(Description = "world.Step, 300 objects / 100 updating")]
    public void Step() => _world.Step(1 / 60f);
}
