using System.Reflection;

namespace VukoGames.Config;

/// <summary>The application's version text and package identifier, as the phone would report them.</summary>
public static class ApplicationInfo
{
    /// <summary>The package identifier of this build.</summary>
    public const string Identifier = "cn.vuko.game.blockpuzzle";

    static string _version;

    /// <summary>"major.minor.patch" of the executable (the game assembly's when run from tests).</summary>
    public static string Version => _version ??= ReadVersion();

    static string ReadVersion()
    {
        var entry = Assembly.GetEntryAssembly();
        var asm = entry != null && entry.GetName().Name == "blockpuzzle" ? entry : typeof(ApplicationInfo).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+');
            return plus >= 0 ? info.Substring(0, plus) : info;
        }
        var v = asm.GetName().Version ?? new Version(1, 0, 0);
        return $"{v.Major}.{v.Minor}.{Math.Max(v.Build, 0)}";
    }
}
