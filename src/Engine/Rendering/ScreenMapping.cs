using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>The matrices that take a sprite's quad to world units and, through the world's camera, to screen pixels.</summary>
public static class ScreenMapping
{
    /// <summary>
    /// The unit square of a sprite's rectangle ((0,0) top left, (1,1) bottom right) to the sprite's local
    /// world units around its pivot, optionally mirrored about the pivot.
    /// </summary>
    public static Matrix3x2 SpriteToLocal(Sprite sprite, bool flipX = false, bool flipY = false)
    {
        float w = sprite.Rect.Width / sprite.PixelsPerUnit, h = sprite.Rect.Height / sprite.PixelsPerUnit;
        float fx = flipX ? -1 : 1, fy = flipY ? -1 : 1;
        return new Matrix3x2(w * fx, 0, 0, -h * fy, -sprite.Pivot.X * w * fx, (1 - sprite.Pivot.Y) * h * fy);
    }

    /// <summary>The quad of a sprite drawn by a transform: unit square to screen pixels.</summary>
    public static Matrix3x2 SpriteToScreen(Sprite sprite, Matrix3x2 worldMatrix, World world, bool flipX = false, bool flipY = false)
        => SpriteToLocal(sprite, flipX, flipY) * worldMatrix * world.Camera.WorldToScreenMatrix;
}
