using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>
/// The orthographic camera: OrthographicSize is half the visible height in world units, y points up. It owns the
/// mapping between world units and the viewport's pixels (origin top left, y down).
/// </summary>
public sealed class Camera
{
    readonly World _world;
    internal Camera(World world) { _world = world; }

    public Vector3 Position { get; set; } = new(0, 0, -10);
    public float OrthographicSize { get; set; } = 9.6f;
    public Color Background { get; set; } = new(0.12f, 0.14f, 0.22f);

    public float PixelsPerUnit => _world.Screen.Height / (2f * OrthographicSize);

    /// <summary>World units (x, y) to screen pixels.</summary>
    public Matrix3x2 WorldToScreenMatrix
    {
        get
        {
            float ppu = PixelsPerUnit;
            var s = _world.Screen;
            return new Matrix3x2(ppu, 0, 0, -ppu, s.Width / 2f - Position.X * ppu, s.Height / 2f + Position.Y * ppu);
        }
    }

    /// <summary>A world point's screen pixels.</summary>
    public Vector2 WorldToScreen(Vector3 world) => Vector2.Transform(new Vector2(world.X, world.Y), WorldToScreenMatrix);

    /// <summary>Screen pixels (origin top left, y down) to world units; z is the camera's.</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var s = _world.Screen;
        float ppu = PixelsPerUnit;
        float x = (screen.X - s.Width / 2f) / ppu + Position.X;
        float y = (s.Height / 2f - screen.Y) / ppu + Position.Y;
        return new Vector3(x, y, Position.Z);
    }
}
