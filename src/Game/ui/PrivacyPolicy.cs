using System.Diagnostics;
using System.Reflection;
using BlockPuzzle.Engine;
using BlockPuzzle.Game;

/// <summary>
/// The privacy policy: the game's own document in Chinese and English (packaged, shown in a page of the game), and
/// its web address (the build property PrivacyPolicyUrl; by default the page our servers serve), opened in the
/// system browser when there is one.
/// </summary>
public static class PrivacyPolicy
{
    public const string DefaultUrl = EmbeddedServers.DefaultBaseUrl + "/privacy";
    public const string DocumentPath = "Privacy/";
    /// <summary>The desktop's opener of web addresses.</summary>
    public const string Opener = "xdg-open";

    /// <summary>The address the build was given.</summary>
    public static string Url { get; } = ReadBuildSetting();

    static string ReadBuildSetting()
    {
        foreach (var a in typeof(PrivacyPolicy).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == "PrivacyPolicyUrl" && !string.IsNullOrWhiteSpace(a.Value)) return a.Value.Trim();
        return DefaultUrl;
    }

    /// <summary>"cn" for a Chinese interface, "en" for every other one.</summary>
    public static string Language => SystemLanguage.IsChinese(SystemLanguage.Current) ? "cn" : "en";

    /// <summary>
    /// The address to open for an interface language: the build's address, pointed at where our servers run when it
    /// names them, with the language asked for when the address asks for nothing else.
    /// </summary>
    public static string AddressFor(string url, string lang)
    {
        var address = EmbeddedServers.Follow(url ?? "");
        return address.Contains('?') || address.Contains('#') ? address : address + "?lang=" + lang;
    }

    /// <summary>The packaged policy of a language ("cn" or "en"; any other falls back to English), or null.</summary>
    public static string Document(string lang)
        => Resources.LoadText(DocumentPath + lang) ?? (lang == "en" ? null : Resources.LoadText(DocumentPath + "en"));

    /// <summary>True for an absolute http or https address, the only kind handed to the browser.</summary>
    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp);

    /// <summary>The opener's path when the desktop has one on its search path and a display to show a browser on.</summary>
    public static string FindOpener()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, Opener);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// Starts the desktop's opener with the address as its one argument (no shell reads it). Without an opener the
    /// page of the game is all there is, which the log says once.
    /// </summary>
    public static void OpenInBrowser(string url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning("privacy policy address is not a web address; not opened");
            return;
        }
        var opener = FindOpener();
        if (opener == null)
        {
            Log.Info("no web browser to open the privacy policy in; it is shown in the game");
            return;
        }
        // The browser's own chatter stays out of the game's log.
        var start = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(url);
        var process = Process.Start(start);
        if (process == null) return;
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) =>
        {
            // The opener finds no browser on some desktops; the page in the game is shown either way.
            if (process.ExitCode != 0) Log.Info("the browser did not open the privacy policy (opener exit code " + process.ExitCode + ")");
            process.Dispose();
        };
    }
}
