namespace VukoGames.i18n;

/// <summary>One key and its text in a language document.</summary>
public class LocalizationItem
{
    public string key;
    public string value;
}
