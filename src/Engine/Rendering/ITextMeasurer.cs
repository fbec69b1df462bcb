using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>Measures text for layout. The desktop backend installs its font measurer; headless runs use an estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and line height in pixels of one line of text.</summary>
    Vector2 Measure(string text, float size, bool bold);
}
