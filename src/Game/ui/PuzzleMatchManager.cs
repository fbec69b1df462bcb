using BlockPuzzle.Engine;

/// <summary>Per-run match state shared by the game-over flow: games replayed since the last interstitial.</summary>
public sealed class PuzzleMatchManager : Component
{
    public static PuzzleMatchManager instance;

    static PuzzleMatchManager()
    {
        World.WorldCreated += _ => instance = null;
    }

    /// <summary>Games replayed from the game-over pop-up since the last interstitial.</summary>
    public int currCPTime;

    protected override void OnCreate()
    {
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            SceneObject.Destroy();
            return;
        }
        instance = this;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }
}
