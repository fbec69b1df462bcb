using FontStashSharp;

namespace BlockPuzzle.Engine.Desktop;

/// <summary>
/// The fonts texts are drawn with: a Latin font with a CJK fallback (Chinese and Japanese) and a Hangul
/// fallback (Korean), regular and bold (the bold faces with the same fallbacks), and the measurer that lays
/// texts out with the very same fonts. A glyph comes from the first font that has it.
/// </summary>
sealed class FontLibrary : ITextMeasurer, IDisposable
{
    readonly FontSystem _regular, _bold;

    /// <param name="hangulFirst">
    /// Ask the Hangul face before the CJK one (for Korean texts): both faces carry kana and ideographs and the CJK
    /// face a few Hangul syllables, so the order decides which face draws them; Korean texts stay in one face.
    /// </param>
    public FontLibrary(byte[] latin, byte[] latinBold, byte[] cjk, byte[] hangul = null, byte[] hangulBold = null, bool hangulFirst = false)
    {
        var settings = new FontSystemSettings { TextureWidth = 2048, TextureHeight = 2048, PremultiplyAlpha = true };
        _regular = new FontSystem(settings);
        _bold = new FontSystem(settings.Clone());
        if (latin != null) _regular.AddFont(latin);
        if ((latinBold ?? latin) != null) _bold.AddFont(latinBold ?? latin);
        hangulBold ??= hangul;
        if (hangulFirst && hangul != null) { _regular.AddFont(hangul); _bold.AddFont(hangulBold); }
        if (cjk != null) { _regular.AddFont(cjk); _bold.AddFont(cjk); }
        if (!hangulFirst && hangul != null) { _regular.AddFont(hangul); _bold.AddFont(hangulBold); }
        HasFonts = latin != null || cjk != null || hangul != null;
    }

    public bool HasFonts { get; }

    public SpriteFontBase Get(float size, bool bold) => (bold ? _bold : _regular).GetFont(MathF.Max(1, MathF.Round(size)));

    public System.Numerics.Vector2 Measure(string text, float size, bool bold)
    {
        var f = Get(size, bold);
        if (string.IsNullOrEmpty(text)) return new System.Numerics.Vector2(0, f.LineHeight);
        var m = f.MeasureString(text);
        return new System.Numerics.Vector2(m.X, MathF.Max(m.Y, f.LineHeight));
    }

    /// <summary>Loads the packaged fonts (or the given bytes), falling back to the system's copies of the same files.</summary>
    public static FontLibrary Load(DesktopOptions o)
    {
        byte[] latin = o.LatinFont ?? Find("Fonts/DejaVuSans", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        byte[] bold = o.LatinBoldFont ?? Find("Fonts/DejaVuSans-Bold", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf");
        byte[] cjk = o.CjkFont ?? Find("Fonts/DroidSansFallbackFull", "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf");
        byte[] hangul = o.HangulFont ?? Find("Fonts/NanumSquareR", "/usr/share/fonts/truetype/nanum/NanumSquareR.ttf");
        byte[] hangulBold = o.HangulBoldFont ?? Find("Fonts/NanumSquareB", "/usr/share/fonts/truetype/nanum/NanumSquareB.ttf");
        if (latin == null && cjk == null) Log.Warning("no font found: texts are not drawn");
        else if (cjk == null) Log.Warning("no CJK font found: Chinese texts are not drawn");
        if (hangul == null) Log.Warning("no Hangul font found: Korean texts are not drawn");
        bool korean = (o.TextLanguage ?? "").Split('-', '_')[0].Equals("ko", StringComparison.OrdinalIgnoreCase);
        return new FontLibrary(latin, bold, cjk, hangul, hangulBold, hangulFirst: korean);
    }

    static byte[] Find(string resource, string systemFile)
    {
        var b = Resources.LoadBytes(resource, ".ttf", ".otf");
        if (b != null) return b;
        try { return File.Exists(systemFile) ? File.ReadAllBytes(systemFile) : null; }
        catch (IOException) { return null; }
    }

    public void Dispose()
    {
        _regular.Dispose();
        _bold.Dispose();
    }
}
