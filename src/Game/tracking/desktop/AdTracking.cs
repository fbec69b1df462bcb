using BlockPuzzle.Engine;

namespace VukoGames.Tracking.Desktop;

/// <summary>Desktop stand-in of the ad-tracking SDK.</summary>
public sealed class AdTracking
{
    /// <param name="directory">Where its record is written (the data directory).</param>
    public AdTracking(string directory) { Record = new JsonLinesRecorder(directory, "ad-tracking.jsonl", "analytics record ad-tracking.jsonl not written: "); }

    public readonly JsonLinesRecorder Record;

    public void Start(string key, string channelId, string customData) => Record.Record("start", key, channelId, customData);
}
