using BlockPuzzle.Engine;

namespace VukoGames.ad.Desktop;

/// <summary>
/// One advertised product of the desktop network (all invented): texts, colours and an icon shape. The texts come
/// in English and, for Chinese systems, in Chinese, as a network serves creatives in the audience's language.
/// </summary>
public sealed record AdCreative(string Name, string Tagline, string CallToAction, Color Top, Color Bottom, Color Accent, AdIconShape Icon,
    string NameZh = null, string TaglineZh = null, string CallToActionZh = null)
{
    /// <summary>The product's name as the ad shows it (<see cref="Name"/> stays its identity in the log).</summary>
    public string ShownName => Pick(Name, NameZh);

    public string ShownTagline => Pick(Tagline, TaglineZh);

    public string ShownCallToAction => Pick(CallToAction, CallToActionZh);

    static string Pick(string en, string zh) => zh != null && AdTexts.Chinese ? zh : en;
}
