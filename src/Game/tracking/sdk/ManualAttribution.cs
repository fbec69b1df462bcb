namespace VukoGames.Tracking.Sdk
{
    /// <summary>Desktop stand-in of the manually started attribution SDK.</summary>
    public sealed class ManualAttribution
    {
        /// <param name="directory">Where its record is written (the data directory).</param>
        public ManualAttribution(string directory) { Record = new AnalyticsCallLog(directory, "manual-attribution.jsonl"); }

        public readonly AnalyticsCallLog Record;

        public void Start(string key, string channelId) => Record.Record("initWithKeyAndChannelId", key, channelId);
    }
}
