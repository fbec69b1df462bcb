using System.Globalization;
using System.Net;

namespace BlockPuzzle.Game;

/// <summary>
/// Where the game's embedded reference servers listen. Addresses built into the game and the packaged documents
/// that name the default loopback address follow the servers when they run elsewhere (another port chosen, or a
/// free one taken because the default was held by another program), so the game talks to its own servers only.
/// </summary>
public static class EmbeddedServers
{
    /// <summary>The HOST:PORT the embedded servers take unless told otherwise.</summary>
    public const string DefaultAddress = "127.0.0.1:18630";

    /// <summary>The address the embedded servers take unless told otherwise.</summary>
    public const string DefaultBaseUrl = "http://" + DefaultAddress;

    static string _baseUrl = DefaultBaseUrl;

    /// <summary>The address the embedded servers listen on in this process (no trailing slash).</summary>
    public static string BaseUrl
    {
        get => Volatile.Read(ref _baseUrl);
        set => Volatile.Write(ref _baseUrl, string.IsNullOrWhiteSpace(value) ? DefaultBaseUrl : value.Trim().TrimEnd('/'));
    }

    /// <summary>The url with the default loopback address replaced by the one in use; any other url as it is.</summary>
    public static string Follow(string url)
    {
        if (string.IsNullOrEmpty(url)) return url;
        if (!url.StartsWith(DefaultBaseUrl, StringComparison.OrdinalIgnoreCase)) return url;
        var rest = url.Substring(DefaultBaseUrl.Length);
        // "http://127.0.0.1:186300" is another port, not ours.
        if (rest.Length > 0 && rest[0] != '/' && rest[0] != '?') return url;
        return BaseUrl + rest;
    }

    /// <summary>A packaged document's text with every "http://127.0.0.1:18630/" pointed at the address in use.</summary>
    public static string FollowIn(string text)
    {
        var current = BaseUrl;
        if (string.IsNullOrEmpty(text) || string.Equals(current, DefaultBaseUrl, StringComparison.OrdinalIgnoreCase)) return text;
        return text.Replace(DefaultBaseUrl + "/", current + "/", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>True for an address of servers elsewhere (https://…), which the game reaches and does not start.</summary>
    public static bool IsRemote(string address) => address != null && address.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Reads the servers' address. "https://HOST[:PORT]" names servers elsewhere, on any host (returned as
    /// "https://host[:port]"); "HOST:PORT" or "http://HOST:PORT" the embedded servers, on a loopback address
    /// only, since plain HTTP must not carry the player's money and details over the network ("localhost" becomes
    /// 127.0.0.1; port 0 takes a free port; returned as "HOST:PORT"). False with a one-line reason otherwise.
    /// </summary>
    public static bool TryParseAddress(string value, out string address, out string error)
    {
        address = null;
        error = null;
        var text = (value ?? "").Trim();
        if (text.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return TryParseSecure(text, out address, out error);
        if (text.StartsWith("http://", StringComparison.OrdinalIgnoreCase)) text = text[7..].TrimEnd('/');
        if (text.Length == 0 || !Uri.TryCreate("http://" + text, UriKind.Absolute, out var uri) || uri.AbsolutePath != "/"
            || uri.Query.Length > 0 || !string.IsNullOrEmpty(uri.UserInfo))
        {
            error = "takes HOST:PORT on loopback, e.g. 127.0.0.1:18700, or https://HOST[:PORT]";
            return false;
        }
        if (!text.EndsWith(":" + uri.Port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal))
        {
            error = "needs a port, e.g. 127.0.0.1:18700";
            return false;
        }
        var host = uri.Host;
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) host = "127.0.0.1";
        if (!IPAddress.TryParse(host.Trim('[', ']'), out var ip) || !IPAddress.IsLoopback(ip))
        {
            error = "takes plain HTTP only to a loopback address (127.0.0.1 or [::1]): servers elsewhere are reached with https://HOST[:PORT]";
            return false;
        }
        address = (ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "[" + ip + "]" : ip.ToString())
            + ":" + uri.Port.ToString(CultureInfo.InvariantCulture);
        return true;
    }

    static bool TryParseSecure(string text, out string address, out string error)
    {
        address = null;
        error = null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Host.Length == 0 || uri.AbsolutePath != "/"
            || uri.Query.Length > 0 || uri.Fragment.Length > 0 || !string.IsNullOrEmpty(uri.UserInfo) || uri.Port == 0)
        {
            error = "takes https://HOST[:PORT], e.g. https://games.example.com, with no path";
            return false;
        }
        address = "https://" + uri.Authority.ToLowerInvariant();
        return true;
    }
}
