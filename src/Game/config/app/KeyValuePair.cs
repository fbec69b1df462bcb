namespace VukoGames.BuildTools.Config;

/// <summary>A key and a value of a build setting list.</summary>
public class KeyValuePair
{
    public string key = "";
    public string value = "";
}
