/*
 * Passes session-analytics calls to an AnalyticsCallLog, which keeps them in memory and appends
 * them to its file; events are logged whether or not a session is open.
 */
namespace VukoGames.Tracking.Sdk
{
    /// <summary>Desktop stand-in of the session-analytics SDK (sessions, events with a label, exceptions).</summary>
    public sealed class SessionAnalytics
    {
        public readonly AnalyticsCallLog Record = new("session-analytics.jsonl");

        public bool SessionStarted { get; private set; }

        public void SetLogEnabled(bool enabled) => Record.Record("setLogEnabled", enabled);

        public void StartSession(string appKey, string channelId)
        {
            SessionStarted = true;
            Record.Record("startSession", appKey, channelId);
        }

        public void SetExceptionReportEnabled(bool enabled) => Record.Record("setExceptionReportEnabled", enabled);

        public void TrackEvent(string eventName) => Record.Record("onEvent", eventName);

        /// <summary>
        /// The log keeps this dictionary by reference, so changing it later alters the entry in
        /// Calls but not the line already written.
        /// </summary>
        public void TrackEvent(string eventName, string label, Dictionary<string, object> parameters)
            => Record.Record("onEvent", eventName, label, parameters);

        public void StopSession()
        {
            SessionStarted = false;
            // With no arguments given, the line's args is an empty array.
            Record.Record("stopSession");
        }
    }
}
