using System.Diagnostics;
using System.Reflection;
using BlockPuzzle.Engine;

/// <summary>The privacy-policy page: its address comes from the build (property PrivacyPolicyUrl), and it opens in the system browser.</summary>
public static class PrivacyPolicy
{
    public const string FallbackUrl = "https://blockpuzzle.example.org/privacy.html";

    /// <summary>The address the build was given.</summary>
    public static string Url { get; } = ReadBuildSetting();

    static string ReadBuildSetting()
    {
        foreach (var a in typeof(PrivacyPolicy).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == "PrivacyPolicyUrl" && !string.IsNullOrWhiteSpace(a.Value)) return a.Value.Trim();
        return FallbackUrl;
    }

    /// <summary>True for an absolute http or https address, the only kind handed to the browser.</summary>
    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp);

    /// <summary>Starts the desktop's opener with the address as its one argument; no shell reads it.</summary>
    public static void OpenInBrowser(string url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning("privacy policy address is not a web address; not opened");
            return;
        }
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(url);
        using var process = Process.Start(start);
    }
}
