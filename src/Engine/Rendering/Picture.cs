using System.Collections.Concurrent;

namespace BlockPuzzle.Engine;

/// <summary>
/// A picture in memory: RGBA8 pixels, row 0 at the top. The backend uploads it on first draw. A picture made with a
/// painter gets its pixels when they are first read (drawn, sampled, saved), so what is never shown costs neither
/// the painting nor the memory; <see cref="PaintPending"/> paints those still waiting, off the main thread.
/// </summary>
public sealed class Picture
{
    // Pictures made with a painter and not yet painted; weak, so that a picture dropped unpainted is not kept.
    static readonly ConcurrentQueue<WeakReference<Picture>> Pending = new();

    byte[]? _pixels;
    byte[]? _painting; // the buffer while the painter runs (it writes through SetPixel)
    Action<Picture>? _painter;
    readonly object? _gate; // a painted picture's, held while its painter runs

    public Picture(int width, int height, byte[]? rgba = null, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        _pixels = rgba ?? new byte[width * height * 4];
        if (_pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match");
        Name = name;
    }

    /// <summary>A transparent picture that <paramref name="painter"/> fills (through <see cref="SetPixel"/>) when its pixels are first read.</summary>
    public static Picture Painted(int width, int height, Action<Picture> painter, string name = "") => new(width, height, painter, name);

    Picture(int width, int height, Action<Picture> painter, string name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        ArgumentNullException.ThrowIfNull(painter);
        Width = width;
        Height = height;
        Name = name ?? "";
        _painter = painter;
        _gate = new object();
        Pending.Enqueue(new WeakReference<Picture>(this));
    }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; }
    /// <summary>RGBA8, row-major, top row first (painted first when the picture has a painter).</summary>
    public byte[] Pixels => Volatile.Read(ref _pixels) ?? Paint();
    /// <summary>False while a painter has yet to run.</summary>
    public bool IsPainted => Volatile.Read(ref _pixels) != null;
    /// <summary>Bumped by <see cref="MarkChanged"/> so the backend re-uploads.</summary>
    public int Version { get; private set; }
    /// <summary>Backend-owned cache slot (the uploaded texture).</summary>
    public object? BackendData { get; set; }

    public void MarkChanged() => Version++;

    // One painter at a time per picture; a reader on another thread waits for it. The painter's own reads and
    // writes (same thread, the lock held) see the buffer being painted.
    byte[] Paint()
    {
        lock (_gate!)
        {
            if (_pixels != null) return _pixels;
            if (_painting != null) return _painting;
            _painting = new byte[Width * Height * 4];
            try { _painter!(this); }
            finally
            {
                Volatile.Write(ref _pixels, _painting);
                _painting = null;
                _painter = null;
            }
            return _pixels;
        }
    }

    /// <summary>
    /// Paints every picture still waiting for its first read (a window calls it off the main thread once its first
    /// frame is drawn, so that showing one later finds it ready); returns how many it painted.
    /// </summary>
    public static int PaintPending()
    {
        int painted = 0;
        while (Pending.TryDequeue(out var weak))
        {
            if (!weak.TryGetTarget(out var picture) || picture.IsPainted) continue;
            picture.Paint();
            painted++;
        }
        return painted;
    }

    /// <summary>Paints the waiting pictures on a few pool threads at once (a window, before and after its first frame).</summary>
    public static void PaintPendingInBackground(int workers)
    {
        for (int i = 0; i < workers; i++)
            ThreadPool.QueueUserWorkItem(static _ =>
            {
                try { PaintPending(); }
                catch (Exception e) { Log.Exception(e); }
            });
    }

    /// <summary>Colour of a pixel, x from the left, y from the bottom (texture coordinates); clamped to the edges.</summary>
    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int row = Height - 1 - y;
        int i = (row * Width + x) * 4;
        var px = Pixels;
        return Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    public void SetPixel(int x, int yFromTop, Color c)
    {
        int i = (yFromTop * Width + x) * 4;
        var px = Pixels;
        px[i] = (byte)(MathUtil.Clamp01(c.R) * 255 + 0.5f);
        px[i + 1] = (byte)(MathUtil.Clamp01(c.G) * 255 + 0.5f);
        px[i + 2] = (byte)(MathUtil.Clamp01(c.B) * 255 + 0.5f);
        px[i + 3] = (byte)(MathUtil.Clamp01(c.A) * 255 + 0.5f);
    }
}
