using System.Numerics;

namespace BlockPuzzle.Engine;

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
