using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>Something with a tint colour (sprite renderers, texts, images).</summary>
public interface IColored { Color Color { get; set; } }

/// <summary>Something with an overall opacity (canvas groups).</summary>
public interface IFadable { float Alpha { get; set; } }

/// <summary>Something drawn partially by a fill amount in [0, 1] (images).</summary>
public interface IFillable { float FillAmount { get; set; } }

/// <summary>An interface rectangle placed by an anchored position and sized by a size delta.</summary>
public interface IRectPlaced
{
    Vector2 AnchoredPosition { get; set; }
    Vector2 SizeDelta { get; set; }
}
