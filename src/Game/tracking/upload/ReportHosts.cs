using System.Reflection;
using BlockPuzzle.Engine;
using BlockPuzzle.Game;

namespace VukoGames.Net;

/// <summary>
/// The report servers' addresses: hosts from the build (EventReportHost, ErrorReportHost) with the fixed
/// paths "/event" and "/MusicError". A host on the embedded servers' default address follows those servers.
/// </summary>
public static class ReportHosts
{
    public const string EventPath = "/event";
    public const string ErrorPath = "/MusicError";

    static string _eventUrl, _errorUrl;

    static ReportHosts()
    {
        World.WorldCreated += _ => Use(null, null);
    }

    /// <summary>Where event uploads go.</summary>
    public static string EventUrl => _eventUrl ?? EmbeddedServers.Follow(BuildSetting("EventReportHost") + EventPath);

    /// <summary>Where error reports go.</summary>
    public static string ErrorUrl => _errorUrl ?? EmbeddedServers.Follow(BuildSetting("ErrorReportHost") + ErrorPath);

    /// <summary>Sends this run's uploads elsewhere (null keeps the build's address); a new world forgets it.</summary>
    public static void Use(string eventUrl, string errorUrl)
    {
        _eventUrl = eventUrl;
        _errorUrl = errorUrl;
    }

    static string BuildSetting(string key)
    {
        foreach (var a in typeof(ReportHosts).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == key && !string.IsNullOrWhiteSpace(a.Value))
            {
                var host = a.Value.Trim().TrimEnd('/');
                // The build refuses any other; a host that still gets here would carry identifiers in the clear.
                if (PhoneWheel.Net.PhoneWheelNetWorkManager.IsSecureOrLoopback(host)) return host;
                Log.Error("uploads: the build's " + key + " is neither https:// nor on this machine; uploads go to the embedded servers");
                break;
            }
        return EmbeddedServers.DefaultBaseUrl;
    }
}
