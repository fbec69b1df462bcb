using BlockPuzzle.Engine;

namespace BlockPuzzle.Game;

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
