namespace BlockPuzzle.Engine;

/// <summary>Something with a tint colour (sprite renderers, texts, images).</summary>
public interface IColored { Color Color { get; set; } }
