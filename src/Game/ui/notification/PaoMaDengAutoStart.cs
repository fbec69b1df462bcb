using BlockPuzzle.Engine;

/// <summary>
/// Runs the ticker while its page is shown: starts it when the page appears, stops it when the page goes, and
/// after it has gone through its whole list starts it again after a pause.
/// </summary>
public sealed class PaoMaDengAutoStart : Component
{
    public PaoMaDengManager Ticker;
    /// <summary>Seconds between the end of one pass through the list and the next.</summary>
    public float restartDelay = 8f;

    double _idleSince = -1;

    protected override void OnEnabled()
    {
        _idleSince = -1;
        Ticker?.StartShowTips();
    }

    protected override void OnDisabled() => Ticker?.StopShowTips();

    protected override void OnUpdate()
    {
        if (Ticker == null || Ticker.IsDestroyed) return;
        if (Ticker.isShowPaMaDeng || Ticker.IsRunning) { _idleSince = -1; return; }
        var now = World.Clock.Time;
        if (_idleSince < 0) { _idleSince = now; return; }
        if (now - _idleSince >= restartDelay)
        {
            _idleSince = -1;
            Ticker.StartShowTips();
        }
    }
}
