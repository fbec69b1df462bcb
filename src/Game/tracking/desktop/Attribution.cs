using BlockPuzzle.Engine;

namespace VukoGames.Tracking.Desktop;

/// <summary>Desktop stand-in of the install-attribution SDK: takes rich events once started.</summary>
public sealed class Attribution
{
    /// <param name="directory">Where its record is written (the data directory).</param>
    public Attribution(string directory) { Record = new JsonLinesRecorder(directory, "attribution.jsonl", "analytics record attribution.jsonl not written: "); }

    public readonly JsonLinesRecorder Record;

    public bool Started { get; private set; }

    public void SetDeveloperKey(string key) => Record.Record("setDeveloperKey", key);

    public void SetApplicationId(string applicationId) => Record.Record("setApplicationId", applicationId);

    /// <summary>Starts the SDK; its callbacks would go to the named scene object.</summary>
    public void Start(string key, string callbackObjectName)
    {
        Started = true;
        Record.Record("start", key, callbackObjectName);
    }

    public void TrackRichEvent(string eventName, Dictionary<string, string> parameters) => Record.Record("trackRichEvent", eventName, parameters);
}
