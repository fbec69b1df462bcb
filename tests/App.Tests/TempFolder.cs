namespace BlockPuzzle.App.Tests;

/// <summary>
/// The temporary folders of one test: each asked for under one private root, all deleted with it (made writable
/// first where a test took the rights away), so a test run leaves the temporary root as it found it.
/// </summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "bp-app-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>A new empty folder under the root.</summary>
    public string NewFolder()
    {
        var d = Path.Combine(Root, Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>A copy of a packaged document beside the executable with its loopback port 18630 turned to a closed one.</summary>
    public string WithClosedPort(string packagedFile)
    {
        var path = Path.Combine(NewFolder(), packagedFile);
        File.WriteAllText(path, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, packagedFile)).Replace("127.0.0.1:18630", "127.0.0.1:1"));
        return path;
    }

    public void Dispose()
    {
        try
        {
            if (!OperatingSystem.IsWindows())
                foreach (var d in Directory.EnumerateDirectories(Root, "*", SearchOption.AllDirectories).Prepend(Root))
                    File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(Root, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
