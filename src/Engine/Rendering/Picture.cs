namespace BlockPuzzle.Engine;

/// <summary>A picture in memory: RGBA8 pixels, row 0 at the top. The backend uploads it on first draw.</summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[]? rgba = null, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match");
        Name = name;
    }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; }
    /// <summary>RGBA8, row-major, top row first.</summary>
    public byte[] Pixels { get; }
    /// <summary>Bumped by <see cref="MarkChanged"/> so the backend re-uploads.</summary>
    public int Version { get; private set; }
    /// <summary>Backend-owned cache slot (the uploaded texture).</summary>
    public object? BackendData { get; set; }

    public void MarkChanged() => Version++;

    /// <summary>Colour of a pixel, x from the left, y from the bottom (texture coordinates); clamped to the edges.</summary>
    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int row = Height - 1 - y;
        int i = (row * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int yFromTop, Color c)
    {
        int i = (yFromTop * Width + x) * 4;
        Pixels[i] = (byte)(MathUtil.Clamp01(c.R) * 255 + 0.5f);
        Pixels[i + 1] = (byte)(MathUtil.Clamp01(c.G) * 255 + 0.5f);
        Pixels[i + 2] = (byte)(MathUtil.Clamp01(c.B) * 255 + 0.5f);
        Pixels[i + 3] = (byte)(MathUtil.Clamp01(c.A) * 255 + 0.5f);
    }
}
