using BlockPuzzle.Engine;

namespace VukoGames.Tracking.Desktop;

/// <summary>Desktop stand-in of the manually started attribution SDK.</summary>
public sealed class ManualAttribution
{
    /// <param name="directory">Where its record is written (the data directory).</param>
    public ManualAttribution(string directory) { Record = new JsonLinesRecorder(directory, "manual-attribution.jsonl", "analytics record manual-attribution.jsonl not written: "); }

    public readonly JsonLinesRecorder Record;

    public void Start(string key, string channelId) => Record.Record("initWithKeyAndChannelId", key, channelId);
}
