using System.Numerics;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Scene;

/// <summary>
/// The red packets' pictures, drawn in code once per process: the envelope with its flap, the gold coin, the
/// sunburst behind a reward, a small packet for the entry, the sparkle and the record icon.
/// </summary>
public static class RedPacketArt
{
    public static readonly Color Red = new(0.86f, 0.16f, 0.16f);
    public static readonly Color DeepRed = new(0.62f, 0.06f, 0.09f);
    public static readonly Color Gold = new(1f, 0.82f, 0.32f);
    public static readonly Color DarkGold = new(0.78f, 0.5f, 0.12f);
    public static readonly Color Cream = new(1f, 0.95f, 0.84f);
    public static readonly Color Brown = new(0.48f, 0.22f, 0.06f);
    public static readonly Color Peach = new(0.99f, 0.84f, 0.68f);
    public static readonly Color Warning = new(1f, 0.45f, 0.38f);

    static readonly Dictionary<string, Sprite> _cache = new();

    static Sprite Cached(string key, Func<Picture> make, Vector4 border = default)
    {
        if (!_cache.TryGetValue(key, out var s)) _cache[key] = s = new Sprite(make(), key, border: border);
        return s;
    }

    /// <summary>The envelope's body: a rounded rectangle shading from a warm red to a deep red, with a fine gold rim.</summary>
    public static Sprite Envelope => Cached("rp_envelope", () => Paint(340, 460, (x, y) =>
    {
        float d = RoundedDistance(x, y, 340, 460, 34);
        if (d > 0.5f) return null;
        float t = y / 460f;
        var c = Color.Lerp(new Color(0.93f, 0.22f, 0.2f), DeepRed, t * 0.9f);
        // A soft sheen down the left side.
        c = PictureMaker.Lighten(c, MathUtil.Clamp01(0.12f - x / 340f * 0.3f));
        float inside = -d;
        if (inside > 9 && inside < 12.5f) c = Color.Lerp(c, Gold, 0.85f);
        if (inside < 3) c = PictureMaker.Darken(c, 0.25f);
        return c.WithAlpha(MathUtil.Clamp01(0.5f - d));
    }));

    /// <summary>The flap: the envelope's top, closed by a downward arc with a gold edge.</summary>
    public static Sprite Flap => Cached("rp_flap", () => Paint(340, 210, (x, y) =>
    {
        // Inside the envelope's rounded top, above an ellipse's lower arc.
        if (RoundedDistance(x, y, 340, 460, 34) > 0.5f) return null;
        float cx = 170, ry = 150, rx = 230;
        float u = (x - cx) / rx;
        float arc = 60 + ry * MathF.Sqrt(MathF.Max(0, 1 - u * u)); // the arc's y at this x (y down)
        float below = y - arc;
        if (below > 1) return null;
        var c = Color.Lerp(new Color(0.98f, 0.3f, 0.25f), new Color(0.8f, 0.12f, 0.13f), y / 210f);
        if (below > -7) c = Color.Lerp(c, Gold, MathUtil.Clamp01((below + 7) / 3f));
        return c.WithAlpha(MathUtil.Clamp01(1 - below));
    }));

    /// <summary>A gold coin with a raised rim and a soft highlight.</summary>
    public static Sprite Coin => Cached("rp_coin", () => Paint(160, 160, (x, y) =>
    {
        float dx = x - 80, dy = y - 80, r = MathF.Sqrt(dx * dx + dy * dy);
        if (r > 80) return null;
        var c = Color.Lerp(new Color(1f, 0.9f, 0.45f), new Color(0.95f, 0.64f, 0.12f), MathUtil.Clamp01((y + x * 0.3f) / 210f));
        if (r > 66) c = PictureMaker.Darken(c, 0.18f);
        else if (r > 60) c = Color.Lerp(c, new Color(1f, 0.95f, 0.7f), 0.55f);
        float hl = MathF.Max(0, 1 - MathF.Sqrt((dx + 28) * (dx + 28) + (dy + 30) * (dy + 30)) / 34f);
        c = PictureMaker.Lighten(c, hl * 0.5f);
        return c.WithAlpha(MathUtil.Clamp01(80 - r));
    }));

