using BlockPuzzle.Engine;

namespace BlockPuzzle.Game
{
    /// <summary>An interface text the language components write to, found on the same scene object.</summary>
    public interface ILocalizableText
    {
        string Text { get; set; }
        Color Color { get; set; }
        /// <summary>The font the text is drawn with; null for the default.</summary>
        LangFont Font { get; set; }
        float FontSize { get; set; }
        bool BestFit { get; set; }
        /// <summary>Height of the text's rectangle.</summary>
        float Height { get; set; }
    }

    /// <summary>An interface image the language components write to, found on the same scene object.</summary>
    public interface ILocalizableImage
    {
        Sprite Sprite { get; set; }
        bool PreserveAspect { get; set; }
        void SetNativeSize();
    }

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

    /// <summary>A colour gradient: keys of (position in [0, 1], colour), evaluated with linear blending.</summary>
    public sealed class ColorGradient
    {
        public (float Time, Color Color)[] Keys = { (0f, Color.White), (1f, Color.White) };

        public Color Evaluate(float t)
        {
            if (Keys == null || Keys.Length == 0) return Color.White;
            var keys = Keys.OrderBy(k => k.Time).ToArray();
            if (t <= keys[0].Time) return keys[0].Color;
            for (int i = 1; i < keys.Length; i++)
            {
                if (t > keys[i].Time) continue;
                float span = keys[i].Time - keys[i - 1].Time;
                return span <= 0 ? keys[i].Color : Color.Lerp(keys[i - 1].Color, keys[i].Color, (t - keys[i - 1].Time) / span);
            }
            return keys[^1].Color;
        }
    }
}
