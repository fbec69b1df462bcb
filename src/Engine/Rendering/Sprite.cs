using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>A rectangle of a picture with a pivot and a pixels-per-unit scale, drawn by sprite renderers and images.</summary>
public sealed class Sprite
{
    public Sprite(Picture picture, string? name = null, float pixelsPerUnit = 100f, Vector2? pivot = null, RectI? rect = null, Vector4 border = default)
    {
        Picture = picture ?? throw new ArgumentNullException(nameof(picture));
        Name = name ?? picture.Name;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Rect = rect ?? new RectI(0, 0, picture.Width, picture.Height);
        Border = border;
    }

    public Picture Picture { get; }
    public string Name { get; }
    /// <summary>Pixel rectangle in the picture (top-left origin).</summary>
    public RectI Rect { get; }
    /// <summary>Pivot in the rectangle, (0,0) bottom left, (1,1) top right.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Nine-slice border in pixels: left, bottom, right, top (zero: no slicing).</summary>
    public Vector4 Border { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    public override string ToString() => $"Sprite({Name})";
}
