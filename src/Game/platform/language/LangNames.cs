namespace VukoGames.i18n;

/// <summary>The names document of a language ("Lang/name/cn").</summary>
public class LangNames
{
    public string[] names = Array.Empty<string>();
}
