namespace VukoGames.i18n;

/// <summary>A language document ("Lang/cn", "Lang/en").</summary>
public class LocalizationData
{
    public string fontPath;
    public LocalizationItem[] items;
}
