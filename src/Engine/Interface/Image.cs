using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>
/// A sprite (or a plain colour when there is none) filling its rectangle. It can be drawn partially by a fill
/// amount, nine-sliced by the sprite's border, or kept at the sprite's aspect ratio.
/// </summary>
public sealed class Image : Graphic, IFillable
{
    float _fill = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>How the fill amount cuts the image; None draws it whole.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>Drawn part, 0 to 1 (with a fill method).</summary>
    public float FillAmount { get => _fill; set => _fill = MathUtil.Clamp01(value); }

    /// <summary>Where the fill starts. Radial: 0 bottom, 1 right, 2 top, 3 left; horizontal: 0 left, 1 right; vertical: 0 bottom, 1 top.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Direction of a radial fill.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Draws the sprite as nine slices (corners kept, edges and centre stretched) when it has a border.</summary>
    public bool Sliced { get; set; }

    /// <summary>Fits the sprite inside the rectangle without distortion (simple and filled images).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sets the rectangle's size to the sprite's size in pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        Rect.SetSize(new Vector2(Sprite.Rect.Width, Sprite.Rect.Height));
    }

    internal override void Render(in GraphicPass pass)
    {
        var rect = Rect;
        Vector2 min = rect.LocalMin, size = rect.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        var color = pass.Apply(Color);
        if (color.A <= 0) return;

        bool filled = FillMethod != FillMethod.None;
        if (filled && _fill <= 0) return;

        if (Sliced && !filled && Sprite != null && Sprite.Border != Vector4.Zero)
        {
            RenderSliced(pass, min, size, color);
            return;
        }

        if (PreserveAspect && Sprite != null && Sprite.Rect.Width > 0 && Sprite.Rect.Height > 0)
        {
            float spriteRatio = Sprite.Rect.Width / (float)Sprite.Rect.Height, rectRatio = size.X / size.Y;
            var fitted = spriteRatio > rectRatio ? new Vector2(size.X, size.X / spriteRatio) : new Vector2(size.Y * spriteRatio, size.Y);
            // Keep the leftover space split around the pivot, as the rectangle is.
            min += (size - fitted) * rect.Pivot;
            size = fitted;
        }

        var q = NewQuad(pass, color, Sprite?.Rect ?? default, min, size);
        if (filled && _fill < 1f)
        {
            q.Fill = FillMethod;
            q.FillAmount = _fill;
            q.FillOrigin = FillOrigin;
            q.Clockwise = FillClockwise;
        }
        pass.List.Add(q);
    }

    QuadCommand NewQuad(in GraphicPass pass, Color color, RectI source, Vector2 min, Vector2 size) => new()
    {
        Picture = Sprite?.Picture,
        Source = source,
        ToScreen = pass.QuadMatrix(min, size),
        Color = color,
        Grey = pass.Grey,
        Shine = -1f,
        Fill = FillMethod.None,
        FillAmount = 1f,
    };

    void RenderSliced(in GraphicPass pass, Vector2 min, Vector2 size, Color color)
    {
        var sprite = Sprite!; // sliced only with a sprite
        var src = sprite.Rect;
        var b = sprite.Border; // left, bottom, right, top in sprite pixels
        float l = b.X, bo = b.Y, r = b.Z, t = b.W;
        // Borders larger than the rectangle shrink together so the corners never overlap.
        float kx = l + r > size.X && l + r > 0 ? size.X / (l + r) : 1f;
        float ky = bo + t > size.Y && bo + t > 0 ? size.Y / (bo + t) : 1f;
        float dl = l * kx, dr = r * kx, db = bo * ky, dt = t * ky;

        // Columns and rows in local space (y up) and in the picture (y down from the source's top).
        float[] xs = { min.X, min.X + dl, min.X + size.X - dr, min.X + size.X };
        float[] ys = { min.Y, min.Y + db, min.Y + size.Y - dt, min.Y + size.Y };
        int[] sx = { src.X, src.X + (int)l, src.X + src.Width - (int)r, src.X + src.Width };
        int[] syTop = { src.Y + src.Height, src.Y + src.Height - (int)bo, src.Y + (int)t, src.Y };

        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 3; col++)
        {
            float w = xs[col + 1] - xs[col], h = ys[row + 1] - ys[row];
            int sw = sx[col + 1] - sx[col], sh = syTop[row] - syTop[row + 1];
            if (w <= 0 || h <= 0 || sw <= 0 || sh <= 0) continue;
            var source = new RectI(sx[col], syTop[row + 1], sw, sh);
            pass.List.Add(NewQuad(pass, color, source, new Vector2(xs[col], ys[row]), new Vector2(w, h)));
        }
    }
}
