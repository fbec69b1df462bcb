namespace BlockPuzzle.Engine.Desktop;

/// <summary>Runs a world in a native window until it is closed, the world quits, or the frame limit is reached.</summary>
public static class DesktopHost
{
    /// <summary>Statistics of the current or last run.</summary>
    public static FrameStats LastStats { get; private set; }

    /// <summary>True while the running window has the input focus.</summary>
    public static bool HasFocus => _game?.HasFocus ?? false;

    static HostGame _game;
    static (DesktopOptions Options, Task<FontLibrary> Fonts)? _prepared;

    /// <summary>
    /// Starts on workers what a window of these options needs before its first frame and that needs no window: its
    /// native libraries loaded, its fonts read and parsed. Called before the scene is built, so that it runs
    /// meanwhile; <see cref="Run"/> with the same options takes it over. Optional.
    /// </summary>
    public static void Prepare(DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var fonts = Task.Run(() =>
        {
            NativeWarmUp.Load();
            return FontLibrary.Load(options);
        });
        _prepared = (options, fonts);
    }

    /// <summary>The fonts <see cref="Prepare"/> started for these options, or null.</summary>
    internal static FontLibrary TakeFonts(DesktopOptions options)
    {
        if (_prepared is not { } p || p.Options != options) return null;
        _prepared = null;
        try { return p.Fonts.Result; }
        catch (AggregateException e)
        {
            Log.Exception(e.GetBaseException());
            return null;
        }
    }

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
        // The pictures the scene paints on first use are painted now on workers, while the window opens: most of
        // those the first frame shows are then ready for it.
        Picture.PaintPendingInBackground(PaintingWorkers);
        return Run(options, Task.FromResult(world), onFrame);
    }

    /// <summary>How many pool threads paint the waiting pictures while the window opens.</summary>
    public static int PaintingWorkers => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>
    /// As <see cref="Run(DesktopOptions, World, Action{World})"/>, for a world still being built on a worker: the
    /// window opens meanwhile and takes the world over (this thread becomes its main thread) before the world's first
    /// frame. A world that fails to build ends the run as a failed window does.
    /// </summary>
    public static int Run(DesktopOptions options, Task<World> world, Action<World> onFrame = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        options ??= new DesktopOptions();
        try
        {
            using var game = new HostGame(options, world, onFrame);
            _game = game;
            LastStats = game.Stats;
            game.Run();
            var ran = game.World;
            if (ran != null && !ran.QuitRequested) ran.Quit();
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
