using BlockPuzzle.Engine;

/// <summary>
/// Where the puzzle hands its milestone events and its configuration start-up to the analytics and configuration
/// services. Until those services are wired into this build, the events are logged and kept for the run.
/// </summary>
internal static class GameMilestones
{
    static readonly List<(string Key, Dictionary<string, string> Parameters)> _sent = new();

    static GameMilestones() => World.WorldCreated += _ => _sent.Clear();

    /// <summary>Events sent in this world, in order.</summary>
    public static IReadOnlyList<(string Key, Dictionary<string, string> Parameters)> Sent => _sent;

    public static void Send(string key, Dictionary<string, string> parameters)
    {
        _sent.Add((key, parameters));
        Log.Info("milestone " + key);
    }

    public static void StartConfiguration(GameController controller) { }
}
