namespace BlockPuzzle.Engine.Desktop;

/// <summary>CPU time of the frames run so far (milliseconds): the world step and the draw submission.</summary>
public sealed class FrameStats
{
    const int Window = 120;
    readonly double[] _update = new double[Window], _draw = new double[Window], _collect = new double[Window];
    int _n;

    public long Frames { get; private set; }
    /// <summary>
    /// CPU time of the main thread in the last frame's update and draw submission (milliseconds), without the time
    /// it spent blocked, for instance until the graphics driver has room for another frame; wall time where the
    /// system does not give a thread's CPU time.
    /// </summary>
    public double LastUpdateCpuMs { get; internal set; }
    public double LastDrawCpuMs { get; internal set; }
    public double LastUpdateMs { get; private set; }
    public double LastDrawMs { get; private set; }
    /// <summary>Quads and texts submitted in the last frame.</summary>
    public int LastCommands { get; internal set; }
    public int LastBatches { get; internal set; }
    /// <summary>Textures uploaded in the last frame (first use or a changed picture).</summary>
    public int LastUploads { get; internal set; }

    public double AverageUpdateMs => Average(_update);
    public double AverageDrawMs => Average(_draw);
    /// <summary>The part of the draw spent collecting and ordering the scene's drawing (no graphics calls).</summary>
    public double AverageCollectMs => Average(_collect);
    public double MaxUpdateMs => Max(_update);
    public double MaxDrawMs => Max(_draw);

    internal void Add(double updateMs, double drawMs, double collectMs)
    {
        _collect[_n % Window] = collectMs;
        LastUpdateMs = updateMs; LastDrawMs = drawMs;
        _update[_n % Window] = updateMs;
        _draw[_n % Window] = drawMs;
        _n++;
        Frames++;
    }

    double Average(double[] a)
    {
        int c = Math.Min(_n, Window);
        if (c == 0) return 0;
        double s = 0;
        for (int i = 0; i < c; i++) s += a[i];
        return s / c;
    }

    double Max(double[] a)
    {
        int c = Math.Min(_n, Window);
        double m = 0;
        for (int i = 0; i < c; i++) m = Math.Max(m, a[i]);
        return m;
    }

    public override string ToString() =>
        $"frames {Frames}: update {AverageUpdateMs:0.###} ms (max {MaxUpdateMs:0.###}), draw {AverageDrawMs:0.###} ms (max {MaxDrawMs:0.###}; scene collection {AverageCollectMs:0.###}), last {LastCommands} commands in {LastBatches} batches";
}
