using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>
/// Draws a sprite in the world at its native size (rectangle ÷ pixels per unit, times the transform), tinted,
/// optionally mirrored, blended towards grey and swept by a moving highlight.
/// </summary>
public sealed class SpriteRenderer : Component, IDrawable, IColored
{
    double _shineStart;

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Whether the grey blend applies; <see cref="GreyAmount"/> says how much.</summary>
    public bool GreyEnabled { get; set; }
    /// <summary>0 full colour, 1 fully grey.</summary>
    public float GreyAmount { get; set; }
    /// <summary>The grey actually drawn.</summary>
    public float Grey => GreyEnabled ? MathUtil.Clamp01(GreyAmount) : 0f;

    bool _shine;
    /// <summary>The sweeping highlight; switching it on starts a sweep from the beginning.</summary>
    public bool ShineEnabled
    {
        get => _shine;
        set { if (value && !_shine) RestartShine(); _shine = value; }
    }
    /// <summary>Seconds one sweep takes to cross the sprite.</summary>
    public float ShineDuration { get; set; } = 0.45f;
    /// <summary>Seconds of rest between sweeps; negative for a single sweep.</summary>
    public float ShineInterval { get; set; } = 0.8f;

    int IDrawable.DrawLayer => 0;

    /// <summary>Starts the highlight's sweep again from its beginning.</summary>
    public void RestartShine() => _shineStart = (SceneObject?.World ?? World.Current)?.Clock.Time ?? 0;

    /// <summary>The highlight's phase in [0, 1] at a time, or −1 between sweeps or when off.</summary>
    public float ShinePhaseAt(double time)
    {
        if (!_shine || ShineDuration <= 0) return -1;
        double t = time - _shineStart;
        if (t < 0) return -1;
        double cycle = ShineDuration + Math.Max(0, ShineInterval);
        if (ShineInterval >= 0) t %= cycle;
        return t <= ShineDuration ? (float)(t / ShineDuration) : -1;
    }

    /// <summary>The sprite's unit square to screen pixels.</summary>
    /// <remarks>Only for a renderer with a sprite.</remarks>
    public Matrix3x2 ToScreen(World world) => ScreenMapping.SpriteToScreen(Sprite!, Transform.WorldMatrix, world, FlipX, FlipY);

    /// <summary>The sprite's rectangle in world units at the transform (axis-aligned bounds).</summary>
    public (Vector2 Min, Vector2 Max) WorldBounds()
    {
        if (Sprite == null) { var p = Transform.Position.XY(); return (p, p); }
        var m = ScreenMapping.SpriteToLocal(Sprite, FlipX, FlipY) * Transform.WorldMatrix;
        Vector2 a = Vector2.Transform(Vector2.Zero, m), b = Vector2.Transform(Vector2.UnitX, m),
                c = Vector2.Transform(Vector2.UnitY, m), d = Vector2.Transform(Vector2.One, m);
        return (Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    public void Draw(DrawList list, World world)
    {
        if (Sprite == null || Color.A <= 0) return;
        list.Add(new QuadCommand
        {
            Picture = Sprite.Picture,
            Source = Sprite.Rect,
            ToScreen = ToScreen(world),
            Color = Color,
            Grey = Grey,
            Shine = ShinePhaseAt(world.Clock.Time),
            Fill = FillMethod.None,
            FillAmount = 1,
        });
    }
}
