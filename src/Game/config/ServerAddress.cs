using System.Globalization;
using System.Net;

namespace BlockPuzzle.Game
{
    /// <summary>
    /// The embedded servers' address. The packaged documents name the default one (127.0.0.1:18630); when the
    /// servers run elsewhere (another port chosen, or a free one taken because the default was in use), the
    /// loopback addresses in those documents follow, so the game talks to its own servers and to nothing else.
    /// </summary>
    public static class ServerAddress
    {
        /// <summary>The address the packaged documents name.</summary>
        public const string Packaged = "127.0.0.1:18630";

        /// <summary>Where the embedded servers run in this run (or, without them, where the game expects them).</summary>
        public static string Current => LaunchOptions.Current?.ServerAddress ?? Packaged;

        /// <summary>The text with every "http://127.0.0.1:18630/" pointed at the current address; null stays null.</summary>
        public static string Follow(string text)
        {
            var current = Current;
            if (text == null || current == Packaged) return text;
            return text.Replace("http://" + Packaged + "/", "http://" + current + "/", StringComparison.Ordinal);
        }

        /// <summary>
        /// Reads "HOST:PORT" (or "http://HOST:PORT"): a loopback address, since the embedded servers hold the
        /// player's money and must not be reachable from the network. "localhost" becomes 127.0.0.1; port 0
        /// takes a free port. False with a one-line reason otherwise.
        /// </summary>
        public static bool TryParse(string value, out string address, out string error)
        {
            address = null;
            error = null;
            var text = (value ?? "").Trim();
            if (text.StartsWith("http://", StringComparison.OrdinalIgnoreCase)) text = text[7..].TrimEnd('/');
            if (!Uri.TryCreate("http://" + text, UriKind.Absolute, out var uri) || uri.AbsolutePath != "/" || uri.Query.Length > 0
                || !string.IsNullOrEmpty(uri.UserInfo) || text.Length == 0)
            {
                error = "takes HOST:PORT, e.g. 127.0.0.1:18700";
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
                error = "must be a loopback address (127.0.0.1 or [::1]): the servers are not meant for the network";
                return false;
            }
            address = (ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "[" + ip + "]" : ip.ToString())
                + ":" + uri.Port.ToString(CultureInfo.InvariantCulture);
            return true;
        }
    }
}
