namespace BlockPuzzle.Engine;

/// <summary>Layer masks are plain int bit masks (bit n = layer n); these helpers build them.</summary>
public static class LayerMask
{
    /// <summary>Every layer.</summary>
    public const int Everything = -1;
    /// <summary>No layer.</summary>
    public const int Nothing = 0;

    /// <summary>The mask of one layer index (0..31).</summary>
    public static int Of(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0..31");
        return 1 << layer;
    }

    /// <summary>The mask of several layer indices.</summary>
    public static int Of(params int[] layers)
    {
        int mask = 0;
        foreach (var l in layers) mask |= Of(l);
        return mask;
    }

    /// <summary>The mask of registered layer names; an unknown name throws.</summary>
    public static int Of(params string[] names)
    {
        int mask = 0;
        foreach (var n in names) mask |= Of(Layers.IndexOf(n));
        return mask;
    }

    /// <summary>True when the mask includes the layer; out-of-range layers are never included.</summary>
    public static bool Includes(int mask, int layer) => (uint)layer <= 31 && (mask & (1 << layer)) != 0;
}
