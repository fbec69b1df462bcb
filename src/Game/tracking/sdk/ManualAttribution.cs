namespace VukoGames.Tracking.Sdk
{
    /// <summary>Desktop stand-in of the manually started attribution SDK.</summary>
    public sealed class ManualAttribution
    {
        public readonly AnalyticsCallLog Record = new("manual-attribution.jsonl");

        public void Start(string key, string channelId) => Record.Record("initWithKeyAndChannelId", key, channelId);
    }
}
