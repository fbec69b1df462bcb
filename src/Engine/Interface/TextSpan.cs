namespace BlockPuzzle.Engine;

/// <summary>A piece of text with one style: an explicit size and colour (null: the text's own) and weight.</summary>
public readonly record struct TextSpan(string Text, float? Size, Color? Color, bool Bold);
