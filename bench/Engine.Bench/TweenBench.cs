using System.Numerics;
using BenchmarkDotNet.Attributes;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Engine.Bench;

/// <summary>One frame of a world playing 500 tweens (moves, scales and colours) on 500 objects.</summary>
[MemoryDiagnoser]
public class TweenBench
{
    sealed class Tint : Component, IColored
    {
        public Color Color { get; set; } = Color.White;
    }

    World _world;

    [GlobalSetup]
    public void Setup()
    {
        _world = World.Create(1);
        for (int i = 0; i < 500; i++)
        {
            var o = new SceneObject("cell" + i);
            o.Transform.LocalPosition = new Vector3(i % 25, i / 25, 0);
            var tint = o.AddComponent<Tint>();
            // Endless there-and-back loops keep every tween running however long the benchmark takes.
            switch (i % 3)
            {
                case 0: o.Transform.MoveTo(new Vector3(i % 25, i / 25 + 1, 0), 0.5f).WithEase(Ease.OutBack).WithLoops(-1, LoopMode.Yoyo); break;
                case 1: o.Transform.ScaleTo(0.8f, 0.3f).WithLoops(-1, LoopMode.Yoyo); break;
                default: tint.ColorTo(new Color(0.2f, 0.5f, 1f), 0.4f).WithEase(Ease.Linear).WithLoops(-1, LoopMode.Yoyo); break;
            }
        }
        _world.Step(1 / 60f);
    }

    [Benchmark]
    public void StepWith500Tweens() => _world.Step(1 / 60f);
}
