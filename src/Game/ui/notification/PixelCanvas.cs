using System.Numerics;
using BlockPuzzle.Engine;

/// <summary>Keeps a root canvas at one canvas unit per screen pixel, for pieces laid out in screen pixels.</summary>
public sealed class PixelCanvas : Component
{
    Canvas _canvas;

    protected override void OnCreate()
    {
        _canvas = GetComponent<Canvas>();
        Fit();
    }

    protected override void OnLateUpdate() => Fit();

    void Fit()
    {
        if (_canvas == null) return;
        var s = World.Screen;
        if (s.Width <= 0 || s.Height <= 0) return;
        var size = new Vector2(s.Width, s.Height);
        if (_canvas.ReferenceResolution != size) _canvas.ReferenceResolution = size;
    }
}
