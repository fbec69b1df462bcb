using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Scene;

/// <summary>What the board scene builder made, for the scene composer, autoplay and tests.</summary>
public sealed class BoardScene
{
    public GameController Controller;
    public Transform BoardContainer;
    public List<Transform> Slots;
    public Transform RotateButton;
}
