namespace BlockPuzzle.Engine;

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
