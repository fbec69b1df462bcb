namespace VukoGames.ad;

/// <summary>The mediation adapter's settings in the record's extraInfo.</summary>
public class IronSourceExtraConfig
{
    public int bannerWidth;
    public int bannerHeight;
    public string bannerSize;
    /// <summary>1 top, 2 bottom.</summary>
    public int bannerPosition;
}
