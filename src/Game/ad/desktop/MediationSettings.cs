using System.Text.Json;
using BlockPuzzle.Engine;
using BlockPuzzle.Game;

namespace VukoGames.ad.Sdk
{
    /// <summary>
    /// How the desktop ad-mediation network behaves: fill rates (0..1), load times and failure rates, the video
    /// length. Read from the settings file "ad-network.json" in the data directory, then from an "adNetwork"
    /// member of the record's extraInfo; absent fields keep the defaults, which make a pleasant session.
    /// </summary>
    public sealed class MediationSettings
    {
        public const string FileName = "ad-network.json";

        /// <summary>Share of rewarded-video loads that find an ad.</summary>
        public double rewardFillRate = 0.9;
        public float rewardLoadMinSeconds = 1.5f;
        public float rewardLoadMaxSeconds = 4f;
        /// <summary>Wait before the next try after a rewarded load found nothing.</summary>
        public float rewardRetrySeconds = 8f;
        public double rewardShowFailRate = 0.02;
        /// <summary>Length of a rewarded video in seconds.</summary>
        public float videoSeconds = 5f;
        /// <summary>After the video ended the end card closes itself after this many seconds (0: only by its button).</summary>
        public float endCardSeconds = 3f;

        public double interstitialFillRate = 0.85;
        public float interstitialLoadMinSeconds = 1f;
        public float interstitialLoadMaxSeconds = 3f;
        public double interstitialShowFailRate = 0.02;
        /// <summary>Seconds before an interstitial's close button appears.</summary>
        public float interstitialCloseDelaySeconds = 1.5f;
        /// <summary>An interstitial closes itself after this many seconds (0: only by its button).</summary>
        public float interstitialAutoCloseSeconds = 8f;

        public double bannerFillRate = 0.85;
        public float bannerLoadMinSeconds = 0.5f;
        public float bannerLoadMaxSeconds = 2f;

        /// <summary>The defaults, replaced field by field by the data directory's file and then by extraInfo.</summary>
        public static MediationSettings Load(string extraInfo)
        {
            var settings = new MediationSettings();
            var path = Path.Combine(LaunchOptions.Current?.DataDir ?? "", FileName);
            if (File.Exists(path))
            {
                try { settings = Merge(settings, File.ReadAllText(path)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
                {
                    Log.Warning("ad network: settings file " + path + " not used: " + e.Message);
                }
            }
            if (!string.IsNullOrEmpty(extraInfo))
            {
                try
                {
                    using var doc = JsonDocument.Parse(extraInfo);
                    if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("adNetwork", out var own))
                        settings = Merge(settings, own.GetRawText());
                }
                catch (JsonException e) { Log.Warning("ad network: extraInfo settings not used: " + e.Message); }
            }
            settings.Clamp();
            return settings;
        }

        static MediationSettings Merge(MediationSettings current, string json)
        {
            // Serialise the current values, overlay the given members, read back: absent members stay.
            var merged = new Dictionary<string, JsonElement>();
            using (var doc = JsonDocument.Parse(VukoGames.Config.ConfigJson.ToJson(current)))
                foreach (var p in doc.RootElement.EnumerateObject()) merged[p.Name] = p.Value.Clone();
            using (var doc = JsonDocument.Parse(json))
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
                foreach (var p in doc.RootElement.EnumerateObject()) merged[p.Name] = p.Value.Clone();
            }
            return VukoGames.Config.ConfigJson.Parse<MediationSettings>(JsonSerializer.Serialize(merged));
        }

        void Clamp()
        {
            rewardFillRate = Math.Clamp(rewardFillRate, 0, 1);
            rewardShowFailRate = Math.Clamp(rewardShowFailRate, 0, 1);
            interstitialFillRate = Math.Clamp(interstitialFillRate, 0, 1);
            interstitialShowFailRate = Math.Clamp(interstitialShowFailRate, 0, 1);
            bannerFillRate = Math.Clamp(bannerFillRate, 0, 1);
            videoSeconds = Math.Max(0.5f, videoSeconds);
            rewardRetrySeconds = Math.Max(0.5f, rewardRetrySeconds);
            rewardLoadMaxSeconds = Math.Max(rewardLoadMinSeconds, rewardLoadMaxSeconds);
            interstitialLoadMaxSeconds = Math.Max(interstitialLoadMinSeconds, interstitialLoadMaxSeconds);
            bannerLoadMaxSeconds = Math.Max(bannerLoadMinSeconds, bannerLoadMaxSeconds);
        }
    }
}
