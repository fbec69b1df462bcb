/*
 * Builds the interface's sprites from arithmetic instead of image files and keeps them in one
 * shared dictionary. Each sprite property goes through Cached, which runs its factory on the first
 * request for a key and afterwards returns the stored instance. Stretchable shapes come from
 * SlicedRounded, other simple shapes straight from PictureMaker. Icons pass an inside test to
 * Icon, which turns it into white pixels with graded alpha. Those tests combine a few geometry
 * helpers at the bottom, working in fractions of the picture with y pointing down.
 */
using System.Numerics;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Scene;

/// <summary>
/// The interface's pictures, drawn in code once per run: panels and buttons with a bevel, the page backgrounds,
/// the toast box, the banner, the check box and the small icons. White shapes are tinted by their images.
/// </summary>
public static class UiArt
{
    // Palette: a calm evening blue with warm accents.
    public static readonly Color Night = new(0.12f, 0.15f, 0.32f);
    public static readonly Color Dusk = new(0.33f, 0.25f, 0.55f);
    public static readonly Color Sky = new(0.22f, 0.45f, 0.78f);
    public static readonly Color Orange = new(1f, 0.62f, 0.2f);
    public static readonly Color Gold = new(1f, 0.83f, 0.3f);
    public static readonly Color Mint = new(0.35f, 0.82f, 0.6f);
    public static readonly Color Coral = new(0.98f, 0.42f, 0.45f);
    public static readonly Color PanelBlue = new(0.2f, 0.26f, 0.5f);
    public static readonly Color Cream = new(1f, 0.97f, 0.9f);
    public static readonly Color Ink = new(0.16f, 0.14f, 0.28f);

    /// <summary>
    /// Entries are not removed here, so callers asking for one key share one Sprite. Keys must
    /// differ between pictures, since a repeated key would return whichever picture was built
    /// first.
    /// </summary>
    static readonly Dictionary<string, Sprite> _cache = new();

    static Sprite Cached(string key, Func<Sprite> make)
    {
        // The factory finishes before the entry is stored, so one that throws leaves the key
        // absent and the next request tries again.
        if (!_cache.TryGetValue(key, out var s)) _cache[key] = s = make();
        return s;
    }

    static Sprite SlicedRounded(string key, int size, float radius, float bevel, float gloss, Color? outline = null, float outlineWidth = 0) =>
        Cached(key, () =>
        {
            var p = PictureMaker.RoundedRect(size, size, radius, Color.White, bevel, gloss, outline, outlineWidth, key);
            // The border reaches 2 pixels past the corner radius, so the curve stays in the
            // unstretched corners. The panel has radius 40 and border 42, which leaves 128 - 84 =
            // 44 pixels to stretch; a size must exceed twice the border to keep such a middle.
            float b = radius + 2;
            return new Sprite(p, key, border: new Vector4(b, b, b, b));
        });

    /// <summary>A rounded panel with a soft bevel (nine-sliced).</summary>
    public static Sprite Panel => SlicedRounded("panel", 128, 40, 10, 0.15f);

    /// <summary>A glossy pill-ish button (nine-sliced).</summary>
    public static Sprite ButtonShape => SlicedRounded("button", 120, 44, 9, 0.55f);

    /// <summary>A flat rounded box (toast, banner, badges).</summary>
    public static Sprite Box => SlicedRounded("box", 96, 34, 0, 0);

    /// <summary>A round button.</summary>
    public static Sprite Round => Cached("round", () =>
        new Sprite(PictureMaker.RoundedRect(128, 128, 64, Color.White, bevel: 9, gloss: 0.5f, name: "round"), "round"));

    public static Sprite Dot => Cached("dot", () => new Sprite(PictureMaker.SoftDot(64), "dot"));

    public static Sprite StarShape => Cached("star", () => new Sprite(PictureMaker.Star(128, Color.White, 5, 0.46f), "star"));

    /// <summary>A plain white square for dimming masks and bars.</summary>
    public static Sprite White => Cached("white", () => new Sprite(PictureMaker.Solid(4, 4, Color.White), "white"));

    /// <summary>The soft vertical gradient behind the pages.</summary>
    public static Sprite Background => Cached("background", () =>
    {
        // Colour changes only from top to bottom, so 8 pixels of width are enough.
        var p = PictureMaker.Gradient(8, 256, new Color(0.36f, 0.28f, 0.6f), new Color(0.1f, 0.16f, 0.36f), name: "background");
        return new Sprite(p, "background");
    });

    /// <summary>The game page's backdrop: a deeper gradient than the home page.</summary>
    public static Sprite GameBackground => Cached("game_background", () =>
    {
        var p = PictureMaker.Gradient(8, 256, new Color(0.2f, 0.3f, 0.58f), new Color(0.09f, 0.12f, 0.28f), name: "game_background");
        return new Sprite(p, "game_background");
    });

    public static Sprite CheckBox => SlicedRounded("checkbox", 64, 14, 0, 0, Ink, 5);

