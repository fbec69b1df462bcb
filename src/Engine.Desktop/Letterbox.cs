using System.Numerics;

namespace BlockPuzzle.Engine.Desktop;

/// <summary>Where the design viewport sits in the window: an offset and a scale per axis (equal when letterboxed).</summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height, float ScaleX, float ScaleY)
{
    /// <summary>The largest area of the design's aspect ratio centred in the window, or the whole window when stretching.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight, int designWidth, int designHeight, bool keepAspect = true)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        if (!keepAspect) return new Letterbox(0, 0, windowWidth, windowHeight, windowWidth / (float)designWidth, windowHeight / (float)designHeight);
        float s = MathF.Min(windowWidth / (float)designWidth, windowHeight / (float)designHeight);
        int w = Math.Max(1, (int)MathF.Round(designWidth * s)), h = Math.Max(1, (int)MathF.Round(designHeight * s));
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h, w / (float)designWidth, h / (float)designHeight);
    }

    /// <summary>A window pixel to design pixels, clamped into the design area.</summary>
    public Vector2 ToDesign(Vector2 window, int designWidth, int designHeight) =>
        new(Math.Clamp((window.X - X) / ScaleX, 0, designWidth), Math.Clamp((window.Y - Y) / ScaleY, 0, designHeight));

    /// <summary>A design rectangle in window pixels (for scissor tests).</summary>
    public (int X, int Y, int W, int H) ToWindow(RectI r)
    {
        int x0 = X + (int)MathF.Floor(r.X * ScaleX), y0 = Y + (int)MathF.Floor(r.Y * ScaleY);
        int x1 = X + (int)MathF.Ceiling((r.X + r.Width) * ScaleX), y1 = Y + (int)MathF.Ceiling((r.Y + r.Height) * ScaleY);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
