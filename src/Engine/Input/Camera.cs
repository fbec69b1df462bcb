using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>Size of the game's viewport in pixels (the letterboxed 9:16 area of the window).</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;
}

/// <summary>Orthographic camera: OrthographicSize is half the visible height in world units; y points up.</summary>
public sealed class Camera
{
    readonly World _world;
    internal Camera(World world) { _world = world; }

    public Vector3 Position { get; set; } = new(0, 0, -10);
    public float OrthographicSize { get; set; } = 9.6f;
    public Color Background { get; set; } = new(0.12f, 0.14f, 0.22f);

    public float PixelsPerUnit => _world.Screen.Height / (2f * OrthographicSize);

    /// <summary>Screen pixels (origin top left, y down) to world units; z is the camera's.</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var s = _world.Screen;
        float ppu = PixelsPerUnit;
        float x = (screen.X - s.Width / 2f) / ppu + Position.X;
        float y = (s.Height / 2f - screen.Y) / ppu + Position.Y;
        return new Vector3(x, y, Position.Z);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var s = _world.Screen;
        float ppu = PixelsPerUnit;
        return new Vector2((world.X - Position.X) * ppu + s.Width / 2f, s.Height / 2f - (world.Y - Position.Y) * ppu);
    }
}
