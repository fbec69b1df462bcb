using System.Globalization;
using System.Text.Json;
using BlockPuzzle.Engine;
using BlockPuzzle.Game;

namespace VukoGames.ad.Desktop;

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
            try { settings = Merge(settings, TextFile.Read(path, VukoGames.Config.ConfigJson.MaxDocumentBytes)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                Log.Warning("ad network: settings file " + LogText.Escape(path) + " not used: " + LogText.Excerpt(e.Message));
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
            catch (JsonException e) { Log.Warning("ad network: extraInfo settings not used: " + LogText.Excerpt(e.Message)); }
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

    /// <summary>The longest wait, load or video the network takes: beyond it an ad could never be closed or rewarded.</summary>
    public const float MaxSeconds = 60f;

    // Every rate into 0..1 and every duration into 0..60 s (a video and a retry take at least half a second);
    // each value moved is logged, so a settings file that asked for the impossible says so.
    void Clamp()
    {
        var defaults = new MediationSettings();
        rewardFillRate = Bound(rewardFillRate, 0, 1, defaults.rewardFillRate, nameof(rewardFillRate));
        rewardShowFailRate = Bound(rewardShowFailRate, 0, 1, defaults.rewardShowFailRate, nameof(rewardShowFailRate));
        interstitialFillRate = Bound(interstitialFillRate, 0, 1, defaults.interstitialFillRate, nameof(interstitialFillRate));
        interstitialShowFailRate = Bound(interstitialShowFailRate, 0, 1, defaults.interstitialShowFailRate, nameof(interstitialShowFailRate));
        bannerFillRate = Bound(bannerFillRate, 0, 1, defaults.bannerFillRate, nameof(bannerFillRate));

        rewardLoadMinSeconds = Seconds(rewardLoadMinSeconds, 0, defaults.rewardLoadMinSeconds, nameof(rewardLoadMinSeconds));
        rewardLoadMaxSeconds = Seconds(rewardLoadMaxSeconds, 0, defaults.rewardLoadMaxSeconds, nameof(rewardLoadMaxSeconds));
        rewardRetrySeconds = Seconds(rewardRetrySeconds, 0.5f, defaults.rewardRetrySeconds, nameof(rewardRetrySeconds));
        videoSeconds = Seconds(videoSeconds, 0.5f, defaults.videoSeconds, nameof(videoSeconds));
        endCardSeconds = Seconds(endCardSeconds, 0, defaults.endCardSeconds, nameof(endCardSeconds));
        interstitialLoadMinSeconds = Seconds(interstitialLoadMinSeconds, 0, defaults.interstitialLoadMinSeconds, nameof(interstitialLoadMinSeconds));
        interstitialLoadMaxSeconds = Seconds(interstitialLoadMaxSeconds, 0, defaults.interstitialLoadMaxSeconds, nameof(interstitialLoadMaxSeconds));
        interstitialCloseDelaySeconds = Seconds(interstitialCloseDelaySeconds, 0, defaults.interstitialCloseDelaySeconds, nameof(interstitialCloseDelaySeconds));
        interstitialAutoCloseSeconds = Seconds(interstitialAutoCloseSeconds, 0, defaults.interstitialAutoCloseSeconds, nameof(interstitialAutoCloseSeconds));
        bannerLoadMinSeconds = Seconds(bannerLoadMinSeconds, 0, defaults.bannerLoadMinSeconds, nameof(bannerLoadMinSeconds));
        bannerLoadMaxSeconds = Seconds(bannerLoadMaxSeconds, 0, defaults.bannerLoadMaxSeconds, nameof(bannerLoadMaxSeconds));

        rewardLoadMaxSeconds = Math.Max(rewardLoadMinSeconds, rewardLoadMaxSeconds);
        interstitialLoadMaxSeconds = Math.Max(interstitialLoadMinSeconds, interstitialLoadMaxSeconds);
        bannerLoadMaxSeconds = Math.Max(bannerLoadMinSeconds, bannerLoadMaxSeconds);
    }

    static float Seconds(float value, float min, float fallback, string name)
    {
        float bounded = float.IsNaN(value) ? fallback : Math.Clamp(value, min, MaxSeconds);
        if (bounded != value) Moved(name, value.ToString(CultureInfo.InvariantCulture), bounded.ToString(CultureInfo.InvariantCulture));
        return bounded;
    }

    static double Bound(double value, double min, double max, double fallback, string name)
    {
        double bounded = double.IsNaN(value) ? fallback : Math.Clamp(value, min, max);
        if (bounded != value) Moved(name, value.ToString(CultureInfo.InvariantCulture), bounded.ToString(CultureInfo.InvariantCulture));
        return bounded;
    }

    static void Moved(string name, string value, string bounded) =>
        Log.Warning("ad network: " + name + " " + value + " is out of range, using " + bounded);
}
