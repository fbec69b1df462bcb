namespace BlockPuzzle.App.Durability;

/// <summary>
/// One run of the game as its preference journal tells it: what the store opened with, the writes in order (with
/// the time each was asked), its batches, how far the file had got by its last commit, and when it was killed.
/// </summary>
internal sealed class JournalRun(Dictionary<string, string> opened)
{
    public readonly record struct Write(long Number, long Time, string Kind, string Key, string Value);

    public Dictionary<string, string> Opened { get; } = opened;
    public List<Write> Writes { get; } = new();
    /// <summary>Every write up to this number was in the file.</summary>
    public long Durable { get; private set; }

    /// <summary>The longest a write waited from being asked until a commit took it (ms), of those whose commit was timed.</summary>
    public long LongestWait { get; private set; }

    public void DurableUpTo(long number, long? time)
    {
        if (time is long at)
            for (long k = Math.Max(1, Durable + 1); k <= Math.Min(number, Writes.Count); k++)
                LongestWait = Math.Max(LongestWait, at - Writes[(int)k - 1].Time);
        Durable = Math.Max(Durable, number);
    }
    /// <summary>When the run was killed (ms of the Unix epoch), when the script said.</summary>
    public long? Killed { get; set; }
    // Batches as (after write, ended after write): no prefix ends strictly between the two.
    readonly List<(long From, long To)> _batches = new();

    public void Asked(long number, long time, string kind, string key, string value) =>
        Writes.Add(new Write(number, time, kind, key, kind == "-" || kind == "*" ? null : JournalRuns.Canonical(kind + ":" + value)));

    public void BatchBegan(long after) => _batches.Add((after, long.MaxValue));

    public void BatchEnded(long after)
    {
        if (_batches.Count > 0 && _batches[^1].To == long.MaxValue) _batches[^1] = (_batches[^1].From, after);
    }

    bool InsideBatch(long k)
    {
        foreach (var (from, to) in _batches)
            if (from < k && k < to) return true;
        return false;
    }

    /// <summary>
    /// Null when left (what the store held after the run) is the state after a prefix of the run's writes that
    /// keeps every rule; otherwise why not, and whether the only fault is a write lost within the run's last moments
    /// but older than the window.
    /// </summary>
    public (string Why, bool Late)? Judge(Dictionary<string, string> left, TimeSpan window)
    {
        // The prefixes whose state is the one left, found in one pass with a count of keys that differ.
        var now = new Dictionary<string, string>(Opened, StringComparer.Ordinal);
        int differing = 0;
        foreach (var (k, v) in now) if (!left.TryGetValue(k, out var l) || l != v) differing++;
        foreach (var k in left.Keys) if (!now.ContainsKey(k)) differing++;
        var matches = new List<long>();
        if (differing == 0) matches.Add(0);
        foreach (var w in Writes)
        {
            if (w.Kind == "*")
            {
                now.Clear();
                differing = left.Count;
            }
            else
            {
                bool before = Differs(now, left, w.Key);
                if (w.Value == null) now.Remove(w.Key); else now[w.Key] = w.Value;
                bool after = Differs(now, left, w.Key);
                differing += (after ? 1 : 0) - (before ? 1 : 0);
            }
            if (differing == 0) matches.Add(w.Number);
        }

        long durable = Math.Min(Durable, Writes.Count);
        long older = 0; // the last write asked more than the window before the kill
        if (Killed is long killed)
            foreach (var w in Writes)
                if (w.Time <= killed - (long)window.TotalMilliseconds) older = w.Number;
        if (matches.Count == 0)
            return ($"the preferences hold no prefix of the run's {Writes.Count} writes", false);
        if (!matches.Any(k => k >= durable))
            return ($"the preferences hold the state after write {matches.Max()}, but the run had made writes up to {durable} durable", false);
        if (!matches.Any(k => k >= durable && !InsideBatch(k)))
            return ($"the preferences hold the state inside a batch (after write {matches.Max()})", false);
        if (!matches.Any(k => k >= durable && !InsideBatch(k) && k >= older))
            return ($"the preferences hold the state after write {matches.Max()}, but write {older} was asked more than {window.TotalMilliseconds:0} ms before the kill", true);
        return null;
    }

    static bool Differs(Dictionary<string, string> now, Dictionary<string, string> left, string key)
    {
        bool a = now.TryGetValue(key, out var x), b = left.TryGetValue(key, out var y);
        return a != b || (a && x != y);
    }
}
