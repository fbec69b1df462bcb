namespace VukoGames.Tracking.Sdk
{
    /// <summary>Desktop stand-in of the ad-tracking SDK.</summary>
    public sealed class AdTracking
    {
        public readonly AnalyticsCallLog Record = new("ad-tracking.jsonl");

        public void Start(string key, string channelId, string customData) => Record.Record("start", key, channelId, customData);
    }
}
