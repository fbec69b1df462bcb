namespace VukoGames.Config;

/// <summary>The game-configuration document: the A/B variants of one record type.</summary>
public class GameConfigGroup<T> where T : IGameConfig
{
    public T[] configs;
    public bool enableConfigLoader;
    public float configLoaderTimeout = 3;

    /// <summary>
    /// The variant stored for this player, else one drawn by the labels' ratios (percent) with the world's
    /// random source; the first variant when the ratios leave the draw uncovered. Null without variants.
    /// </summary>
    public T GetConfigByLabel(string label)
    {
        var random = BlockPuzzle.Engine.World.Current?.Random ?? Random.Shared;
        return GetConfigByLabel(label, () => random.Next(0, 100));
    }

    /// <summary>The same selection with the draw of r in 0..99 supplied.</summary>
    internal T GetConfigByLabel(string label, Func<int> draw)
    {
        if (configs == null || configs.Length == 0) return default;
        foreach (var c in configs)
            if (c != null && string.Equals(c.getUserLabel(), label, StringComparison.Ordinal)) return c;
        int r = draw();
        int sum = 0;
        foreach (var c in configs)
        {
            if (c == null) continue;
            sum += c.getLabelRatio();
            if (r < sum) return c;
        }
        return configs[0];
    }
}
