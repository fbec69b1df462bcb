using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Tests.platform;

/// <summary>A fresh world, an empty preference store, a private data directory, a chosen system language and the log lines.</summary>
public sealed class PlatformKit : IDisposable
{
    readonly TestHost _host;
    public readonly List<(LogKind Kind, string Message)> Lines = new();

    public PlatformKit(string lang = "en")
    {
        _host = new TestHost("platform", 0, lang);
        Listen();
    }

    public string DataDir => _host.DataDir;
    public World World => _host.World;

    /// <summary>A new run on the same data directory and preferences.</summary>
    public void Restart()
    {
        _host.Restart();
        Listen();
    }

    void Listen() => Log.MessageReceived += (m, _, k) => Lines.Add((k, m));

    public string Lang { set => LaunchOptions.Current.Lang = value; }

    public bool Logged(LogKind kind, string text) => Lines.Any(l => l.Kind == kind && l.Message.Contains(text));

    public void Dispose() => _host.Dispose();
}
