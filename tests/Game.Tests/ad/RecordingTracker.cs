/*
 * Keeps the name and parameters of each tracked event for tests to inspect, and ignores init and
 * trackLevel.
 */
using VukoGames.Tracking;

namespace BlockPuzzle.Game.Tests.ad;

/// <summary>Every event the fan-out hands its trackers.</summary>
public sealed class RecordingTracker : DataTracker
{
    public readonly List<(string Name, Dictionary<string, string> Parameters)> Events = new();

    public void init(string parameters) { }

    /// <summary>
    /// The parameters are copied, so a caller that reuses its dictionary cannot change earlier
    /// entries; null stays null.
    /// </summary>
    public void trackEvent(string eventName, string label, Dictionary<string, string> parameters, Dictionary<string, string> atadInfoParameters)
        => Events.Add((eventName, parameters == null ? null : new Dictionary<string, string>(parameters)));

    public void trackLevel(string type, string level) { }

    public List<string> Names => Events.Select(e => e.Name).ToList();
}
