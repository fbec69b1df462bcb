namespace BlockPuzzle.Servers;

/// <summary>How the reference servers run: where they listen and which documents they serve.</summary>
public sealed class ReferenceServerOptions
{
    /// <summary>Default port of the reference servers on loopback.</summary>
    public const int DefaultPort = 18630;

    /// <summary>Listening address; port 0 picks a free port (read it back from the handle).</summary>
    public string Url { get; set; } = "http://127.0.0.1:" + DefaultPort;

    /// <summary>A game-configuration document to serve instead of the built-in one; read at every request.</summary>
    public string GameConfigFile { get; set; }

    /// <summary>
    /// Supplies the game-configuration text per request (wins over the file); null answers 503, as a server
    /// that has no configuration to give. Runs on the server's threads.
    /// </summary>
    public Func<string> GameConfigDocument { get; set; }

    /// <summary>Writes the servers' request log to the console (on when run alone).</summary>
    public bool LogRequests { get; set; }
}
