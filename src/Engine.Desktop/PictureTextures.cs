using Microsoft.Xna.Framework.Graphics;

namespace BlockPuzzle.Engine.Desktop;

/// <summary>
/// Uploads pictures as premultiplied textures on first use (kept in Picture.BackendData, re-uploaded when the
/// picture's Version changes), and makes the overlays the grey blend and the shine are drawn with. Overlays
/// have alpha 0: under premultiplied blending they add light without covering, so a sprite at grey g is the
/// colour texture with its colour scaled by 1 − g plus the grey overlay scaled by g, in the same batch.
/// </summary>
sealed class PictureTextures : IDisposable
{
    public const int ShinePhases = 32;
    readonly GraphicsDevice _device;
    readonly List<Entry> _all = new();

    public sealed class Entry
    {
        public Picture Picture;
        public int Version;
        public Texture2D Main, Grey;
        public Texture2D[] Shine;
        public void DisposeTextures()
        {
            Main?.Dispose(); Grey?.Dispose();
            if (Shine != null) foreach (var s in Shine) s?.Dispose();
            Main = Grey = null; Shine = null;
        }
    }

    public PictureTextures(GraphicsDevice device) { _device = device; }

    public int Uploads { get; private set; }

    public Entry Get(Picture p)
    {
        if (p.BackendData is not Entry e)
        {
            e = new Entry { Picture = p, Version = -1 };
            p.BackendData = e;
            _all.Add(e);
        }
        if (e.Version != p.Version || e.Main == null || e.Main.IsDisposed)
        {
            e.DisposeTextures();
            e.Main = Upload(p.Width, p.Height, Premultiply(p.Pixels));
            e.Version = p.Version;
        }
        return e;
    }

    public Texture2D GreyOf(Entry e)
    {
        if (e.Grey != null) return e.Grey;
        var src = e.Picture.Pixels;
        var dst = new byte[src.Length];
        for (int i = 0; i < src.Length; i += 4)
        {
            float a = src[i + 3] / 255f;
            float lum = (0.299f * src[i] + 0.587f * src[i + 1] + 0.114f * src[i + 2]) * a;
            byte l = (byte)Math.Clamp(lum + 0.5f, 0, 255);
            dst[i] = dst[i + 1] = dst[i + 2] = l;
            dst[i + 3] = 0;
        }
        return e.Grey = Upload(e.Picture.Width, e.Picture.Height, dst);
    }

    /// <summary>The highlight overlay for a phase in [0, 1]: a soft diagonal band crossing the picture's opaque part.</summary>
    public Texture2D ShineOf(Entry e, float phase)
    {
        int k = Math.Clamp((int)MathF.Round(phase * (ShinePhases - 1)), 0, ShinePhases - 1);
        e.Shine ??= new Texture2D[ShinePhases];
        if (e.Shine[k] != null) return e.Shine[k];
        var p = e.Picture;
        var src = p.Pixels;
        var dst = new byte[src.Length];
        float centre = -0.35f + 1.7f * k / (ShinePhases - 1);
        const float half = 0.2f, strength = 0.6f;
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                int i = (y * p.Width + x) * 4;
                // Band leaning like "/", moving left to right.
                float s = (x / (float)p.Width + y / (float)p.Height * 0.5f) / 1.5f;
                float d = MathF.Abs(s - centre) / half;
                if (d >= 1) continue;
                float b = 1 - d;
                b = b * b * (3 - 2 * b);
                byte v = (byte)Math.Clamp(b * strength * src[i + 3] + 0.5f, 0, 255);
                dst[i] = dst[i + 1] = dst[i + 2] = v;
                dst[i + 3] = 0;
            }
        return e.Shine[k] = Upload(p.Width, p.Height, dst);
    }

    Texture2D Upload(int w, int h, byte[] data)
    {
        var t = new Texture2D(_device, w, h, false, SurfaceFormat.Color);
        t.SetData(data);
        Uploads++;
        return t;
    }

    static byte[] Premultiply(byte[] src)
    {
        var dst = new byte[src.Length];
        for (int i = 0; i < src.Length; i += 4)
        {
            int a = src[i + 3];
            dst[i] = (byte)((src[i] * a + 127) / 255);
            dst[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
            dst[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
            dst[i + 3] = (byte)a;
        }
        return dst;
    }

    public void Dispose()
    {
        foreach (var e in _all)
        {
            e.DisposeTextures();
            if (e.Picture.BackendData == e) e.Picture.BackendData = null;
        }
        _all.Clear();
    }
}
