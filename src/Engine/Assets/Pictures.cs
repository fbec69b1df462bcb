using System.Numerics;
using StbImageSharp;

namespace BlockPuzzle.Engine;

/// <summary>
/// Pictures by resource path ("Sprites/cell_red" finds Sprites/cell_red.png), decoded once and cached, and
/// picture files in memory (PNG, JPEG, BMP, TGA in; PNG out).
/// </summary>
public static class Pictures
{
    static readonly string[] Extensions = { ".png", ".jpg", ".jpeg", ".bmp", ".tga", "" };
    static readonly Dictionary<string, Picture> Cache = new();
    static readonly Dictionary<string, Picture> Registered = new();

    /// <summary>The picture at a resource path, or null when there is none or it cannot be decoded (logged).</summary>
    public static Picture? Load(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        lock (Cache)
        {
            if (Registered.TryGetValue(path, out var r)) return r;
            if (Cache.TryGetValue(path, out var p)) return p;
            var bytes = Resources.LoadBytes(path, Extensions);
            if (bytes == null) return null;
            try { p = Decode(bytes, path); }
            catch (Exception e)
            {
                Log.Warning($"picture '{path}' cannot be decoded: {e.Message}");
                return null;
            }
            Cache[path] = p;
            return p;
        }
    }

    /// <summary>A whole-picture sprite of the picture at a resource path, or null.</summary>
    public static Sprite? LoadSprite(string path, float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        var p = Load(path);
        return p == null ? null : new Sprite(p, NameOf(path), pixelsPerUnit, pivot);
    }

    /// <summary>Makes a picture made in code loadable by path (procedural art standing in for files).</summary>
    public static void Register(string path, Picture picture)
    {
        lock (Cache) Registered[path] = picture ?? throw new ArgumentNullException(nameof(picture));
    }

    /// <summary>Forgets decoded and registered pictures.</summary>
    public static void ClearCache()
    {
        lock (Cache) { Cache.Clear(); Registered.Clear(); }
    }

    /// <summary>Decodes an image file into RGBA8, top row first.</summary>
    public static Picture Decode(byte[] file, string name = "")
    {
        if (file == null || file.Length == 0) throw new ArgumentException("empty picture file");
        var img = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha);
        return new Picture(img.Width, img.Height, img.Data, NameOf(name));
    }

    /// <summary>Encodes a picture as a PNG file (RGBA8, no interlacing).</summary>
    public static byte[] EncodePng(Picture picture) => PngEncoder.Encode(picture.Width, picture.Height, picture.Pixels);

    public static void SavePng(Picture picture, string file) => File.WriteAllBytes(file, EncodePng(picture));

    static string NameOf(string path)
    {
        int i = path.LastIndexOf('/');
        return i >= 0 ? path[(i + 1)..] : path;
    }
}
