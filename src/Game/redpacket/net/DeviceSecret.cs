using BlockPuzzle.Engine;

namespace vuko;

/// <summary>
/// The secret the cash server gives this device at its first login (the response header <see cref="Header"/>),
/// kept in the preferences and sent back in the same header with every later cash and wheel request: with it the
/// device's identifier alone no longer speaks for the player. A server that never gives one is never sent one.
/// It is never logged, uploaded or reported.
/// <para>
/// The first request that carries a new secret makes it the device's for good (the server refuses the device without
/// it from then on), so none is sent before the secret's write is on disk (<see cref="Waiting"/>): a game killed
/// between the answer and the disk must still be able to log in without it and be given another.
/// </para>
/// </summary>
public static class DeviceSecret
{
    public const string Header = "deviceSecret";
    public const string PreferenceKey = "__CashDeviceSecret__";

    static readonly BlockPuzzle.Game.Net.DiskWait Write = new("the device's secret");

    /// <summary>The stored secret, or null before the server gave one.</summary>
    public static string Stored
    {
        get
        {
            var s = Preferences.GetString(PreferenceKey, "");
            return string.IsNullOrEmpty(s) ? null : s;
        }
    }

    /// <summary>
    /// True while the secret the server gave in this run is not yet on disk: requests to the cash and wheel servers
    /// wait (their lanes hold them) until it is.
    /// </summary>
    public static bool Waiting => Write.Waiting;

    /// <summary>Keeps a secret the server sent (main thread); anything that is not one is ignored.</summary>
    public static void Store(string secret)
    {
        if (!IsWellFormed(secret) || secret == Stored) return;
        Preferences.SetString(PreferenceKey, secret);
        Write.ForLastWrite();
        Log.Info("cash: the server gave this device its secret");
    }

    /// <summary>Base64url text of a sensible length: what the server gives, and nothing a header could not carry.</summary>
    public static bool IsWellFormed(string secret)
    {
        if (string.IsNullOrEmpty(secret) || secret.Length < 16 || secret.Length > 128) return false;
        foreach (char c in secret)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }
}
