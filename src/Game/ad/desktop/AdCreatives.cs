using BlockPuzzle.Engine;

namespace VukoGames.ad.Desktop;

/// <summary>The network's inventory and the pictures its ads are drawn with.</summary>
public static class AdCreatives
{
    public static readonly AdCreative[] All =
    {
        new("Starfruit Kingdom", "Build a fruity castle, one tile at a time", "Play free",
            new Color(1f, 0.62f, 0.3f), new Color(0.86f, 0.25f, 0.45f), new Color(1f, 0.9f, 0.35f), AdIconShape.Star,
            "杨桃王国", "一块一块，盖起水果城堡", "免费玩"),
        new("Pocket Garden", "Grow a tiny garden that blooms every day", "Install",
            new Color(0.45f, 0.82f, 0.5f), new Color(0.1f, 0.45f, 0.35f), new Color(1f, 0.8f, 0.9f), AdIconShape.Circle,
            "口袋花园", "种一座每天开花的小花园", "安装"),
        new("Tidepool Racers", "Race hermit crabs across the reef!", "Race now",
            new Color(0.3f, 0.75f, 0.95f), new Color(0.1f, 0.25f, 0.6f), new Color(1f, 0.55f, 0.35f), AdIconShape.Ring,
            "潮池赛跑", "带着寄居蟹冲过珊瑚礁！", "马上开跑"),
        new("Moonberry Tea", "Bubble tea at your door in 20 minutes", "Order",
            new Color(0.7f, 0.5f, 0.95f), new Color(0.3f, 0.15f, 0.5f), new Color(0.95f, 0.85f, 1f), AdIconShape.Circle,
            "月莓茶", "奶茶 20 分钟送到家", "下单"),
        new("Cloudship Atlas", "Sail between floating islands", "Explore",
            new Color(0.55f, 0.85f, 1f), new Color(0.95f, 0.75f, 0.55f), new Color(1f, 1f, 1f), AdIconShape.Tile,
            "云船图志", "在浮空的岛屿之间航行", "去探索"),
    };

    public static AdCreative Pick(Random random) => All[random.Next(All.Length)];

    /// <summary>The contrast ratio of two colours (1 to 21; text reads from about 4.5, large text from 3).</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05f) / (Math.Min(la, lb) + 0.05f);
    }

    static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    /// <summary>White or the ads' ink, whichever reads better on a fill.</summary>
    public static Color InkOn(Color fill) => Contrast(Color.White, fill) >= Contrast(AdViewKit.Ink, fill) ? Color.White : AdViewKit.Ink;

    /// <summary>Text over a creative's background at a height (0 its top, 1 its bottom): white or ink, whichever reads.</summary>
    public static Color TextOn(AdCreative c, float fromTop) => InkOn(Color.Lerp(c.Top, c.Bottom, fromTop));

    /// <summary>The creative's own colour as text on white where it reads (4.5:1), else the ink.</summary>
    public static Color AccentOnWhite(AdCreative c) => Contrast(c.Bottom, Color.White) >= 4.5f ? c.Bottom : AdViewKit.Ink;

    static readonly Dictionary<string, Sprite> Cache = new();

    static Sprite Cached(string key, Func<Picture> make)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var s)) Cache[key] = s = new Sprite(make(), key);
            return s;
        }
    }

    /// <summary>The product's background: a vertical gradient, stretched by the image.</summary>
    public static Sprite Background(AdCreative c) => Cached("ad_bg_" + c.Name, () => PictureMaker.Gradient(8, 128, c.Top, c.Bottom, name: "ad_bg"));

    /// <summary>The product's app icon: a glossy tile with its shape on it.</summary>
    public static Sprite Icon(AdCreative c) => Cached("ad_icon_" + c.Name, () =>
    {
        const int n = 192;
        var tile = PictureMaker.RoundedRect(n, n, 44, c.Bottom, bevel: 10, gloss: 0.4f);
        var mark = c.Icon switch
        {
            AdIconShape.Star => PictureMaker.Star(120, c.Accent),
            AdIconShape.Circle => PictureMaker.Circle(110, c.Accent),
            AdIconShape.Ring => PictureMaker.Ring(120, 22, c.Accent),
            _ => PictureMaker.RoundedRect(104, 104, 18, c.Accent, bevel: 6, gloss: 0.3f),
        };
        Stamp(tile, mark, (n - mark.Width) / 2, (n - mark.Height) / 2);
        return tile;
    });

    public static Sprite Rounded(string key, Color color, int radius = 28) =>
        Cached("ad_round_" + key, () => PictureMaker.RoundedRect(radius * 4, radius * 4, radius, color));

    public static Sprite Disc(string key, Color color) => Cached("ad_disc_" + key, () => PictureMaker.Circle(96, color));

    /// <summary>Nine-sliced rounded panel so corners stay round at any size.</summary>
    public static Sprite Panel(string key, Color color, int radius = 32)
    {
        lock (Cache)
        {
            string k = "ad_panel_" + key;
            if (!Cache.TryGetValue(k, out var s))
                Cache[k] = s = new Sprite(PictureMaker.RoundedRect(radius * 3, radius * 3, radius, color), k,
                    border: new System.Numerics.Vector4(radius, radius, radius, radius));
            return s;
        }
    }

    // Alpha-blends a picture onto another at a pixel offset (top-left origin).
    static void Stamp(Picture into, Picture mark, int ox, int oy)
    {
        for (int y = 0; y < mark.Height; y++)
            for (int x = 0; x < mark.Width; x++)
            {
                int tx = ox + x, ty = oy + y;
                if (tx < 0 || ty < 0 || tx >= into.Width || ty >= into.Height) continue;
                var src = mark.GetPixel(x, mark.Height - 1 - y);
                if (src.A <= 0) continue;
                var dst = into.GetPixel(tx, into.Height - 1 - ty);
                var c = Color.Lerp(dst, src, src.A);
                into.SetPixel(tx, ty, c.WithAlpha(Math.Max(dst.A, src.A)));
            }
    }
}