    /// <summary>A sunburst of soft rays fading outwards (white; tinted by its image).</summary>
    public static Sprite Rays => Cached("rp_rays", () => Paint(256, 256, (x, y) =>
    {
        float dx = x - 128, dy = y - 128, r = MathF.Sqrt(dx * dx + dy * dy) / 128f;
        if (r > 1) return null;
        float a = MathF.Atan2(dy, dx);
        float ray = MathF.Pow(MathF.Max(0, MathF.Cos(a * 8)), 3);
        float fade = MathF.Pow(1 - r, 1.4f);
        float alpha = ray * fade * 0.9f + fade * fade * 0.35f;
        return alpha > 0.003f ? Color.White.WithAlpha(MathUtil.Clamp01(alpha)) : null;
    }));

    /// <summary>A four-pointed sparkle (white).</summary>
    public static Sprite Sparkle => Cached("rp_sparkle", () => Paint(64, 64, (x, y) =>
    {
        float dx = MathF.Abs(x - 32) / 32f, dy = MathF.Abs(y - 32) / 32f;
        float a = MathF.Max(1 - (dx * 5 + dy), 1 - (dy * 5 + dx));
        float core = MathF.Max(0, 1 - MathF.Sqrt(dx * dx + dy * dy) * 3);
        float v = MathF.Max(a, core);
        return v > 0 ? Color.White.WithAlpha(MathUtil.Clamp01(v)) : null;
    }));

    /// <summary>A gold button (coloured in the picture, so a white tint shows it as it is and a faded one dims it).</summary>
    public static Sprite GoldButton => Cached("rp_gold_button", () =>
        PictureMaker.RoundedRect(120, 120, 44, Gold, bevel: 9, gloss: 0.55f, outline: DarkGold, outlineWidth: 3, name: "rp_gold_button"),
        new Vector4(46, 46, 46, 46));

    /// <summary>A small closed packet with a gold seal, for the entry and the reminder.</summary>
    public static Sprite PacketIcon => Cached("rp_icon", () => Paint(128, 160, (x, y) =>
    {
        float d = RoundedDistance(x, y, 128, 160, 18);
        if (d > 0.5f) return null;
        var c = Color.Lerp(new Color(0.96f, 0.26f, 0.22f), DeepRed, y / 160f);
        float u = (x - 64) / 90f;
        float arc = 18 + 52 * MathF.Sqrt(MathF.Max(0, 1 - u * u));
        if (y < arc) c = PictureMaker.Lighten(c, 0.12f);
        if (MathF.Abs(y - arc) < 2.2f) c = Color.Lerp(c, Gold, 0.9f);
        float sx = x - 64, sy = y - 72, sr = MathF.Sqrt(sx * sx + sy * sy);
        if (sr < 22) c = Color.Lerp(new Color(1f, 0.9f, 0.45f), DarkGold, MathUtil.Clamp01(sr / 30f + sy / 60f));
        else if (sr < 24.5f) c = DarkGold;
        if (-d < 3) c = PictureMaker.Darken(c, 0.2f);
        return c.WithAlpha(MathUtil.Clamp01(0.5f - d));
    }));

    /// <summary>A record sheet with three lines (white).</summary>
    public static Sprite RecordIcon => UiArt.Icon("rp_record", 96, (x, y) =>
    {
        bool sheet = x > 0.2f && x < 0.8f && y > 0.12f && y < 0.88f;
        bool inner = x > 0.27f && x < 0.73f && y > 0.19f && y < 0.81f;
        bool line = x > 0.34f && x < 0.66f && (MathF.Abs(y - 0.36f) < 0.035f || MathF.Abs(y - 0.5f) < 0.035f || MathF.Abs(y - 0.64f) < 0.035f);
        return (sheet && !inner) || line;
    });

    // Painted when first drawn: most of these wait for a red packet's panel to open.
    static Picture Paint(int w, int h, Func<float, float, Color?> shade) => Picture.Painted(w, h, p =>
    {
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = shade(x + 0.5f, y + 0.5f);
                if (c.HasValue) p.SetPixel(x, y, c.Value);
            }
    }, "rp");

    /// <summary>Signed distance to a rounded rectangle of the picture's size (negative inside).</summary>
    static float RoundedDistance(float x, float y, float w, float h, float r)
    {
        float qx = MathF.Abs(x - w / 2) - (w / 2 - r), qy = MathF.Abs(y - h / 2) - (h / 2 - r);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }
}
