using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>Tweens started from the things they animate: transforms, coloured, fadable, fillable and placed rectangles.</summary>
public static class TweenExtensions
{
    // ---- position ----

    /// <summary>Moves to a world position.</summary>
    public static ValueTween<Vector3> MoveTo(this Transform t, Vector3 position, float duration) =>
        Start(t, () => t.Position, v => t.Position = v, position, duration);

    /// <summary>Moves to a world position in the plane, keeping z.</summary>
    public static ValueTween<Vector3> MoveTo(this Transform t, Vector2 position, float duration) =>
        t.MoveTo(new Vector3(position, t.Position.Z), duration);

    public static ValueTween<Vector3> LocalMoveTo(this Transform t, Vector3 position, float duration) =>
        Start(t, () => t.LocalPosition, v => t.LocalPosition = v, position, duration);

    public static ValueTween<Vector3> LocalMoveTo(this Transform t, Vector2 position, float duration) =>
        t.LocalMoveTo(new Vector3(position, t.LocalPosition.Z), duration);

    /// <summary>Moves along the world x axis only (other tweens may move y meanwhile).</summary>
    public static ValueTween<float> MoveXTo(this Transform t, float x, float duration) =>
        Start(t, () => t.Position.X, v => { var p = t.Position; p.X = v; t.Position = p; }, x, duration);

    public static ValueTween<float> MoveYTo(this Transform t, float y, float duration) =>
        Start(t, () => t.Position.Y, v => { var p = t.Position; p.Y = v; t.Position = p; }, y, duration);

    public static ValueTween<float> LocalMoveXTo(this Transform t, float x, float duration) =>
        Start(t, () => t.LocalPosition.X, v => { var p = t.LocalPosition; p.X = v; t.LocalPosition = p; }, x, duration);

    public static ValueTween<float> LocalMoveYTo(this Transform t, float y, float duration) =>
        Start(t, () => t.LocalPosition.Y, v => { var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; }, y, duration);

    // ---- scale and rotation ----

    /// <summary>Scales uniformly (x, y and z) to a local scale.</summary>
    public static ValueTween<Vector3> ScaleTo(this Transform t, float scale, float duration) =>
        t.ScaleTo(new Vector3(scale), duration);

    public static ValueTween<Vector3> ScaleTo(this Transform t, Vector3 scale, float duration) =>
        Start(t, () => t.LocalScale, v => t.LocalScale = v, scale, duration);

    /// <summary>Scales x and y to a local scale, keeping z.</summary>
    public static ValueTween<Vector3> ScaleTo(this Transform t, Vector2 scale, float duration) =>
        t.ScaleTo(new Vector3(scale, t.LocalScale.Z), duration);

    /// <summary>Turns to a world z angle in degrees; by the shortest way unless told otherwise.</summary>
    public static ValueTween<float> RotateTo(this Transform t, float degrees, float duration, bool shortestWay = true)
    {
        var tween = Start(t, () => t.Rotation, v => t.Rotation = v, degrees, duration);
        if (shortestWay) tween.AdjustEnd = ShortestWay;
        return tween;
    }

    /// <summary>Turns to a local z angle in degrees; by the shortest way unless told otherwise.</summary>
    public static ValueTween<float> LocalRotateTo(this Transform t, float degrees, float duration, bool shortestWay = true)
    {
        var tween = Start(t, () => t.LocalRotation, v => t.LocalRotation = v, degrees, duration);
        if (shortestWay) tween.AdjustEnd = ShortestWay;
        return tween;
    }

    static float ShortestWay(float from, float to)
    {
        float delta = (to - from) % 360f;
        if (delta > 180f) delta -= 360f;
        else if (delta < -180f) delta += 360f;
        return from + delta;
    }

    /// <summary>
    /// Shakes the local position for duration seconds, up to strength units away, with vibrato swings per second,
    /// each turned by up to randomness degrees; it ends exactly where it started.
    /// </summary>
    public static ShakeTween ShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        if (t == null) throw new ArgumentNullException(nameof(t));
        return WorldOf(t).Tweens.Add(new ShakeTween(t, duration, strength, vibrato, randomness, snapping, fadeOut));
    }

    // ---- colour, alpha, fill, rectangles ----

    public static ValueTween<Color> ColorTo(this IColored c, Color color, float duration) =>
        Start(c, () => c.Color, v => c.Color = v, color, duration);

    /// <summary>Fades the colour's alpha, keeping its red, green and blue as they are at each step.</summary>
    public static ValueTween<float> FadeTo(this IColored c, float alpha, float duration) =>
        Start(c, () => c.Color.A, v => c.Color = c.Color.WithAlpha(v), alpha, duration);

    public static ValueTween<float> FadeTo(this IFadable f, float alpha, float duration) =>
        Start(f, () => f.Alpha, v => f.Alpha = v, alpha, duration);

    public static ValueTween<float> FillTo(this IFillable f, float amount, float duration) =>
        Start(f, () => f.FillAmount, v => f.FillAmount = v, amount, duration);

    public static ValueTween<Vector2> AnchorMoveTo(this IRectPlaced r, Vector2 position, float duration) =>
        Start(r, () => r.AnchoredPosition, v => r.AnchoredPosition = v, position, duration);

    public static ValueTween<float> AnchorMoveXTo(this IRectPlaced r, float x, float duration) =>
        Start(r, () => r.AnchoredPosition.X, v => r.AnchoredPosition = new Vector2(v, r.AnchoredPosition.Y), x, duration);

    public static ValueTween<float> AnchorMoveYTo(this IRectPlaced r, float y, float duration) =>
        Start(r, () => r.AnchoredPosition.Y, v => r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, v), y, duration);

    public static ValueTween<Vector2> SizeTo(this IRectPlaced r, Vector2 size, float duration) =>
        Start(r, () => r.SizeDelta, v => r.SizeDelta = v, size, duration);

    // ---- killing ----

    /// <summary>Kills the tweens whose target is this transform (with complete, jumping to their ends first).</summary>
    public static int KillTweens(this Transform t, bool complete = false) =>
        t == null ? 0 : WorldOf(t).Tweens.KillTweensOf(t, complete);

    /// <summary>Kills the tweens whose target is this component or colour/alpha/fill holder.</summary>
    public static int KillTweens(this Component c, bool complete = false) =>
        c == null ? 0 : WorldOf(c).Tweens.KillTweensOf(c, complete);

    public static bool IsTweening(this Transform t) => t != null && WorldOf(t).Tweens.IsTweening(t);

    // ---- world ----

    static ValueTween<T> Start<T>(object target, Func<T> get, Action<T> set, T end, float duration) where T : struct
    {
        if (target == null) throw new ArgumentNullException(nameof(target));
        var tween = new ValueTween<T>(get, set, end, duration) { Target = target };
        return WorldOf(target).Tweens.Add(tween);
    }

    static World WorldOf(object target) => (target switch
    {
        Transform t => t.SceneObject.World,
        Component c => c.SceneObject?.World,
        SceneObject o => o.World,
        _ => null,
    } ?? World.Current) ?? throw new InvalidOperationException("no current world: create one with World.Create()");
}
