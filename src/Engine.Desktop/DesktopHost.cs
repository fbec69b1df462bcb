namespace BlockPuzzle.Engine.Desktop;

/// <summary>Runs a world in a native window until it is closed, the world quits, or the frame limit is reached.</summary>
public static class DesktopHost
{
    /// <summary>Statistics of the current or last run.</summary>
    public static FrameStats LastStats { get; private set; }

    /// <summary>True while the running window has the input focus.</summary>
    public static bool HasFocus => _game?.HasFocus ?? false;

    static HostGame _game;

    /// <summary>
    /// Opens the window and runs the loop: each frame the mouse (left button) or first touch and the keys and
    /// typed text go into world.Input, onFrame runs (it sees this frame's input and may add scripted input),
    /// the world steps by the real time elapsed, the scene is drawn and the world's end of frame runs. Returns 0 when the run ends normally (window closed, world quit,
    /// frame limit), 1 when the window could not be opened or the loop failed (logged). Closing the window asks
    /// the world to quit, so its quitting hooks run.
    /// </summary>
    public static int Run(DesktopOptions options, World world, Action<World> onFrame = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        options ??= new DesktopOptions();
        try
        {
            using var game = new HostGame(options, world, onFrame);
            _game = game;
            LastStats = game.Stats;
            game.Run();
            if (!world.QuitRequested) world.Quit();
            return 0;
        }
        catch (Exception e)
        {
            Log.Error("window loop failed: " + e.Message);
            Log.Exception(e);
            return 1;
        }
        finally { _game = null; }
    }
}
