/*
 * Turns each session-analytics call into an entry for session-analytics.jsonl through a
 * JsonLinesRecorder; the only other state is whether a session is open, and no method checks it
 * before recording.
 */
using BlockPuzzle.Engine;

namespace VukoGames.Tracking.Desktop;

/// <summary>Desktop stand-in of the session-analytics SDK (sessions, events with a label, exceptions).</summary>
public sealed class SessionAnalytics
{
    /// <param name="directory">Where its record is written (the data directory).</param>
    public SessionAnalytics(string directory) { Record = new JsonLinesRecorder(directory, "session-analytics.jsonl", "analytics record session-analytics.jsonl not written: "); }

    public readonly JsonLinesRecorder Record;

    public bool SessionStarted { get; private set; }

    public void SetLogEnabled(bool enabled) => Record.Record("setLogEnabled", enabled);

    public void StartSession(string appKey, string channelId)
    {
        // Set before the call is recorded, so the flag is already true should recording throw.
        SessionStarted = true;
        Record.Record("startSession", appKey, channelId);
    }

    public void SetExceptionReportEnabled(bool enabled) => Record.Record("setExceptionReportEnabled", enabled);

    public void TrackEvent(string eventName) => Record.Record("onEvent", eventName);

    /// <summary>
    /// Shares the name "onEvent" with the shorter overload; the argument count, three against one,
    /// tells them apart, even when label and parameters are null.
    /// </summary>
    public void TrackEvent(string eventName, string label, Dictionary<string, object> parameters)
        => Record.Record("onEvent", eventName, label, parameters);

    public void StopSession()
    {
        SessionStarted = false;
        Record.Record("stopSession");
    }
}
