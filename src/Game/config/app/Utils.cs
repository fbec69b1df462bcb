namespace VukoGames.BuildTools.Config;

public static class Utils
{
    /// <summary>"" for null or empty, otherwise s with its first character upper-cased.</summary>
    public static string Capitialize(string s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        return char.ToUpperInvariant(s[0]) + s.Substring(1);
    }
}
