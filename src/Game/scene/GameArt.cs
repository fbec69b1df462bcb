using System.Numerics;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Scene;

/// <summary>The puzzle's pictures, drawn in code once per process: cells, board, star, icons, banners, particles.</summary>
public static class GameArt
{
    public const float PixelsPerUnit = 100f;

    static Sprite S(Picture p, string name) => new(p, name, PixelsPerUnit);

    /// <summary>The piece colours, in order: red, orange, yellow, green, cyan, blue, purple.</summary>
    public static readonly Color[] PieceColours =
    {
        new(0.94f, 0.33f, 0.36f), new(0.98f, 0.58f, 0.22f), new(0.98f, 0.8f, 0.22f), new(0.42f, 0.8f, 0.36f),
        new(0.25f, 0.78f, 0.85f), new(0.32f, 0.52f, 0.95f), new(0.68f, 0.43f, 0.92f),
    };

    static List<Sprite> _cells;
    /// <summary>One bevelled, glossy tile per colour, 1.15 units across (0.92 on the board).</summary>
    public static List<Sprite> CellSprites => _cells ??= PieceColours
        .Select((c, i) => S(PictureMaker.RoundedRect(115, 115, 20, c, bevel: 12, gloss: 0.55f, outline: PictureMaker.Darken(c, 0.35f), outlineWidth: 2.5f, name: "cell" + i), "cell" + i))
        .ToList();

    static Sprite _empty, _frame, _star, _glint, _sparkle, _ring, _rotateArrow, _rotateBadge, _videoBadge, _pill, _leaf, _shard;

    public static Sprite EmptyCell => _empty ??= S(PictureMaker.RoundedRect(115, 115, 18, new Color(0.17f, 0.21f, 0.37f), bevel: 6, outline: new Color(0.11f, 0.13f, 0.25f), outlineWidth: 2f, name: "empty_cell"), "empty_cell");

    public static Sprite BoardFrame => _frame ??= S(PictureMaker.RoundedRect(1000, 1000, 40, new Color(0.09f, 0.11f, 0.21f), bevel: 10, outline: new Color(0.36f, 0.44f, 0.75f), outlineWidth: 5f, name: "board_frame"), "board_frame");

    public static Sprite Star => _star ??= S(Outlined(PictureMaker.Star(64, new Color(1f, 0.86f, 0.25f), 5, 0.48f), new Color(0.75f, 0.45f, 0.05f)), "star");

    /// <summary>Small decorations drawn on top of a cell; one is picked per cell.</summary>
    public static List<Sprite> Decos => new() { Glint, Sparkle, Ring, Blank };

    static Sprite _blank;
    static Sprite Blank => _blank ??= S(new Picture(4, 4, null, "deco_blank"), "deco_blank");
    static Sprite Glint => _glint ??= S(Paint(115, 115, (x, y) =>
    {
        // A soft oval highlight in the upper left.
        float dx = (x - 36) / 20f, dy = (y - 34) / 12f;
        float d = dx * dx + dy * dy;
        return d < 1 ? Color.White.WithAlpha(0.55f * (1 - d)) : null;
    }, "deco_glint"), "deco_glint");
    static Sprite Sparkle => _sparkle ??= S(Paint(115, 115, (x, y) =>
    {
        float dx = MathF.Abs(x - 82), dy = MathF.Abs(y - 32);
        float a = MathF.Max(1 - (dx * 3 + dy) / 18f, 1 - (dy * 3 + dx) / 18f);
        return a > 0 ? Color.White.WithAlpha(0.8f * MathUtil.Clamp01(a)) : null;
    }, "deco_sparkle"), "deco_sparkle");
    static Sprite Ring => _ring ??= S(Paint(115, 115, (x, y) =>
    {
        float d = Vector2.Distance(new Vector2(x, y), new Vector2(57.5f, 57.5f));
        float a = 1 - MathF.Abs(d - 22) / 3f;
        return a > 0 ? Color.White.WithAlpha(0.28f * a) : null;
    }, "deco_ring"), "deco_ring");