    /// <summary>
    /// Two strokes sharing the point (0.42, 0.74) form the tick. The limit is half the stroke's
    /// thickness: 0.085 gives 0.17 of the side, about 11 of 64 pixels.
    /// </summary>
    public static Sprite CheckMark => Cached("checkmark", () => Icon("checkmark", 64, (x, y) =>
        Segment(x, y, 0.2f, 0.52f, 0.42f, 0.74f) < 0.085f || Segment(x, y, 0.42f, 0.74f, 0.82f, 0.28f) < 0.085f));

    /// <summary>A thin ring filling the square (for progress rings drawn with a radial fill).</summary>
    public static Sprite Ring => Cached("ring", () => Icon("ring", 128, (x, y) =>
    {
        float dx = x - 0.5f, dy = y - 0.5f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        return r > 0.43f && r < 0.5f;
    }));

    public static Sprite CloseIcon => Cached("close", () => Icon("close", 96, (x, y) =>
        Segment(x, y, 0.28f, 0.28f, 0.72f, 0.72f) < 0.075f || Segment(x, y, 0.72f, 0.28f, 0.28f, 0.72f) < 0.075f));

    /// <summary>
    /// The bars span x 0.27 to 0.45 and 0.55 to 0.73, which leaves a gap of 0.1 around the middle.
    /// </summary>
    public static Sprite PauseIcon => Cached("pause", () => Icon("pause", 96, (x, y) =>
        (MathF.Abs(x - 0.36f) < 0.09f || MathF.Abs(x - 0.64f) < 0.09f) && y > 0.24f && y < 0.76f));

    public static Sprite HomeIcon => Cached("home", () => Icon("home", 96, (x, y) =>
    {
        // The half-width grows from zero at y 0.16 to about 0.39 at y 0.5, so the eaves overhang
        // the walls' 0.26.
        bool roof = y < 0.5f && y > 0.16f && MathF.Abs(x - 0.5f) < (y - 0.16f) * 1.15f;
        // Starts at 0.48, slightly above the roof's lower edge, so no empty line appears between
        // the two.
        bool walls = y >= 0.48f && y < 0.82f && MathF.Abs(x - 0.5f) < 0.26f;
        // Needs no lower limit, because it is only cut out of the walls, which end at 0.82.
        bool door = y > 0.6f && MathF.Abs(x - 0.5f) < 0.08f;
        return (roof || walls) && !door;
    }));

    public static Sprite ReplayIcon => Cached("replay", () => Icon("replay", 96, (x, y) =>
    {
        float dx = x - 0.5f, dy = y - 0.52f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        float angle = MathF.Atan2(dy, dx); // y down: negative angles are the upper half
        // The gap runs from about -100 to -52 degrees, from just left of the top round to the
        // upper right, where the arrow head sits.
        bool ring = r > 0.21f && r < 0.32f && !(angle > -1.75f && angle < -0.9f);
        // Arrow head at the gap's end, pointing clockwise.
        bool head = PointInTriangle(new Vector2(x, y), new Vector2(0.5f, 0.06f), new Vector2(0.5f, 0.38f), new Vector2(0.7f, 0.22f));
        return ring || head;
    }));

    public static Sprite PlayIcon => Cached("play", () => Icon("play", 96, (x, y) =>
        PointInTriangle(new Vector2(x, y), new Vector2(0.32f, 0.2f), new Vector2(0.32f, 0.8f), new Vector2(0.8f, 0.5f))));

    public static Sprite CrownIcon => Cached("crown", () => Icon("crown", 96, (x, y) =>
    {
        bool band = y > 0.62f && y < 0.8f && x > 0.16f && x < 0.84f;
        // The triangles reach down to 0.64 but are cut at 0.62, exactly where the band begins, so
        // the parts meet without a seam.
        bool spikes = y <= 0.62f && (PointInTriangle(new Vector2(x, y), new(0.16f, 0.64f), new(0.2f, 0.24f), new(0.4f, 0.64f))
            || PointInTriangle(new Vector2(x, y), new(0.32f, 0.64f), new(0.5f, 0.16f), new(0.68f, 0.64f))
            || PointInTriangle(new Vector2(x, y), new(0.6f, 0.64f), new(0.8f, 0.24f), new(0.84f, 0.64f)));
        return band || spikes;
    }));

    static Sprite SpeakerBase(string name, bool on) => Icon(name, 96, (x, y) =>
    {
        bool body = x > 0.16f && x < 0.34f && MathF.Abs(y - 0.5f) < 0.13f;
        // The tip at x 0.3 lies inside the body, which ends at 0.34, so the two join.
        bool cone = PointInTriangle(new Vector2(x, y), new(0.3f, 0.5f), new(0.52f, 0.2f), new(0.52f, 0.8f));
        float dx = x - 0.5f, dy = y - 0.5f, r = MathF.Sqrt(dx * dx + dy * dy);
        // Two arcs around the centre, kept to a wedge of roughly 48 degrees above and below the
        // horizontal.
        bool waves = on && x > 0.58f && ((r > 0.16f && r < 0.22f) || (r > 0.28f && r < 0.34f)) && MathF.Abs(dy) < dx * 1.1f;
        // The single | binds tighter than &&, so !on governs both strokes of the cross.
        bool slash = !on && Segment(x, y, 0.6f, 0.34f, 0.86f, 0.66f) < 0.05f | Segment(x, y, 0.6f, 0.66f, 0.86f, 0.34f) < 0.05f;
        return body || cone || waves || slash;
    });

