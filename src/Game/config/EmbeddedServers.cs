namespace BlockPuzzle.Game;

/// <summary>
/// Where the game's embedded reference servers listen. Addresses built into the game that name the default
/// loopback address follow the servers when they run elsewhere (another port, say).
/// </summary>
public static class EmbeddedServers
{
    /// <summary>The address the embedded servers take unless told otherwise.</summary>
    public const string DefaultBaseUrl = "http://127.0.0.1:18630";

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
}
