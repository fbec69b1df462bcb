namespace VukoGames.i18n;

/// <summary>How a <see cref="LangText"/> is sized in one language.</summary>
public class LangTextConfig
{
    public string langName;
    public bool bestFit;
    public int fontSize;
    public int height;
}
