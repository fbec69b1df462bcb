using System.Numerics;

namespace BlockPuzzle.Engine;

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
