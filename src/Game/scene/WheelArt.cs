using System.Numerics;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Scene;

/// <summary>
/// The prize wheel's pictures, drawn in code once per run: the segment wedge and its highlight, the gold rim, the
/// bulbs, the prize icons (phone fragments, a clover for "no prize"), the task pictures and the small wheel of the
/// wheel button. White shapes are tinted by their images; icons carry their own colours.
/// </summary>
public static class WheelArt
{
    // Palette: festive reds and golds.
    public static readonly Color Crimson = new(0.78f, 0.12f, 0.2f);
    public static readonly Color DeepRed = new(0.45f, 0.05f, 0.14f);
    public static readonly Color Rose = new(1f, 0.4f, 0.42f);
    public static readonly Color Cream = new(1f, 0.94f, 0.8f);
    public static readonly Color Tangerine = new(1f, 0.62f, 0.22f);
    public static readonly Color Violet = new(0.56f, 0.42f, 0.9f);
    public static readonly Color Gold = new(1f, 0.82f, 0.28f);
    public static readonly Color PaleGold = new(1f, 0.95f, 0.6f);
    public static readonly Color Wine = new(0.3f, 0.04f, 0.12f);

    /// <summary>Pixels of the segments' radius in the pictures (the canvas draws them at this size).</summary>
    public const int Radius = 320;

    static readonly Dictionary<string, Sprite> Cache = new();

