using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>
/// Procedural pictures for art made in code: rounded tiles with bevel and gloss, circles, stars, gradients
/// and soft dots. Edges are anti-aliased by pixel coverage; colours are straight (not premultiplied) RGBA.
/// </summary>
public static class PictureMaker
{
    /// <summary>A solid rectangle.</summary>
    public static Picture Solid(int width, int height, Color color, string name = "solid")
    {
        var p = new Picture(width, height, null, name);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) p.SetPixel(x, y, color);
        return p;
    }

    /// <summary>
    /// A rounded rectangle: a bevel of the given width lightens the top/left rim and darkens the bottom/right,
    /// and a gloss brightens the upper half (both 0 for a flat tile).
    /// </summary>
    public static Picture RoundedRect(int width, int height, float radius, Color color, float bevel = 0, float gloss = 0, Color? outline = null, float outlineWidth = 0, string name = "rounded")
    {
        var p = new Picture(width, height, null, name);
        radius = Math.Clamp(radius, 0, Math.Min(width, height) / 2f);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float d = RoundedRectDistance(px, py, width, height, radius); // < 0 inside
                float cover = MathUtil.Clamp01(0.5f - d);
                if (cover <= 0) continue;
                var c = color;
                float inside = -d;
                if (bevel > 0 && inside < bevel)
                {
                    // Light from the top left: the rim facing it is lighter.
                    float toward = ((width / 2f - px) / width + (height / 2f - py) / height);
                    float k = (1 - inside / bevel) * 0.45f;
                    c = toward > 0 ? Lighten(c, k * MathF.Min(1, toward * 2)) : Darken(c, k * MathF.Min(1, -toward * 2));
                }
                if (gloss > 0 && py < height * 0.5f && inside > bevel * 0.5f)
                {
                    float g = gloss * (1 - py / (height * 0.5f)) * 0.5f;
                    c = Lighten(c, g);
                }
                if (outline is Color o && outlineWidth > 0 && inside < outlineWidth)
                    c = Color.Lerp(c, o, MathUtil.Clamp01(outlineWidth - inside));
                p.SetPixel(x, y, c.WithAlpha(c.A * cover));
            }
        return p;
    }

    /// <summary>A filled circle, with an optional soft edge width in pixels.</summary>
    public static Picture Circle(int diameter, Color color, float softness = 1f, string name = "circle")
    {
        var p = new Picture(diameter, diameter, null, name);
        float r = diameter / 2f;
        for (int y = 0; y < diameter; y++)
            for (int x = 0; x < diameter; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r)) - r;
                float a = softness <= 1 ? MathUtil.Clamp01(0.5f - d) : MathUtil.Clamp01(-d / softness);
                if (a > 0) p.SetPixel(x, y, color.WithAlpha(color.A * a));
            }
        return p;
    }

    /// <summary>A round dot fading from opaque at the centre to transparent at the rim (particles, glows).</summary>
    public static Picture SoftDot(int diameter, Color? color = null, string name = "soft_dot")
    {
        var c = color ?? Color.White;
        var p = new Picture(diameter, diameter, null, name);
        float r = diameter / 2f;
        for (int y = 0; y < diameter; y++)
            for (int x = 0; x < diameter; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r)) / r;
                float a = MathUtil.Clamp01(1 - d);
                a = a * a * (3 - 2 * a);
                if (a > 0) p.SetPixel(x, y, c.WithAlpha(c.A * a));
            }
        return p;
    }

    /// <summary>A star with the given number of points; innerRatio is the inner radius over the outer.</summary>
    public static Picture Star(int size, Color color, int points = 5, float innerRatio = 0.45f, string name = "star")
    {
        var p = new Picture(size, size, null, name);
        var poly = new Vector2[points * 2];
        float r = size / 2f;
        for (int i = 0; i < poly.Length; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            float rr = (i % 2 == 0 ? r : r * innerRatio) - 0.5f;
            poly[i] = new Vector2(r + MathF.Cos(a) * rr, r + MathF.Sin(a) * rr);
        }
        const int ss = 4; // supersampling per axis
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                        if (Inside(poly, new Vector2(x + (sx + 0.5f) / ss, y + (sy + 0.5f) / ss))) hits++;
                if (hits > 0) p.SetPixel(x, y, color.WithAlpha(color.A * hits / (ss * ss)));
            }
        return p;
    }

    /// <summary>A vertical gradient from top to bottom (or horizontal, left to right).</summary>
    public static Picture Gradient(int width, int height, Color from, Color to, bool horizontal = false, string name = "gradient")
    {
        var p = new Picture(width, height, null, name);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float t = horizontal ? (width == 1 ? 0 : x / (width - 1f)) : (height == 1 ? 0 : y / (height - 1f));
                p.SetPixel(x, y, Color.Lerp(from, to, t));
            }
        return p;
    }

    /// <summary>A ring (circle outline) of the given thickness.</summary>
    public static Picture Ring(int diameter, float thickness, Color color, string name = "ring")
    {
        var p = new Picture(diameter, diameter, null, name);
        float r = diameter / 2f;
        for (int y = 0; y < diameter; y++)
            for (int x = 0; x < diameter; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r));
                float outer = MathUtil.Clamp01(r - d + 0.5f), inner = MathUtil.Clamp01(d - (r - thickness) + 0.5f);
                float a = MathF.Min(outer, inner);
                if (a > 0) p.SetPixel(x, y, color.WithAlpha(color.A * a));
            }
        return p;
    }

    public static Color Lighten(Color c, float k) => new(c.R + (1 - c.R) * k, c.G + (1 - c.G) * k, c.B + (1 - c.B) * k, c.A);
    public static Color Darken(Color c, float k) => new(c.R * (1 - k), c.G * (1 - k), c.B * (1 - k), c.A);

    /// <summary>Signed distance to a rounded rectangle's edge from (0,0)-(w,h); negative inside.</summary>
    static float RoundedRectDistance(float x, float y, float w, float h, float r)
    {
        float qx = MathF.Abs(x - w / 2) - (w / 2 - r), qy = MathF.Abs(y - h / 2) - (h / 2 - r);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    static bool Inside(Vector2[] poly, Vector2 pt)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > pt.Y) != (poly[j].Y > pt.Y) &&
                pt.X < (poly[j].X - poly[i].X) * (pt.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }
}
