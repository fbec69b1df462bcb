using BlockPuzzle.Engine;

namespace BlockPuzzle.Game;

/// <summary>A packaged font: its resource path and file bytes.</summary>
public sealed class LangFont
{
    public LangFont(string path, byte[] data) { Path = path; Data = data; }
    public string Path { get; }
    public byte[] Data { get; }

    /// <summary>The font resource at path (.ttf or .otf), or null when none is packaged.</summary>
    public static LangFont Load(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var bytes = Resources.LoadBytes(path, ".ttf", ".otf");
        return bytes == null ? null : new LangFont(path, bytes);
    }
}
