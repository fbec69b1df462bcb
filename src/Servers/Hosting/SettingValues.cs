using System.Globalization;
using System.Net;

namespace BlockPuzzle.Servers.Hosting;

/// <summary>
/// Checks of the servers' setting values, shared by the command line and the configuration files: each takes the
/// name to blame (an option or a configuration key) and the value, and returns the value as used or throws a
/// <see cref="FormatException"/> whose message names it.
/// </summary>
internal static class SettingValues
{
    /// <summary>One or more listening addresses, separated by ';': http:// or https://, a host (or * / + for all interfaces) and a port.</summary>
    public static string Urls(string name, string value)
    {
        var parts = value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0) throw new FormatException($"{name} needs an address, e.g. http://127.0.0.1:18630");
        foreach (var part in parts)
        {
            int hostStart = part.IndexOf("://", StringComparison.Ordinal) + 3;
            // Kestrel takes * and + for every interface, which Uri does not; they are checked as 0.0.0.0.
            var probe = hostStart > 2 && hostStart < part.Length && part[hostStart] is '*' or '+' ? part[..hostStart] + "0.0.0.0" + part[(hostStart + 1)..] : part;
            if (!Uri.TryCreate(probe, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0
                || !string.IsNullOrEmpty(uri.UserInfo) || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.AbsolutePath != "/")
                throw new FormatException($"{name} takes http:// or https:// addresses with a host and a port, e.g. http://127.0.0.1:18630, not {Shown(part)}");
            if (!HasPort(part, uri)) throw new FormatException($"{name}: {Shown(part)} needs a port");
        }
        return string.Join(';', parts);
    }

    /// <summary>The address games and browsers reach the servers at: http:// or https://, a host, a port or none, a path or none; it ends in '/'.</summary>
    public static string PublicBaseUrl(string name, string value)
    {
        if (!Uri.TryCreate(value.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0
            || !string.IsNullOrEmpty(uri.UserInfo) || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            throw new FormatException($"{name} takes an http:// or https:// address, e.g. https://games.example.com/, not {Shown(value)}");
        var text = uri.GetLeftPart(UriPartial.Path);
        return text.EndsWith('/') ? text : text + "/";
    }

    /// <summary>A path made absolute.</summary>
    public static string Path(string name, string value)
    {
        if (string.IsNullOrWhiteSpace(value)) throw new FormatException($"{name} needs a path");
        try { return System.IO.Path.GetFullPath(value); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new FormatException($"{name}: not a usable path");
        }
    }

    /// <summary>Any text but an empty one.</summary>
    public static string NotEmpty(string name, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new FormatException($"{name} needs a value") : value;

    /// <summary>IP addresses (a list, or one text separated by ',', ';' or spaces).</summary>
    public static List<IPAddress> Addresses(string name, IEnumerable<string> values) =>
        Items(values).Select(v => IPAddress.TryParse(v, out var ip) ? ip : throw new FormatException($"{name} takes IP addresses, not {Shown(v)}")).ToList();

    /// <summary>Networks as address/prefix (a list, or one text separated by ',', ';' or spaces).</summary>
    public static List<IPNetwork> Networks(string name, IEnumerable<string> values) =>
        Items(values).Select(v => IPNetwork.TryParse(v, out var n) ? n : throw new FormatException($"{name} takes networks such as 10.0.0.0/8, not {Shown(v)}")).ToList();

    static IEnumerable<string> Items(IEnumerable<string> values) =>
        values.SelectMany(v => (v ?? "").Split(new[] { ',', ';', ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    static bool HasPort(string text, Uri uri)
    {
        var afterHost = text[(text.IndexOf("://", StringComparison.Ordinal) + 3)..].TrimEnd('/');
        return afterHost.EndsWith(":" + uri.Port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    public static string Shown(string value)
    {
        value ??= "";
        var text = value.Length > 80 ? value[..80] + "…" : value;
        var sb = new System.Text.StringBuilder(text.Length + 2).Append('\'');
        foreach (var c in text) sb.Append(char.IsControl(c) ? '?' : c);
        return sb.Append('\'').ToString();
    }
}
