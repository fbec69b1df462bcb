using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>
/// Shakes a transform's local position around where it was when the shake started, through a zigzag of random
/// points, and puts it back exactly there at the end. The points are drawn from the world's random source.
/// </summary>
public sealed class ShakeTween : Tween
{
    readonly Transform _transform;
    readonly float _strength, _randomness;
    readonly int _vibrato;
    readonly bool _snapping, _fadeOut;
    Vector3 _origin;
    Vector2[]? _points;

    internal ShakeTween(Transform transform, float duration, float strength, int vibrato, float randomness, bool snapping, bool fadeOut)
    {
        _transform = transform;
        Target = transform;
        Duration = Math.Max(0f, duration);
        _strength = strength;
        _vibrato = Math.Max(1, vibrato);
        _randomness = Math.Clamp(randomness, 0f, 180f);
        _snapping = snapping;
        _fadeOut = fadeOut;
        Ease = Ease.Linear;
    }

    /// <summary>The local position the shake returns to.</summary>
    public Vector3 Origin => _origin;

    internal override bool Begin()
    {
        _origin = _transform.LocalPosition;
        var random = Runner?.World?.Random ?? World.Current?.Random ?? new Random(0);
        // One point per vibration, at least one there-and-back; the first and last are the origin itself.
        int segments = Math.Max(2, (int)MathF.Round(_vibrato * Duration));
        _points = new Vector2[segments + 1];
        float angle = (float)(random.NextDouble() * 360.0);
        for (int i = 1; i < segments; i++)
        {
            float amount = _fadeOut ? _strength * (segments - i) / segments : _strength;
            var p = new Vector2(MathF.Cos(angle * MathUtil.Deg2Rad), MathF.Sin(angle * MathUtil.Deg2Rad)) * amount;
            if (_snapping) p = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
            _points[i] = p;
            // Swing back across the origin, turned by up to the randomness either way.
            angle += 180f + (float)((random.NextDouble() * 2.0 - 1.0) * _randomness);
        }
        return true;
    }

    internal override void Apply(float f)
    {
        float e = Easing.Evaluate(Ease, f);
        var points = _points!; // made when the shake begins
        int segments = points.Length - 1;
        float x = Math.Clamp(e, 0f, 1f) * segments;
        int i = Math.Min((int)x, segments - 1);
        var offset = Vector2.Lerp(points[i], points[i + 1], x - i);
        _transform.LocalPosition = _origin + new Vector3(offset, 0f);
    }
}
