using System.Globalization;
using System.Text;
using BlockPuzzle.Engine;

namespace VukoGames.Utils;

/// <summary>Identifiers, time and small text helpers shared by the framework.</summary>
public static class GameUtils
{
    public const string CommonUtils_UDID = "__CommonUtils_UDID___";
    public const string AccountKey = "vuko_account";
    public const long DAY_IN_MILLIS = 86400000L;
    public const long HOUR_IN_MILLIS = 3600000L;
    public const long MINUTE_IN_MILLIS = 60000L;
    public static readonly DateTime Jan1st1970 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    static readonly object UdidGate = new();

    /// <summary>The player's A/B label; "" when none was stored.</summary>
    public static string GetUserLabel()
    {
        // Attached to every record: a stored label that is no short single-line name (left by an older
        // build that took any label) is not sent on.
        var label = Preferences.GetString("userLabel", "");
        return OutsideText.Problem(label, OutsideText.MaxLabelLength) == null ? label : "";
    }

    /// <summary>Milliseconds since 1970-01-01 UTC, fractions dropped.</summary>
    public static long CurrentTimeMillis() => (long)(BlockPuzzle.Engine.WallClock.UtcNow - Jan1st1970).TotalMilliseconds;

    /// <summary>
    /// A flat JSON object of the map in its enumeration order: "{\"k\": \"v\",\"k2\": \"v2\"}". Keys and values
    /// go in as they are (the receiving servers expect exactly this text).
    /// </summary>
    public static string DictionaryToJson(IDictionary<string, string> map)
    {
        var sb = new StringBuilder("{");
        bool first = true;
        if (map != null)
        {
            foreach (var kv in map)
            {
                if (!first) sb.Append(',');
                first = false;
                sb.Append('"').Append(kv.Key).Append("\": \"").Append(kv.Value).Append('"');
            }
        }
        return sb.Append('}').ToString();
    }

    /// <summary>"" for null or empty, otherwise the text with its first character upper-cased.</summary>
    public static string Capitialize(string s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        return char.ToUpper(s[0], CultureInfo.InvariantCulture) + s.Substring(1);
    }

    /// <summary>The Android ID when the device gives one, else an account ID generated once and stored.</summary>
    public static string GetAccount()
    {
        var idfa = DeviceUtils.getDeviceIdfa();
        if (!string.IsNullOrEmpty(idfa)) return idfa;
        lock (UdidGate)
        {
            var stored = Preferences.GetString(AccountKey, "");
            if (!string.IsNullOrEmpty(stored)) return stored;
            var account = Guid.NewGuid().ToString("N");
            Preferences.SetString(AccountKey, account);
            return account;
        }
    }

    /// <summary>The device UDID: generated once ("uuid-millis") and kept under "__CommonUtils_UDID___".</summary>
    public static string GetUDID()
    {
        lock (UdidGate)
        {
            if (Preferences.HasKey(CommonUtils_UDID)) return Preferences.GetString(CommonUtils_UDID);
            var udid = NewUDID();
            Preferences.SetString(CommonUtils_UDID, udid);
            return udid;
        }
    }

    /// <summary>A fresh UDID text: a random UUID (8-4-4-4-12, lower case), "-", the current milliseconds.</summary>
    public static string NewUDID() =>
        Guid.NewGuid().ToString("D") + "-" + CurrentTimeMillis().ToString(CultureInfo.InvariantCulture);
}
