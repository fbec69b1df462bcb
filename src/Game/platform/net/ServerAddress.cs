using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Net;

/// <summary>
/// Where the cash and wheel requests may go. Every one of them carries the device's secret, and some a reward token,
/// a withdrawal key or payout details, so they travel over HTTPS, or over plain HTTP to this machine only (as the
/// embedded servers' <c>--server-address</c> has it). A request for an address elsewhere over plain HTTP is not
/// sent: it fails as if the server could not be reached, and the run says so once per server and address.
/// </summary>
public static class ServerAddress
{
    static readonly HashSet<string> Warned = new();

    static ServerAddress()
    {
        World.WorldCreated += _ =>
        {
            lock (Warned) Warned.Clear();
        };
    }

    /// <summary>True for an absolute https address, or an http one on this machine (a loopback address or "localhost").</summary>
    public static bool IsSecureOrLoopback(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
    }

    /// <summary>
    /// True when a request may go to the address; otherwise false, with one warning line the first time in a run
    /// for that server and address (its scheme and host only).
    /// </summary>
    public static bool MaySend(string server, string address)
    {
        if (IsSecureOrLoopback(address)) return true;
        string where = Uri.TryCreate(address, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Authority) : "an address that is no URL";
        bool first;
        lock (Warned) first = Warned.Add(server + "\n" + where);
        if (first)
            Log.Warning(server + ": " + LogText.Excerpt(where, 200) + " is neither https nor on this machine; nothing is sent to it " +
                        "(the device's secret and rewards travel only over https, or plain http to this machine)");
        return false;
    }
}