    /// <summary>A circular arrow (the turn symbol).</summary>
    public static Sprite RotateArrow => _rotateArrow ??= S(ArrowPicture(120, Color.White), "rotate_arrow");

    /// <summary>The round rotate button.</summary>
    public static Sprite RotateBadge => _rotateBadge ??= S(PictureMaker.RoundedRect(130, 130, 65, new Color(0.98f, 0.62f, 0.2f), bevel: 10, gloss: 0.5f, outline: new Color(0.6f, 0.3f, 0.05f), outlineWidth: 3, name: "rotate_button"), "rotate_button");

    /// <summary>The "more rotations" badge: a green tile with a play triangle.</summary>
    public static Sprite VideoBadge => _videoBadge ??= S(Overlay(
        PictureMaker.RoundedRect(64, 48, 12, new Color(0.3f, 0.78f, 0.35f), bevel: 4, gloss: 0.4f, name: "video"),
        (x, y) => { float u = x - 24, v = MathF.Abs(y - 24); return u >= 0 && u <= 20 && v <= (20 - u) * 0.6f ? Color.White : null; }), "video");

    /// <summary>A dark translucent pill behind hint texts (stretched by its scale).</summary>
    public static Sprite Pill => _pill ??= S(PictureMaker.RoundedRect(400, 80, 40, new Color(0.05f, 0.06f, 0.14f, 0.72f), name: "pill"), "pill");

    public static Sprite Leaf => _leaf ??= S(Paint(40, 24, (x, y) =>
    {
        float dx = (x - 20) / 19f, dy = (y - 12) / 10f;
        float d = dx * dx + dy * dy;
        if (d > 1) return null;
        // Light and neutral: the burst tints its leaves with the colours of the cleared cells.
        var c = Color.Lerp(new Color(1f, 1f, 1f), new Color(0.72f, 0.72f, 0.76f), (y / 24f));
        if (MathF.Abs(y - 12) < 1.2f && MathF.Abs(x - 20) < 16) c = PictureMaker.Lighten(c, 0.4f);
        return c.WithAlpha(MathUtil.Clamp01((1 - d) * 6));
    }, "leaf"), "leaf");

    /// <summary>A small white shard, tinted by the break particles.</summary>
    public static Sprite Shard => _shard ??= S(PictureMaker.RoundedRect(24, 24, 5, Color.White, bevel: 3, name: "shard"), "shard");

    static readonly (string Text, Color Colour)[] ChineseBanners =
    {
        ("不错!", new Color(0.3f, 0.72f, 0.4f)), ("很棒!", new Color(0.25f, 0.6f, 0.9f)), ("太棒了!", new Color(0.62f, 0.4f, 0.9f)),
        ("完美!", new Color(0.95f, 0.55f, 0.2f)), ("无敌!", new Color(0.92f, 0.28f, 0.35f)),
    };
    static readonly string[] EnglishBanners = { "Good!", "Great!", "Excellent!", "Amazing!", "Unbelievable!" };

    static List<Sprite> _zhBanners, _enBanners;
    /// <summary>The Chinese banners; each sprite's name is the text written on it.</summary>
    public static List<Sprite> BonusImgs => _zhBanners ??= ChineseBanners.Select((b, i) => S(Ribbon(b.Colour, "bonus_zh" + i), b.Text)).ToList();
    public static List<Sprite> EnBonusImgs => _enBanners ??= EnglishBanners.Select((t, i) => S(Ribbon(ChineseBanners[i].Colour, "bonus_en" + i), t)).ToList();

    static Picture Ribbon(Color c, string name)
    {
        var body = PictureMaker.RoundedRect(620, 150, 60, c, bevel: 14, gloss: 0.6f, outline: Color.White, outlineWidth: 6, name: name);
        return body;
    }

