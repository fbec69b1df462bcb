using BlockPuzzle.Engine;

/// <summary>
/// The milestones the pages send. Until the analytics fan-out is wired in, they are only logged and remembered
/// for the run, so the places that send them are in their final position already.
/// </summary>
internal static class Milestones
{
    public const string HomeShowFirst = "mlp_new_user_home_show_first";
    public const string StartGameFirst = "mlp_new_user_start_game_first";

    static readonly List<string> _sent = new();

    static Milestones()
    {
        World.WorldCreated += _ => _sent.Clear();
    }

    /// <summary>Milestones sent in this world, in order.</summary>
    public static IReadOnlyList<string> Sent => _sent;

    /// <summary>A new-user milestone: sent once per installation.</summary>
    public static void Track(string key)
    {
        var marker = "mlp_sent_" + key;
        if (Preferences.HasKey(marker)) return;
        Preferences.SetInt(marker, 1);
        _sent.Add(key);
        Log.Info("milestone " + key);
    }
}
