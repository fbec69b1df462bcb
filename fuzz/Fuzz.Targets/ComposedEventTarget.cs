using System.Text;
using BlockPuzzle.Engine;
using VukoGames.Tracking;
using VukoGames.Utils;

namespace BlockPuzzle.Fuzz;

/// <summary>
/// Events composed outside the game (the phone side's JSON text), through the tracking fan-out's two entries for
/// them, with a recording tracker registered beside the game's own. The input is the event's text.
/// Boundary: the entries, which log and drop a text they cannot read or that is over a limit. Refusals: none
/// besides the JSON reader's. A fault: an exception out of an entry, any exception thrown on the way outside the
/// JSON reader, more than one event tracked for one text, or a tracked event whose name or parameter names are
/// missing or over the limits, or whose values are over the limit (a JSON null is a null value, which the fan-out
/// passes on as such).
/// </summary>
public sealed class ComposedEventTarget : IFuzzTarget
{
    GameHost _host;
    FaultWatch _watch;
    DataTrackingManager _manager;
    readonly Recorder _recorder = new();

    public string Name => "track-event";

    public void Setup()
    {
        _host = GameHost.Empty();
        _manager = DataTrackingManager.Instance ?? throw new InvalidOperationException("no tracking manager");
        _manager.RegisterTracker(_recorder);
        _watch = new FaultWatch(null);
    }

    public void Run(ReadOnlySpan<byte> input)
    {
        string text = Encoding.UTF8.GetString(input);
        foreach (var ios in new[] { false, true })
        {
            _recorder.Events.Clear();
            _watch.Begin();
            try
            {
                if (ios) _manager.IOSNativeTrackEvent(text);
                else _manager.NativeTrackEvent(text);
            }
            catch (Exception e)
            {
                throw new FuzzFault((ios ? "IOSNativeTrackEvent" : "NativeTrackEvent") + " let " + e.GetType().Name + " out: " + e.Message, e);
            }
            _watch.End();
            if (_recorder.Events.Count > 1) throw new FuzzFault(_recorder.Events.Count + " events tracked for one text");
            foreach (var (name, parameters, extra) in _recorder.Events)
            {
                if (OutsideText.Problem(name, OutsideText.MaxEventNameLength) is { } p) throw new FuzzFault("the tracked event name has " + p);
                CheckMap(parameters);
                CheckMap(extra);
            }
        }
    }

    static void CheckMap(Dictionary<string, string> map)
    {
        if (map == null) throw new FuzzFault("a composed event reached the trackers without its map");
        foreach (var kv in map)
        {
            if (OutsideText.Problem(kv.Key, OutsideText.MaxEventNameLength) is { } p) throw new FuzzFault("a tracked parameter name has " + p);
            if (OutsideText.LengthProblem(kv.Value, OutsideText.MaxEventValueLength) is { } q) throw new FuzzFault("a tracked value has " + q);
        }
    }

    /// <summary>Keeps what the fan-out hands its trackers.</summary>
    sealed class Recorder : DataTracker
    {
        public readonly List<(string Name, Dictionary<string, string> Parameters, Dictionary<string, string> Extra)> Events = new();
        public void init(string parameters) { }
        public void trackEvent(string eventName, string label, Dictionary<string, string> parameters, Dictionary<string, string> atadInfoParameters)
            => Events.Add((eventName, parameters == null ? null : new(parameters), atadInfoParameters == null ? null : new(atadInfoParameters)));
        public void trackLevel(string type, string level) { }
    }

    public void Dispose()
    {
        _watch?.Dispose();
        _host?.Dispose();
    }
}