    // ---- drawing helpers ----
    static Picture Paint(int w, int h, Func<float, float, Color?> shade, string name)
    {
        var p = new Picture(w, h, null, name);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = shade(x + 0.5f, y + 0.5f);
                if (c.HasValue) p.SetPixel(x, y, c.Value);
            }
        return p;
    }

    static Picture Overlay(Picture p, Func<float, float, Color?> shade)
    {
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                var c = shade(x + 0.5f, y + 0.5f);
                if (c.HasValue) p.SetPixel(x, y, c.Value);
            }
        return p;
    }

    /// <summary>Darkens the rim of a shape's alpha edge into an outline.</summary>
    static Picture Outlined(Picture p, Color rim)
    {
        var src = (byte[])p.Pixels.Clone();
        int w = p.Width, h = p.Height;
        float A(int x, int y) => x < 0 || y < 0 || x >= w || y >= h ? 0 : src[(y * w + x) * 4 + 3] / 255f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float a = A(x, y);
                if (a <= 0) continue;
                float min = MathF.Min(MathF.Min(A(x - 3, y), A(x + 3, y)), MathF.Min(A(x, y - 3), A(x, y + 3)));
                if (min < 0.5f)
                {
                    var c = Color.FromBytes(src[(y * w + x) * 4], src[(y * w + x) * 4 + 1], src[(y * w + x) * 4 + 2], src[(y * w + x) * 4 + 3]);
                    p.SetPixel(x, y, Color.Lerp(c, rim.WithAlpha(c.A), 0.8f));
                }
            }
        return p;
    }

    static Picture ArrowPicture(int size, Color colour)
    {
        float r = size / 2f, outer = r * 0.8f, inner = r * 0.56f;
        return Paint(size, size, (x, y) =>
        {
            var v = new Vector2(x - r, r - y);
            float d = v.Length();
            float ang = MathF.Atan2(v.Y, v.X) * MathUtil.Rad2Deg; // -180..180, 0 to the right, counter-clockwise
            // Arc from 40 degrees round to 330, leaving a gap at the top right.
            bool onArc = d >= inner && d <= outer && (ang < 20 || ang > 75);
            // Arrow head at the arc's end near 75 degrees, pointing clockwise.
            var tip = new Vector2(MathF.Cos(20 * MathUtil.Deg2Rad), MathF.Sin(20 * MathUtil.Deg2Rad)) * (r * 0.68f);
            var local = v - tip;
            // Head: triangle pointing down (clockwise at the right side).
            bool head = local.Y <= r * 0.06f && local.Y >= -r * 0.32f && MathF.Abs(local.X) <= (local.Y + r * 0.32f) * 0.9f;
            if (!onArc && !head) return null;
            float edge = MathUtil.Clamp01(MathF.Min(d - inner, outer - d));
            return colour.WithAlpha(head ? 1f : MathF.Max(edge, 0.3f));
        }, "rotate_arrow");
    }

    static List<AudioClip> _voices;
    /// <summary>The banners' chimes: rising arpeggios, one more note and brighter for every level.</summary>
    public static List<SoundInfor> BonusVoices()
    {
        _voices ??= Enumerable.Range(0, 5).Select(i =>
        {
            var notes = Enumerable.Range(0, 3 + i / 2).Select(n => Synth.Note(3 + i * 2 + new[] { 0, 4, 7, 12, 16 }[n])).ToArray();
            // Made when first heard: a run without a sound device never makes them.
            return Synth.Later(0.07f * (notes.Length - 1) + 0.16f,
                () => Synth.Arpeggio(notes, 0.16f, 0.07f, Wave.Triangle, Envelope.Pluck, 0.45f), "bonus_voice" + i);
        }).ToList();
        return _voices.Select(c => new SoundInfor(c, 0.6f)).ToList(); // level with the other effects: they sound together
    }
}
