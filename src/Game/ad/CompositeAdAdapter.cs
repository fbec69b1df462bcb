using System.Reflection;
using BlockPuzzle.Engine;
using VukoGames.Config;
using VukoGames.Utils;

namespace VukoGames.ad;

/// <summary>
/// The networks of the configuration, one adapter per record (created by name from the record's adID),
/// and the routing of each request to the adapters whose record serves that ad kind.
/// </summary>
public class CompositeAdAdapter : IAdAdapter
{
    readonly List<IAdAdapter> _adAdapters = new();

    /// <summary>The adapters in the order of the records that produced them.</summary>
    public IReadOnlyList<IAdAdapter> Adapters => _adAdapters;

    public void init(AdConfig[] adConfigs)
    {
        if (adConfigs == null) return;
        foreach (var record in adConfigs)
        {
            if (record == null) continue;
            Log.Info("Initialize Ad:" + record.adID);
            var type = FindAdapterType(GameUtils.Capitialize(record.adID) + "AdAdapter");
            if (type == null)
            {
                Log.Error("AdAdapter is Null![adID=" + record.adID + "]");
                continue;
            }
            var adapter = (IAdAdapter)Activator.CreateInstance(type);
            adapter.init(record.appID, record.appKey, record);
            _adAdapters.Add(adapter);
        }
    }

    /// <summary>The first adapter whose record's adID is exactly adID, or null.</summary>
    public IAdAdapter GetAdAdapter(string adID) =>
        _adAdapters.FirstOrDefault(a => string.Equals(a.getConfig()?.adID, adID, StringComparison.Ordinal));

    // The adapter types the build provides: a public class with exactly that simple name (case-sensitive)
    // implementing IAdAdapter with a parameterless constructor. This assembly is asked first.
    static Type FindAdapterType(string name)
    {
        var own = typeof(CompositeAdAdapter).Assembly;
        foreach (var assembly in new[] { own }.Concat(AppDomain.CurrentDomain.GetAssemblies().Where(a => a != own && !a.IsDynamic)))
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray(); }
            foreach (var t in types)
                if (t.Name == name && !t.IsAbstract && typeof(IAdAdapter).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
                    return t;
        }
        return null;
    }

    static bool Serves(IAdAdapter a, Func<AdConfig, bool> kind) => a.getConfig() is { } c && kind(c);

    IEnumerable<IAdAdapter> Serving(Func<AdConfig, bool> kind) => _adAdapters.Where(a => Serves(a, kind)).ToArray();

    IAdAdapter FirstServing(Func<AdConfig, bool> kind) => _adAdapters.FirstOrDefault(a => Serves(a, kind));

    // The composite is built from records, not from one record.
    public void init(string appID, string appKey, AdConfig config) { }

    public void preloadRewardVideoAd(bool vertical, AdLoadListener listener, bool isIgnoreReady)
    {
        foreach (var a in Serving(c => c.enableReward)) a.preloadRewardVideoAd(vertical, listener, isIgnoreReady);
    }

    public void preloadInterstitialAd(int width, int height, bool vertical, AdLoadListener listener, bool isIgnoreReady)
    {
        foreach (var a in Serving(c => c.enableInterstitial)) a.preloadInterstitialAd(width, height, vertical, listener, isIgnoreReady);
    }

    public void hideBanner()
    {
        foreach (var a in Serving(c => c.enableBanner)) a.hideBanner();
    }

    public void showBannerAd(int width, int height, bool showAtTop, AdShowListener listener) =>
        FirstServing(c => c.enableBanner)?.showBannerAd(width, height, showAtTop, listener);

    public void showInterstitialAd(AdShowListener listener, string position) =>
        _adAdapters.FirstOrDefault(a => Serves(a, c => c.enableInterstitial) && a.canShowInterstitialAd())?.showInterstitialAd(listener, position);

    public void showRewardVideo(AdShowListener listener, string position) =>
        _adAdapters.FirstOrDefault(a => Serves(a, c => c.enableReward) && a.canShowRewardAd())?.showRewardVideo(listener, position);

    public bool canShowRewardAd() => _adAdapters.Any(a => Serves(a, c => c.enableReward) && a.canShowRewardAd());

    public bool canShowInterstitialAd() => _adAdapters.Any(a => Serves(a, c => c.enableInterstitial) && a.canShowInterstitialAd());

    public void showNative(float x, float y, float width, float height, string position) =>
        FirstServing(c => c.enableNative)?.showNative(x, y, width, height, position);

    public void hideNative() => FirstServing(c => c.enableNative)?.hideNative();

    public void showSplash() => FirstServing(c => c.enableSplash)?.showSplash();

    public AdConfig getConfig() => null;
}
