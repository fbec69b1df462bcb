using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>How a quad is partially drawn.</summary>
public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// One textured (or solid, when Picture is null) quad. ToScreen maps the unit square, (0,0) top left to
/// (1,1) bottom right of the source rectangle, to screen pixels of the design viewport (1080 x 1920 by default,
/// see ScreenInfo), origin top left.
/// </summary>
public struct QuadCommand
{
    public Picture Picture;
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

/// <summary>One run of text at one size, colour and weight; Position is the top left of the run in screen pixels.</summary>
public struct TextCommand
{
    public string Text;
    public float Size;
    public bool Bold;
    public Color Color;
    public Vector2 Position;
    /// <summary>Rotation in degrees about Position (clockwise on screen).</summary>
    public float Rotation;
    public float Scale;
}

/// <summary>The frame's drawing, in order (first drawn first). Built by the scene, consumed by a backend.</summary>
public sealed class DrawList
{
    public enum Kind : byte { Quad, Text, PushClip, PopClip }

    public readonly List<Kind> Order = new();
    public readonly List<QuadCommand> Quads = new();
    public readonly List<TextCommand> Texts = new();
    public readonly List<RectI> Clips = new();

    public int Count => Order.Count;

    public void Clear()
    {
        Order.Clear(); Quads.Clear(); Texts.Clear(); Clips.Clear();
    }

    public void Add(in QuadCommand q) { Order.Add(Kind.Quad); Quads.Add(q); }
    public void Add(in TextCommand t) { Order.Add(Kind.Text); Texts.Add(t); }
    /// <summary>Limits the following commands to a screen rectangle until the matching PopClip.</summary>
    public void PushClip(RectI r) { Order.Add(Kind.PushClip); Clips.Add(r); }
    public void PopClip() => Order.Add(Kind.PopClip);
}

/// <summary>Measures text for layout. The desktop backend installs its font measurer; headless runs use an estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and line height in pixels of one line of text.</summary>
    Vector2 Measure(string text, float size, bool bold);
}

/// <summary>The measurer in use.</summary>
public static class TextMetrics
{
    public static ITextMeasurer Measurer { get; set; } = new EstimatingMeasurer();

    /// <summary>Rough metrics: wide (CJK) characters one em, others about half.</summary>
    public sealed class EstimatingMeasurer : ITextMeasurer
    {
        public Vector2 Measure(string text, float size, bool bold)
        {
            float w = 0;
            foreach (var ch in text ?? "")
                w += ch >= 0x2E80 ? size : ch == ' ' ? size * 0.3f : size * (bold ? 0.6f : 0.55f);
            return new Vector2(w, size * 1.2f);
        }
    }
}

/// <summary>
/// Anything that adds to the frame's drawing: world sprites, world texts, particles (layer 0) and root
/// canvases (layer 1, which draw their own widget subtree). The scene drawer orders live, enabled drawables by
/// layer, then sorting order, then depth-first scene order.
/// </summary>
public interface IDrawable
{
    /// <summary>0: the world, seen through the camera; 1: screen-space canvases, over the world.</summary>
    int DrawLayer { get; }
    int SortingOrder { get; }

    /// <summary>Adds this component's commands for the frame.</summary>
    void Draw(DrawList list, World world);
}
