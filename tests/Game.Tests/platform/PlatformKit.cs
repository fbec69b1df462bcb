using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Tests.platform;

/// <summary>A fresh world, an empty preference store, a temporary data directory, a chosen system language and the log lines.</summary>
public sealed class PlatformKit : IDisposable
{
    readonly LaunchOptions _saved = LaunchOptions.Current;
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "bp-platform-" + Guid.NewGuid().ToString("N"));
    public readonly List<(LogKind Kind, string Message)> Lines = new();
    public World World { get; private set; }

    public PlatformKit(string lang = "en")
    {
        Preferences.Store = new MemoryPreferenceStore();
        LaunchOptions.Current = new LaunchOptions { DataDir = DataDir, Lang = lang };
        Restart();
    }

    /// <summary>A new run on the same data directory and preferences.</summary>
    public void Restart()
    {
        World = World.Create();
        Log.ResetHooks();
        Log.MessageReceived += (m, _, k) => Lines.Add((k, m));
    }

    public string Lang { set => LaunchOptions.Current.Lang = value; }

    public bool Logged(LogKind kind, string text) => Lines.Any(l => l.Kind == kind && l.Message.Contains(text));

    public void Dispose()
    {
        Log.ResetHooks();
        LaunchOptions.Current = _saved;
        Preferences.Store = new MemoryPreferenceStore();
        try { if (Directory.Exists(DataDir)) Directory.Delete(DataDir, true); } catch (IOException) { }
        try { if (File.Exists(DataDir)) File.Delete(DataDir); } catch (IOException) { }
    }
}
