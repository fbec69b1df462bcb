using BlockPuzzle.Engine;

namespace BlockPuzzle.Engine.Tests.Tweening;

/// <summary>A component with a tint, like a sprite renderer.</summary>
sealed class Tint : Component, IColored
{
    public Color Color { get; set; } = Color.White;
}

sealed class Group : IFadable
{
    public float Alpha { get; set; } = 1f;
}

static class Frames
{
    /// <summary>Steps the world n frames of dt seconds (a power of two, so times add up exactly).</summary>
    public static void Run(this World w, int n, float dt = 0.125f)
    {
        for (int i = 0; i < n; i++) w.Step(dt);
    }
}
