using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Net;

/// <summary>
/// The requests of one server, in a lane per kind: at most one of a kind is on its way, so a slow server never
/// piles up a backlog, and a kind never waits behind another (an opening does not wait behind a check). Each lane
/// holds the requests made meanwhile by its policy, and a lane with a backoff holds them after a failure too.
/// <para>
/// What a finished exchange must do on the main thread waits in its <see cref="PendingRequest"/> until
/// <see cref="Update"/> releases it, once per frame: only requests sent in an earlier frame, in the order they
/// were sent. A simulated run awaits the network before every frame, so its replies and the transport's log lines
/// land at the same frame and in the same order whatever the threads did.
/// </para>
/// </summary>
public sealed class RequestLanes
{
    sealed class Lane
    {
        public LanePolicy Policy;
        public Backoff Backoff;
        public PendingRequest OnItsWay;
        public readonly LinkedList<(PendingRequest Request, Func<PendingRequest, Task> Start)> Waiting = new();
        public DateTime NotBefore = DateTime.MinValue;
    }

    readonly string _server;
    readonly Func<string, LanePolicy> _policyOf;
    readonly Func<string, Backoff> _backoffOf;
    readonly Func<string, bool> _held;
    readonly Dictionary<string, Lane> _lanes = new();
    readonly List<PendingRequest> _onTheirWay = new();
    long _numbered;
    long _updatedIn = -1;

    /// <param name="server">A short name for the log ("cash", "wheel").</param>
    /// <param name="policyOf">The policy of a kind of request.</param>
    /// <param name="backoffOf">A backoff for a kind that holds its requests after failures, or null.</param>
    /// <param name="held">
    /// True while no request of a kind may leave (a value it carries is not yet on disk): its lane keeps what is
    /// made meanwhile by its policy, and sends it once this is false again.
    /// </param>
    public RequestLanes(string server, Func<string, LanePolicy> policyOf, Func<string, Backoff> backoffOf = null, Func<string, bool> held = null)
    {
        _server = server;
        _policyOf = policyOf;
        _backoffOf = backoffOf ?? (_ => null);
        _held = held ?? (_ => false);
    }

    static DateTime Now => WallClock.UtcNow;
    static long Frame => World.Current?.Clock.FrameCount ?? 0;

    /// <summary>
    /// Sends a request of a kind, or holds it by its lane's policy. start runs on the main thread when the request
    /// goes and begins the exchange off the main thread; its task ends when the exchange has posted everything.
    /// False when the request was refused (a single request of its kind is already on its way).
    /// </summary>
    public bool Submit(string kind, TimeSpan timeout, Func<PendingRequest, Task> start)
    {
        var lane = LaneOf(kind);
        var request = new PendingRequest(kind, ++_numbered, timeout);
        bool idle = lane.OnItsWay == null && lane.Waiting.Count == 0 && Now >= lane.NotBefore && !_held(kind);
        if (idle)
        {
            Send(lane, request, start);
            return true;
        }
        switch (lane.Policy)
        {
            case LanePolicy.Single:
                if (lane.OnItsWay != null || lane.Waiting.Count > 0)
                {
                    Log.Info(_server + ": " + kind + " is still on its way; not sent again");
                    return false;
                }
                lane.Waiting.AddLast((request, start));
                return true;
            case LanePolicy.Latest:
                lane.Waiting.Clear();
                lane.Waiting.AddLast((request, start));
                return true;
            default:
                lane.Waiting.AddLast((request, start));
                return true;
        }
    }

    /// <summary>True while a request of the kind is on its way or waiting for its turn.</summary>
    public bool IsBusy(string kind) => _lanes.TryGetValue(kind, out var lane) && (lane.OnItsWay != null || lane.Waiting.Count > 0);

    /// <summary>Requests of the kind on their way (0 or 1).</summary>
    public int OnItsWay(string kind) => _lanes.TryGetValue(kind, out var lane) && lane.OnItsWay != null ? 1 : 0;

    /// <summary>Requests whose exchange has not finished yet, all kinds together.</summary>
    public int Unfinished => _onTheirWay.Count(r => !r.Done);

    /// <summary>Requests past their time-out on the game's clock whose exchange has not ended yet (it is ending).</summary>
    public int Overdue
    {
        get
        {
            var now = Now;
            return _onTheirWay.Count(r => !r.Done && now - r.SentAt >= r.Timeout);
        }
    }

    /// <summary>Drops the requests of the kind still waiting (the one on its way goes on).</summary>
    public void DropWaiting(string kind)
    {
        if (_lanes.TryGetValue(kind, out var lane)) lane.Waiting.Clear();
    }

    /// <summary>
    /// Once per frame on the main thread (a second call in the same frame does nothing): times out the requests past
    /// their time-out on the game's clock, releases the finished requests of earlier frames in the order they were
    /// sent, then sends what waited for its turn (unless requests are held).
    /// </summary>
    public void Update()
    {
        var now = Now;
        long frame = Frame;
        // Once a frame, whichever of its callers comes first (the reply loop, the transport's own step).
        if (frame == _updatedIn) return;
        _updatedIn = frame;
        foreach (var r in _onTheirWay)
            if (!r.Done && now - r.SentAt >= r.Timeout) r.TimeOut();

        for (int i = 0; i < _onTheirWay.Count;)
        {
            var r = _onTheirWay[i];
            if (!r.Done || r.SentFrame >= frame) { i++; continue; }
            _onTheirWay.RemoveAt(i);
            Release(r, now);
        }

        foreach (var (kind, lane) in _lanes)
        {
            if (lane.OnItsWay != null || lane.Waiting.Count == 0 || now < lane.NotBefore || _held(kind)) continue;
            var (request, start) = lane.Waiting.First!.Value;
            lane.Waiting.RemoveFirst();
            Send(lane, request, start);
        }
    }

    void Release(PendingRequest r, DateTime now)
    {
        var lane = LaneOf(r.Kind);
        if (lane.OnItsWay == r) lane.OnItsWay = null;
        if (lane.Backoff != null)
        {
            if (r.HasFailed) lane.NotBefore = now + lane.Backoff.Failed();
            else
            {
                lane.Backoff.Succeeded();
                lane.NotBefore = DateTime.MinValue;
            }
        }
        r.RunEffects();
    }

    void Send(Lane lane, PendingRequest request, Func<PendingRequest, Task> start)
    {
        request.SentAt = Now;
        request.SentFrame = Frame;
        lane.OnItsWay = request;
        _onTheirWay.Add(request);
        request.Start();
        Task exchange;
        try { exchange = start(request) ?? Task.CompletedTask; }
        catch (Exception e)
        {
            Log.Exception(e);
            request.Failed();
            exchange = Task.CompletedTask;
        }
        BackgroundWork.Track(exchange.ContinueWith(_ => request.Finish(), TaskContinuationOptions.ExecuteSynchronously));
    }

    Lane LaneOf(string kind)
    {
        if (!_lanes.TryGetValue(kind, out var lane))
        {
            lane = new Lane { Policy = _policyOf(kind), Backoff = _backoffOf(kind) };
            _lanes[kind] = lane;
        }
        return lane;
    }
}
