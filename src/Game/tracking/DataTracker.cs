namespace VukoGames.Tracking;

/// <summary>An analytics back end that the fan-out hands every event to.</summary>
public interface DataTracker
{
    /// <summary>Prepares the tracker (the fan-out never calls it).</summary>
    void init(string parameters);

    /// <summary>One event; label is the player's A/B label ("" when none), the maps may be null.</summary>
    void trackEvent(string eventName, string label, Dictionary<string, string> parameters, Dictionary<string, string> atadInfoParameters);

    void trackLevel(string type, string level);
}
