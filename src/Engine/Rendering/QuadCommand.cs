using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>
/// One textured (or solid, when Picture is null) quad. ToScreen maps the unit square, (0,0) top left to
/// (1,1) bottom right of the source rectangle, to screen pixels of the design viewport (1080 x 1920 by default,
/// see ScreenInfo), origin top left.
/// </summary>
public struct QuadCommand
{
    public Picture? Picture;
    public RectI Source;
    public Matrix3x2 ToScreen;
    public Color Color;
    /// <summary>Greyscale blend, 0 colour to 1 grey.</summary>
    public float Grey;
    /// <summary>Sweeping highlight phase in [0, 1]; negative for none.</summary>
    public float Shine;
    public FillMethod Fill;
    public float FillAmount;
    /// <summary>Radial: 0 bottom, 1 right, 2 top, 3 left; horizontal: 0 left, 1 right; vertical: 0 bottom, 1 top.</summary>
    public int FillOrigin;
    public bool Clockwise;
}
