using System.Globalization;
using BlockPuzzle.Engine;

namespace VukoGames.Utils;

/// <summary>
/// The size limits of short texts that come from outside the game (labels, channel ids, event names and
/// values composed elsewhere), checked where they enter: a text over its limit is refused, with the reason logged.
/// </summary>
public static class OutsideText
{
    /// <summary>A variant's A/B label, stored and attached to every analytics record.</summary>
    public const int MaxLabelLength = 64;
    /// <summary>A distribution channel id, stored for good at the first start.</summary>
    public const int MaxChannelLength = 64;
    /// <summary>An event's name, and each parameter's name.</summary>
    public const int MaxEventNameLength = 100;
    /// <summary>One parameter value of an event.</summary>
    public const int MaxEventValueLength = 1024;
    /// <summary>The whole text of an event composed outside the game.</summary>
    public const int MaxComposedEventLength = 16 * 1024;

    /// <summary>
    /// Null when the name is acceptable: not longer than max and on one line (no control characters);
    /// otherwise what is wrong with it ("1048576 characters (limit 64)"). Null itself is left to the caller.
    /// </summary>
    public static string Problem(string name, int max)
    {
        if (name == null) return null;
        if (name.Length > max) return TooLong(name.Length, max);
        foreach (var c in name)
            if (LogText.NeedsEscape(c)) return "control characters (" + LogText.Excerpt(name, 40) + ")";
        return null;
    }

    /// <summary>Null when the value is not longer than max, otherwise the reason (any characters are allowed).</summary>
    public static string LengthProblem(string value, int max) =>
        value != null && value.Length > max ? TooLong(value.Length, max) : null;

    static string TooLong(int length, int max) =>
        length.ToString(CultureInfo.InvariantCulture) + " characters (limit " + max.ToString(CultureInfo.InvariantCulture) + ")";
}
