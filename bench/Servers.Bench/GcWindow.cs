namespace BlockPuzzle.Servers.Bench;

/// <summary>What the garbage collector did in this process between <see cref="Start"/> and <see cref="Describe"/>.</summary>
internal readonly record struct GcWindow(int Gen0, int Gen1, int Gen2, TimeSpan Paused, long Allocated)
{
    public static GcWindow Start() =>
        new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes());

    /// <summary>Collections (by generation), the time paused, and bytes allocated per request since the start.</summary>
    public string Describe(long requests)
    {
        var now = Start();
        return $"{now.Gen0 - Gen0}/{now.Gen1 - Gen1}/{now.Gen2 - Gen2} collections (generations 0/1/2), " +
               $"{(now.Paused - Paused).TotalMilliseconds:F0} ms paused, {(now.Allocated - Allocated) / Math.Max(1, requests)} bytes allocated per request";
    }
}
