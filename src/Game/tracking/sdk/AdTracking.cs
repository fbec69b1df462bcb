namespace VukoGames.Tracking.Sdk
{
    /// <summary>Desktop stand-in of the ad-tracking SDK.</summary>
    public sealed class AdTracking
    {
        /// <param name="directory">Where its record is written (the data directory).</param>
        public AdTracking(string directory) { Record = new AnalyticsCallLog(directory, "ad-tracking.jsonl"); }

        public readonly AnalyticsCallLog Record;

        public void Start(string key, string channelId, string customData) => Record.Record("start", key, channelId, customData);
    }
}
