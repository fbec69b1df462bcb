namespace VukoGames.BuildTools.Config;

/// <summary>Per-language settings: the remote game-configuration URL and the analytics key.</summary>
public class LocalizedConfig
{
    public string lang;
    public string configURL;
    public string logo;
    public string iosLangName;
    public string applicationName;
    public string talkingDataKey;
}