    public static Sprite SoundOn => Cached("sound_on", () => SpeakerBase("sound_on", true));
    public static Sprite SoundOff => Cached("sound_off", () => SpeakerBase("sound_off", false));

    static Sprite NoteBase(string name, bool on) => Icon(name, 96, (x, y) =>
    {
        bool head1 = Ellipse(x, y, 0.33f, 0.72f, 0.11f, 0.08f);
        bool head2 = Ellipse(x, y, 0.69f, 0.64f, 0.11f, 0.08f);
        bool stem1 = x > 0.4f && x < 0.46f && y > 0.26f && y < 0.72f;
        bool stem2 = x > 0.76f && x < 0.82f && y > 0.18f && y < 0.64f;
        // Runs between the midlines of the two stems, x 0.43 and 0.79, so it has to move with
        // them.
        bool beam = Segment(x, y, 0.43f, 0.28f, 0.79f, 0.2f) < 0.05f;
        bool slash = !on && Segment(x, y, 0.14f, 0.14f, 0.88f, 0.86f) < 0.045f;
        return head1 || head2 || stem1 || stem2 || beam || slash;
    });

    public static Sprite MusicOn => Cached("music_on", () => NoteBase("music_on", true));
    public static Sprite MusicOff => Cached("music_off", () => NoteBase("music_off", false));

    public static Sprite RotateIcon => Cached("rotate", () => Icon("rotate", 96, (x, y) =>
    {
        float dx = x - 0.5f, dy = y - 0.5f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        float angle = MathF.Atan2(dy, dx);
        // The gap lies across the left side, where Atan2 jumps from pi to -pi, hence two
        // conditions joined by "or" instead of one range.
        bool ring = r > 0.24f && r < 0.34f && !(angle > 2.2f || angle < -2.7f);
        // Points down on the left side, so the arrow turns counter-clockwise, opposite to the
        // replay icon.
        bool head = PointInTriangle(new Vector2(x, y), new(0.04f, 0.42f), new(0.3f, 0.42f), new(0.17f, 0.64f));
        return ring || head;
    }));

    /// <summary>A white icon drawn from an inside test over [0,1]² (y down), supersampled for smooth edges.</summary>
    /// <remarks>Painted when first drawn.</remarks>
    public static Sprite Icon(string name, int size, Func<float, float, bool> inside)
    {
        // The test is kept and run later, so it should depend only on its coordinates and on
        // values that do not change.
        var p = Picture.Painted(size, size, p =>
        {
            const int ss = 4;
            for (int py = 0; py < size; py++)
                for (int px = 0; px < size; px++)
                {
                    // Counts how many of 16 sample points, at 0.125, 0.375, 0.625 and 0.875 of the
                    // pixel each way, are inside. With 8 hits the pixel gets alpha 0.5.
                    int hits = 0;
                    for (int sy = 0; sy < ss; sy++)
                        for (int sx = 0; sx < ss; sx++)
                            if (inside((px + (sx + 0.5f) / ss) / size, (py + (sy + 0.5f) / ss) / size)) hits++;
                    if (hits > 0) p.SetPixel(px, py, Color.White.WithAlpha(hits / (float)(ss * ss)));
                }
        }, name);
        return new Sprite(p, name);
    }

    static float Segment(float x, float y, float ax, float ay, float bx, float by)
    {
        var p = new Vector2(x, y); var a = new Vector2(ax, ay); var b = new Vector2(bx, by);
        var ab = b - a;
        // Clamping keeps the nearest point between the ends, which gives strokes round caps. From
        // (0,0) to (1,0), the point (1.5,0) yields t = 1 and distance 0.5. The ends must differ,
        // or this divides zero by zero.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    static bool Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        // Dividing by the radii turns the ellipse into a unit circle; both radii must be non-zero.
        float u = (x - cx) / rx, v = (y - cy) / ry;
        return u * u + v * v <= 1;
    }

    static bool PointInTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // Each value tells on which side of one edge the point lies. For the play icon, (0.5, 0.5)
        // gives -0.108, -0.09 and -0.09, so it is inside; (0.2, 0.5) gives 0.072 and -0.18, and
        // the mixed signs put it outside.
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        // Accepts corners listed in either direction, and counts points on an edge as inside
        // because zero sets neither flag.
        return !(neg && pos);
    }

    /// <summary>
    /// Twice the signed area of the triangle p, a, b; zero when p is on the line through a and b.
    /// </summary>
    static float Cross(Vector2 p, Vector2 a, Vector2 b) => (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
}
