using System.Numerics;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Scene;

/// <summary>Keeps a world object under the centre of an interface rectangle (the flying stars' landing point).</summary>
public sealed class ScreenAnchor : Component
{
    public Rect Target;

    protected override void OnLateUpdate()
    {
        if (Target == null || Target.IsDestroyed) return;
        var b = Target.ScreenBounds();
        if (b.Width <= 0 && b.Height <= 0) return;
        var w = World.Camera.ScreenToWorld(new Vector2(b.X + b.Width / 2f, b.Y + b.Height / 2f));
        Transform.Position = new Vector3(w.X, w.Y, 0);
    }
}