    static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var s)) Cache[key] = s = make();
            return s;
        }
    }

    /// <summary>Width of a segment's picture: the chord of its outer arc.</summary>
    public static int WedgeWidth(int segments) => (int)MathF.Ceiling(2 * Radius * MathF.Sin(MathF.PI / segments)) + 2;

    /// <summary>One segment pointing up, its tip (the wheel's centre) at the bottom middle: white, darker towards the centre.</summary>
    public static Sprite Wedge(int segments) => Cached("wheel_wedge_" + segments, () =>
    {
        int w = WedgeWidth(segments), h = Radius;
        float half = MathF.PI / segments;
        return Paint("wheel_wedge", w, h, 2, (x, y) =>
        {
            var (r, edge) = WedgeDistances(x, y, w, half);
            if (r > Radius || edge < 0) return null;
            float k = 0.8f + 0.2f * Smooth(0, Radius * 0.85f, r);
            if (edge < 3f) k *= 0.82f;          // a fine seam between segments
            if (Radius - r < 8f) k *= 0.9f;    // and a soft rim
            return new Color(k, k, k);
        });
    });

    /// <summary>A segment's highlight: the same shape, glowing most along its edges.</summary>
    public static Sprite Highlight(int segments) => Cached("wheel_highlight_" + segments, () =>
    {
        int w = WedgeWidth(segments), h = Radius;
        float half = MathF.PI / segments;
        return Paint("wheel_highlight", w, h, 2, (x, y) =>
        {
            var (r, edge) = WedgeDistances(x, y, w, half);
            if (r > Radius || edge < 0) return null;
            float d = MathF.Min(edge, Radius - r);
            float glow = 1 - Smooth(0, 26, d);
            // A bright rim of light over a warm wash; the very edge is almost white.
            var c = d < 6 ? Color.White : new Color(1f, 1f, 0.85f + 0.15f * glow);
            return c.WithAlpha(0.62f + 0.38f * glow);
        });
    });

    // Distance from the wheel's centre, and from the segment's straight edges (negative outside).
    static (float R, float Edge) WedgeDistances(float x, float y, int w, float half)
    {
        float dx = x - w / 2f, dy = Radius - y;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        float angle = MathF.Abs(MathF.Atan2(dx, dy));
        return (r, r * MathF.Sin(half - angle));
    }

    /// <summary>The gold rim around the segments, lit from the top left, with a dark inner line.</summary>
    public static Sprite Rim(int size, float width) => Cached("wheel_rim_" + size, () =>
    {
        float outer = size / 2f, inner = outer - width;
        var light = Vector2.Normalize(new Vector2(-1, -1.3f));
        return Paint("wheel_rim", size, size, 2, (x, y) =>
        {
            var p = new Vector2(x - outer, y - outer);
            float r = p.Length();
            if (r > outer || r < inner - 6) return null;
            if (r < inner) return Wine; // the line between rim and segments
            float t = (r - inner) / width; // 0 inside, 1 outside
            float facing = r > 0 ? Vector2.Dot(p / r, light) : 0;
            var c = Color.Lerp(new Color(1f, 0.86f, 0.38f), new Color(0.86f, 0.5f, 0.08f), 0.5f - facing * 0.5f);
            // A raised band: lighter in the middle of the rim.
            float bulge = 1 - MathF.Abs(t - 0.5f) * 2;
            c = PictureMaker.Lighten(c, bulge * 0.35f);
            if (t > 0.92f) c = PictureMaker.Darken(c, 0.25f);
            return c;
        });
    });

    /// <summary>A round bulb with a bright core (white: tinted lit or unlit).</summary>
    public static Sprite Bulb => Cached("wheel_bulb", () => Paint("wheel_bulb", 40, 40, 3, (x, y) =>
    {
        float d = Vector2.Distance(new Vector2(x, y), new Vector2(20, 20));
        if (d > 19) return null;
        float core = 1 - Smooth(0, 16, d);
        return new Color(0.75f + 0.25f * core, 0.75f + 0.25f * core, 0.75f + 0.25f * core);
    }));

    /// <summary>A soft round glow (white).</summary>
    public static Sprite Glow => Cached("wheel_glow", () => new Sprite(PictureMaker.SoftDot(128), "wheel_glow"));

    /// <summary>A disc (white), for the wheel's base and the centre button's rings.</summary>
    public static Sprite Disc => Cached("wheel_disc", () => new Sprite(PictureMaker.Circle(256, Color.White), "wheel_disc"));

    /// <summary>Phone fragments, the segment's prize picture; the Chinese and the English sheets each have their colours.</summary>
    public static Sprite Fragment(bool chinese) => Cached("wheel_fragment_" + (chinese ? "zh" : "en"), () =>
        PhonePicture(chinese ? "fragment_ChineseSimplified" : "fragment_English", 104,
            chinese ? new Color(1f, 0.3f, 0.3f) : new Color(0.3f, 0.6f, 1f),
            chinese ? Gold : new Color(0.5f, 1f, 0.9f), cracked: true));

    /// <summary>The prize phone, whole.</summary>
    public static Sprite Phone => Cached("wheel_phone", () => PhonePicture("phone", 200, new Color(0.35f, 0.5f, 1f), new Color(0.9f, 0.5f, 1f), cracked: false));

    static Sprite PhonePicture(string name, int size, Color top, Color bottom, bool cracked)
    {
        float bw = size * 0.52f, bh = size * 0.9f, bx = (size - bw) / 2, by = (size - bh) / 2;
        return Paint(name, size, size, 3, (x, y) =>
        {
            float body = RoundedBox(x - bx, y - by, bw, bh, size * 0.09f);
            if (body > 0) return null;
            float inset = size * 0.045f;
            float screen = RoundedBox(x - bx - inset, y - by - inset * 2.2f, bw - inset * 2, bh - inset * 4.4f, size * 0.04f);
            Color c;
            if (screen <= 0)
            {
                float t = (y - by) / bh;
                c = Color.Lerp(top, bottom, t);
                // A sheen across the screen.
                if ((x - bx) + (y - by) * 0.6f < bw * 0.55f && (x - bx) + (y - by) * 0.6f > bw * 0.3f) c = PictureMaker.Lighten(c, 0.25f);
                if (cracked)
                {
                    float crack = Segment(x, y, bx + bw * 0.2f, by + bh * 0.3f, bx + bw * 0.55f, by + bh * 0.5f);
                    crack = MathF.Min(crack, Segment(x, y, bx + bw * 0.55f, by + bh * 0.5f, bx + bw * 0.4f, by + bh * 0.65f));
                    crack = MathF.Min(crack, Segment(x, y, bx + bw * 0.4f, by + bh * 0.65f, bx + bw * 0.82f, by + bh * 0.82f));
                    if (crack < size * 0.022f) c = Color.White;
                }
            }
            else c = -body < size * 0.025f ? new Color(0.55f, 0.55f, 0.62f) : new Color(0.16f, 0.16f, 0.22f);
            return c;
        });
    }

    /// <summary>A four-leaf clover: the segment without a prize ("better luck next time").</summary>
    public static Sprite Clover => Cached("wheel_clover", () => Paint("wheel_clover", 100, 100, 3, (x, y) =>
    {
        var c = new Vector2(50, 47);
        float leaf = 20;
        bool stem = Segment(x, y, 50, 55, 64, 95) < 4.2f;
        Color? result = stem ? new Color(0.2f, 0.55f, 0.25f) : null;
        foreach (var off in new[] { new Vector2(-15, -15), new Vector2(15, -15), new Vector2(-15, 15), new Vector2(15, 15) })
        {
            float d = Vector2.Distance(new Vector2(x, y), c + off);
            if (d < leaf)
            {
                float shade = 1 - d / leaf;
                result = new Color(0.25f + 0.2f * shade, 0.72f + 0.15f * shade, 0.3f + 0.1f * shade);
            }
        }
        return result;
    }));

    /// <summary>The video task's title picture: a play button on an orange tile.</summary>
    public static Sprite VideoTask => Cached("task_video", () => Paint("task_video", 96, 96, 3, (x, y) =>
    {
        if (RoundedBox(x - 6, y - 14, 84, 68, 14) > 0) return null;
        if (PointInTriangle(new Vector2(x, y), new(38, 32), new(38, 64), new(64, 48))) return Color.White;
        float t = (y - 14) / 68f;
        return Color.Lerp(new Color(1f, 0.7f, 0.25f), new Color(0.95f, 0.4f, 0.15f), t);
    }));

    /// <summary>The red-packet task's title picture: a red envelope with its gold seal.</summary>
    public static Sprite RedPacketTask => Cached("task_red", () => Paint("task_red", 96, 96, 3, (x, y) =>
    {
        if (RoundedBox(x - 18, y - 6, 60, 84, 10) > 0) return null;
        float d = Vector2.Distance(new Vector2(x, y), new Vector2(48, 40));
        if (d < 11) return Gold;
        bool flap = y < 40 - MathF.Abs(x - 48) * 0.55f + 6 && y > 34 - MathF.Abs(x - 48) * 0.55f;
        if (flap) return new Color(0.7f, 0.05f, 0.1f);
        float t = (y - 6) / 84f;
        return Color.Lerp(new Color(1f, 0.3f, 0.3f), new Color(0.82f, 0.08f, 0.15f), t);
    }));

    /// <summary>The wheel button's picture: a small wheel of coloured segments in a gold ring.</summary>
    public static Sprite MiniWheel => Cached("wheel_button", () => Paint("wheel_button", 140, 140, 3, (x, y) =>
    {
        var p = new Vector2(x - 70, y - 70);
        float r = p.Length();
        if (r > 68) return null;
        if (r > 58) return PictureMaker.Lighten(Gold, 0.3f * (1 - MathF.Abs(r - 63) / 5));
        if (r < 12) return r < 9 ? Gold : Wine;
        float a = MathF.Atan2(p.X, -p.Y);
        int k = (int)MathF.Floor((a + MathF.PI + MathF.PI / 8) / (MathF.PI / 4)) % 8;
        var colours = new[] { Rose, Cream, Tangerine, Cream, Rose, Cream, Tangerine, Violet };
        return colours[k];
    }));

    /// <summary>A rounded frame (white outline, hollow), nine-sliced: today's mark on the sign-in row.</summary>
    public static Sprite Frame => Cached("wheel_frame", () =>
    {
        const int size = 96;
        var sprite = Paint("wheel_frame", size, size, 3, (x, y) =>
        {
            float d = RoundedBox(x, y, size, size, 22);
            if (d > 0 || d < -7) return null;
            return Color.White.WithAlpha(d > -1.5f ? 0.6f : 1f);
        });
        return new Sprite(sprite.Picture, "wheel_frame", border: new Vector4(26, 26, 26, 26));
    });

    /// <summary>A title ribbon with folded ends (white, tinted), nine-sliced along its band.</summary>
    public static Sprite Ribbon => Cached("wheel_ribbon", () =>
    {
        const int w = 360, h = 120;
        var sprite = Paint("wheel_ribbon", w, h, 2, (x, y) =>
        {
            // Tails: notched ends below the band.
            bool leftTail = x < 60 && y > 30 && y < 112 && !(x < 24 && MathF.Abs(y - 71) < (24 - x) * 0.9f);
            bool rightTail = x > w - 60 && y > 30 && y < 112 && !(x > w - 24 && MathF.Abs(y - 71) < (x - (w - 24)) * 0.9f);
            bool band = x >= 36 && x <= w - 36 && y >= 8 && y <= 96;
            if (band) return y < 20 || y > 86 ? new Color(1f, 0.85f, 0.6f) : new Color(1f, 1f, 1f);
            if (leftTail || rightTail) return new Color(0.7f, 0.7f, 0.7f);
            return null;
        });
        return new Sprite(sprite.Picture, "wheel_ribbon", border: new Vector4(70, 10, 70, 10));
    });

    // ---- painting ----

    /// <summary>A picture from a colour function over pixel coordinates (y down); null is transparent. Supersampled.</summary>
    /// <remarks>Painted when first drawn (most of the wheel's pictures wait for its page to open).</remarks>
    static Sprite Paint(string name, int w, int h, int samples, Func<float, float, Color?> colour)
    {
        var p = Picture.Painted(w, h, p =>
        {
            for (int py = 0; py < h; py++)
                for (int px = 0; px < w; px++)
                {
                    float r = 0, g = 0, b = 0, a = 0;
                    for (int sy = 0; sy < samples; sy++)
                        for (int sx = 0; sx < samples; sx++)
                        {
                            var c = colour(px + (sx + 0.5f) / samples, py + (sy + 0.5f) / samples);
                            if (c is not Color k) continue;
                            r += k.R * k.A; g += k.G * k.A; b += k.B * k.A; a += k.A;
                        }
                    if (a <= 0) continue;
                    p.SetPixel(px, py, new Color(r / a, g / a, b / a, a / (samples * samples)));
                }
        }, name);
        return new Sprite(p, name);
    }

    static float Smooth(float from, float to, float v)
    {
        float t = Math.Clamp((v - from) / (to - from), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Signed distance to a rounded box at (0,0)-(w,h); negative inside.</summary>
    static float RoundedBox(float x, float y, float w, float h, float radius)
    {
        float qx = MathF.Abs(x - w / 2) - (w / 2 - radius), qy = MathF.Abs(y - h / 2) - (h / 2 - radius);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    static float Segment(float x, float y, float ax, float ay, float bx, float by)
    {
        var p = new Vector2(x, y); var a = new Vector2(ax, ay); var b = new Vector2(bx, by);
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    static bool PointInTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 p, Vector2 a, Vector2 b) => (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
