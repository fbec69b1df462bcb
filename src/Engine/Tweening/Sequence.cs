namespace BlockPuzzle.Engine;

/// <summary>
/// Tweens, pauses and callbacks placed on one timeline and played as one tween (which can itself loop,
/// be delayed, paused and killed). Build it before it starts playing: appending to a started sequence throws.
/// Callbacks run when the playhead passes them going forwards.
/// </summary>
public sealed class Sequence : Tween
{
    sealed class Item
    {
        public Tween? Child;
        public Action? Callback;
        public double Start, Span;
        public double Last;
        public bool Rendered;
        public double End => Start + Span;
    }

    readonly List<Item> _items = new();
    Item[] _byStart = Array.Empty<Item>(), _byEnd = Array.Empty<Item>();
    bool _orderDirty;
    double _lastStart, _last = -1;

    internal Sequence() { Ease = Ease.Linear; }

    /// <summary>Number of tweens, pauses and callbacks on the timeline.</summary>
    public int ItemCount => _items.Count;

    /// <summary>Adds a tween after everything placed so far.</summary>
    public Sequence Append(Tween tween) => Place(Duration, Adopt(tween));

    /// <summary>Adds a tween starting together with the one added last.</summary>
    public Sequence Join(Tween tween) => Place(_lastStart, Adopt(tween));

    /// <summary>Adds a tween starting at a time of the timeline (seconds).</summary>
    public Sequence Insert(float time, Tween tween) => Place(Math.Max(0f, time), Adopt(tween));

    /// <summary>Adds a pause after everything placed so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckOpen();
        _lastStart = Duration;
        Duration += Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Adds a callback after everything placed so far.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    /// <summary>Adds a callback at a time of the timeline (seconds).</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        if (callback == null) throw new ArgumentNullException(nameof(callback));
        CheckOpen();
        var item = new Item { Callback = callback, Start = Math.Max(0f, time) };
        _lastStart = item.Start;
        _items.Add(item);
        _orderDirty = true;
        Duration = (float)Math.Max(Duration, item.Start);
        return this;
    }

    void CheckOpen()
    {
        if (HasStarted) throw new InvalidOperationException("a sequence cannot change once it has started");
        if (IsKilled) throw new InvalidOperationException("the sequence has been killed");
    }

    Tween Adopt(Tween tween)
    {
        if (tween == null) throw new ArgumentNullException(nameof(tween));
        CheckOpen();
        if (tween == this) throw new ArgumentException("a sequence cannot contain itself");
        if (tween.Parent != null) throw new InvalidOperationException("the tween is already in a sequence");
        if (tween.HasStarted || tween.IsKilled) throw new InvalidOperationException("only a tween that has not started can join a sequence");
        if (tween.Loops < 0) throw new InvalidOperationException("a tween that loops without end cannot be part of a sequence");
        if (tween.IsSpeedBased) throw new InvalidOperationException("a speed-based tween cannot be part of a sequence");
        tween.Parent = this;
        return tween;
    }

    Sequence Place(double start, Tween child)
    {
        var item = new Item { Child = child, Start = start, Span = child.FullDuration };
        _lastStart = start;
        _items.Add(item);
        _orderDirty = true;
        Duration = (float)Math.Max(Duration, item.End);
        return this;
    }

    internal override bool Begin()
    {
        SortItems();
        return true;
    }

    void SortItems()
    {
        if (!_orderDirty) return;
        _orderDirty = false;
        _byStart = _items.ToArray();
        _byEnd = _items.ToArray();
        // Stable insertion sorts: items placed at the same time keep the order they were added in.
        for (int i = 1; i < _byStart.Length; i++)
        {
            var x = _byStart[i]; int j = i - 1;
            while (j >= 0 && _byStart[j].Start > x.Start) { _byStart[j + 1] = _byStart[j]; j--; }
            _byStart[j + 1] = x;
        }
        for (int i = 1; i < _byEnd.Length; i++)
        {
            var x = _byEnd[i]; int j = i - 1;
            while (j >= 0 && _byEnd[j].End < x.End) { _byEnd[j + 1] = _byEnd[j]; j--; }
            _byEnd[j + 1] = x;
        }
    }

    internal override void Apply(float f)
    {
        float e = Math.Clamp(Easing.Evaluate(Ease, f), 0f, 1f);
        Drive(e * (double)Duration, callbacks: true);
    }

    internal override void CrossLoopEnd(bool wasBackward, bool restart)
    {
        // Settle every child at the boundary the loop ended on, so nothing is left halfway.
        Drive(wasBackward ? 0 : Duration, callbacks: true);
        if (IsKilled) return;
        if (restart) Drive(0, callbacks: false);
        // The next forward pass runs the callbacks at time 0 again.
        if (restart || wasBackward) _last = -1;
    }

    internal override void ShowStart()
    {
        Drive(0, callbacks: false);
        _last = -1;
    }

    /// <summary>Moves the playhead to a time of the timeline, updating the children it passes, in the order they are passed.</summary>
    void Drive(double now, bool callbacks)
    {
        SortItems();
        if (now >= _last)
        {
            var order = _byStart;
            for (int i = 0; i < order.Length; i++)
            {
                var it = order[i];
                if (it.Child == null)
                {
                    if (callbacks && it.Start > _last && it.Start <= now) Guard(it.Callback);
                }
                else if (now >= it.Start || it.Rendered)
                {
                    double local = Math.Clamp(now - it.Start, 0, it.Span);
                    if (it.Rendered && local == it.Last) continue;
                    double previous = it.Rendered ? it.Last : -1;
                    if (!RenderChild(it, local)) continue;
                    if (callbacks)
                    {
                        it.Child.FireStep();
                        if (local >= it.Span && previous < it.Span) it.Child.FireComplete();
                    }
                }
                if (IsKilled) return;
            }
        }
        else
        {
            var order = _byEnd;
            for (int i = 0; i < order.Length; i++)
            {
                var it = order[i];
                if (it.Child == null || !it.Rendered) continue;
                double local = Math.Clamp(now - it.Start, 0, it.Span);
                if (local == it.Last) continue;
                if (RenderChild(it, local) && callbacks) it.Child.FireStep();
                if (IsKilled) return;
            }
        }
        _last = now;
    }

    static bool RenderChild(Item it, double local)
    {
        var child = it.Child!; // rendered only for items that hold a tween
        if (child.IsKilled || TweenRunner.IsGone(child.Target)) return false;
        child.Render(local);
        it.Rendered = true;
        it.Last = local;
        return true;
    }
}
