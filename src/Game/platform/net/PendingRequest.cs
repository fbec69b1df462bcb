namespace BlockPuzzle.Game.Net;

/// <summary>
/// One request of a lane, from the moment it is made until its lane lets it go. The exchange's thread hands the
/// main thread what it must do (queue the reply, write a log line, raise an error hook) through <see cref="Post"/>;
/// none of it runs before the lane releases the request on the main thread, in the order the requests were sent.
/// </summary>
public sealed class PendingRequest
{
    readonly List<Action> _effects = new();
    readonly CancellationTokenSource _cancel = new();
    volatile bool _done, _failed;

    internal PendingRequest(string kind, long number, TimeSpan timeout)
    {
        Kind = kind;
        Number = number;
        Timeout = timeout;
    }

    /// <summary>The lane's name: the reply type of the request.</summary>
    public string Kind { get; }
    /// <summary>Order of sending within its lanes.</summary>
    internal long Number { get; }
    public TimeSpan Timeout { get; }
    /// <summary>Frame and game time at which it was sent (main thread).</summary>
    internal long SentFrame { get; set; }
    internal DateTime SentAt { get; set; }

    /// <summary>
    /// Cancelled when the request has taken its time-out on the game's clock, or as long on the machine's: the
    /// exchange gives up there and reports a time-out.
    /// </summary>
    public CancellationToken Cancelled => _cancel.Token;

    /// <summary>Something the main thread does for this request when it is released; any thread, in order.</summary>
    public void Post(Action effect)
    {
        if (effect == null) return;
        lock (_effects) _effects.Add(effect);
    }

    /// <summary>The exchange got no answer of the server (no connection, a time-out, a status other than 200); any thread.</summary>
    public void Failed() => _failed = true;

    internal bool Done => _done;
    internal bool HasFailed => _failed;

    internal void Start()
    {
        _cancel.CancelAfter(Timeout);
    }

    internal void Finish() => _done = true;

    // On the main thread: the callbacks of the cancellation run elsewhere, never inside the frame.
    internal void TimeOut() => _ = _cancel.CancelAsync();

    /// <summary>Runs the effects in the order they were posted; one that throws is logged and the rest still run.</summary>
    internal void RunEffects()
    {
        Action[] effects;
        lock (_effects) effects = _effects.ToArray();
        foreach (var effect in effects)
        {
            try { effect(); }
            catch (Exception e) { BlockPuzzle.Engine.Log.Exception(e); }
        }
    }
}
