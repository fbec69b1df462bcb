using FontStashSharp;

namespace BlockPuzzle.Engine.Desktop;

/// <summary>
/// The fonts texts are drawn with: a Latin font with a CJK fallback, regular and bold (the bold Latin face
/// with the same fallback), and the measurer that lays texts out with the very same fonts.
/// </summary>
sealed class FontLibrary : ITextMeasurer, IDisposable
{
    readonly FontSystem _regular, _bold;

    public FontLibrary(byte[] latin, byte[] latinBold, byte[] cjk)
    {
        var settings = new FontSystemSettings { TextureWidth = 2048, TextureHeight = 2048, PremultiplyAlpha = true };
        _regular = new FontSystem(settings);
        _bold = new FontSystem(settings.Clone());
        if (latin != null) _regular.AddFont(latin);
        if ((latinBold ?? latin) != null) _bold.AddFont(latinBold ?? latin);
        if (cjk != null) { _regular.AddFont(cjk); _bold.AddFont(cjk); }
        HasFonts = latin != null || cjk != null;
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
        if (latin == null && cjk == null) Log.Warning("no font found: texts are not drawn");
        else if (cjk == null) Log.Warning("no CJK font found: Chinese texts are not drawn");
        return new FontLibrary(latin, bold, cjk);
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
