using BlockPuzzle.Engine;

namespace BlockPuzzle.Game;

/// <summary>Makes the game's packaged documents ("Configs/AppConfig", ...) visible to the resource loader.</summary>
public static class GameResources
{
    /// <summary>Registers the game assembly's embedded resources; safe to call more than once.</summary>
    public static void Register() => BlockPuzzle.Engine.Resources.AddAssembly(typeof(GameResources).Assembly);
}
