using BlockPuzzle.Engine;

namespace BlockPuzzle.Game;

/// <summary>An interface image the language components write to, found on the same scene object.</summary>
public interface ILocalizableImage
{
    Sprite Sprite { get; set; }
    bool PreserveAspect { get; set; }
    void SetNativeSize();
}
