using System.Numerics;
using System.Text;

namespace BlockPuzzle.Engine;

/// <summary>
/// The frame's input: the primary pointer (left mouse button or first touch) in screen pixels (origin top left),
/// keys that went down this frame and the text typed this frame. The backend writes it, the scene reads it.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> _down = new();
    readonly HashSet<Key> _held = new();
    readonly StringBuilder _typed = new();

    public bool PointerPressed { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerReleased { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    /// <summary>True when the pointer is a touch rather than a mouse.</summary>
    public bool IsTouch { get; private set; }

    public bool KeyDown(Key k) => _down.Contains(k);
    public bool KeyHeld(Key k) => _held.Contains(k);
    public string TypedText => _typed.ToString();
    public bool AnyKeyDown => _down.Count > 0;

    /// <summary>Sets the pointer for the coming frame; press and release edges are derived from the held flag.</summary>
    public void SetPointer(Vector2 screenPosition, bool held, bool touch = false)
    {
        PointerPosition = screenPosition;
        if (held && !PointerHeld) PointerPressed = true;
        if (!held && PointerHeld) PointerReleased = true;
        PointerHeld = held;
        IsTouch = touch;
    }

    public void PressKey(Key k) { _down.Add(k); _held.Add(k); }
    public void ReleaseKey(Key k) => _held.Remove(k);
    public void Type(string text) => _typed.Append(text);
    public void Type(char c) => _typed.Append(c);

    /// <summary>Clears the one-frame edges; the world calls it at the end of each step.</summary>
    internal void EndFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        _down.Clear();
        _typed.Clear();
    }
}
