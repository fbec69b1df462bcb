using BlockPuzzle.Engine;
using BlockPuzzle.Engine.Desktop;
using BlockPuzzle.Game;

namespace BlockPuzzle.App;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args is [Sim.SimCommand.WorkerVerb]) return Sim.SimWorker.Run();
        if (args is ["sim", ..]) return Simulate(args[1..]);
        if (args is ["soak", ..]) return SoakRun(args[1..]);
        if (args is ["verify-durability", "--data-dir", var checkedDir, "--journal", var journal])
            return Durability.DurabilityCheck.Run(Path.GetFullPath(checkedDir), Path.GetFullPath(journal), Console.Out);
        var options = CommandLine.Parse(args, out var error, out var help);
        if (help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options == null)
        {
            Console.Error.WriteLine("blockpuzzle: " + error);
            Console.Error.WriteLine("try --help");
            return 2;
        }
        LaunchOptions.Current = options;
        // A simulated run stamps its log with the simulated time of day (0:00:00 until its world exists), so that a
        // seed reproduces the log byte for byte; other runs stamp the machine's time.
        World simulated = null;
        if (options.Headless && !options.Realtime) Log.Clock = () => DateTime.MinValue.AddSeconds(Volatile.Read(ref simulated)?.Clock.RealTime ?? 0);
        try
        {
            Directory.CreateDirectory(options.DataDir);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"blockpuzzle: cannot use the data directory {options.DataDir}: {e.Message}");
            return 1;
        }

        // One run per data directory, taken before anything in it (or the log) is written.
        DataDirectoryLock dataLock;
        string lockProblem = null;
        try
        {
            dataLock = DataDirectoryLock.TryAcquire(options.DataDir);
            if (dataLock == null)
            {
                Console.Error.WriteLine($"blockpuzzle: another instance is running on the data directory {options.DataDir}; close it first, or give this one another --data-dir");
                return 1;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A directory where not even the lock file can be written leaves nothing to overwrite; the game runs on memory.
            dataLock = null;
            lockProblem = e.Message;
        }

        using (dataLock)
        {
            if (options.LogFile != null)
            {
                try
                {
                    Log.OpenFile(options.LogFile);
                }
                catch (Exception e)
                {
                    Console.Error.WriteLine($"blockpuzzle: --log: cannot open {options.LogFile}: {LogText.Excerpt(e.Message, 200)}");
                    return 2;
                }
            }
            if (lockProblem != null)
                Log.Warning($"data directory {options.DataDir} cannot be locked ({LogText.Excerpt(lockProblem)}); another run could use it at the same time");
            try
            {
                return Run(options, world => Volatile.Write(ref simulated, world));
            }
            catch (Exception e)
            {
                Log.Exception(e);
                return 1;
            }
            finally
            {
                Log.CloseFile();
            }
        }
    }

    /// <summary>The balance report: exit codes as the game's (0 done, 1 failure, 2 bad arguments).</summary>
    static int Simulate(string[] args)
    {
        var options = CommandLine.ParseSim(args, out var error, out var help);
        if (help)
        {
            Console.Out.WriteLine(CommandLine.SimUsage);
            return 0;
        }
        if (options == null)
        {
            Console.Error.WriteLine("blockpuzzle sim: " + error);
            Console.Error.WriteLine("try blockpuzzle sim --help");
            return 2;
        }
        return Sim.SimCommand.Run(options, Console.Error);
    }

    /// <summary>The soak: exit codes as the game's (0 passed, 1 failed or a figure out of bounds, 2 bad arguments).</summary>
    static int SoakRun(string[] args)
    {
        var options = CommandLine.ParseSoak(args, out var error, out var help);
        if (help)
        {
            Console.Out.WriteLine(CommandLine.SoakUsage);
            return 0;
        }
        if (options == null)
        {
            Console.Error.WriteLine("blockpuzzle soak: " + error);
            Console.Error.WriteLine("try blockpuzzle soak --help");
            return 2;
        }
        return Soak.SoakCommand.Run(options, Console.Out, Console.Error);
    }

    static int Run(LaunchOptions options, Action<World> simulating)
    {
        if (!options.Headless) return RunWindow(options);
        using var preferences = AppServices.OpenPreferences(options.DataDir);
        using var servers = AppServices.StartServers(options);
        var world = World.Create(options.Seed);
        world.Drawn = !options.Headless;
        // A simulated run sees dates from today's midnight advancing with the fixed step, so a seed reproduces it.
        if (options.Headless && !options.Realtime)
        {
            WallClock.Simulate(world, DateTime.Today.ToUniversalTime());
            simulating(world);
        }
        AppServices.Start(world, options);
        int code = HeadlessRunner.Run(world, options);
        End(world);
        return code;
    }

    static void End(World world)
    {
        world.Quit();
        world.Shutdown();
        BlockPuzzle.Game.Android.Desktop.DesktopAndroidSide.Shutdown();
        // Reports of the last frames may still be on their way; give them a moment before the servers stop.
        VukoGames.Net.HttpReport.WaitForUploads(TimeSpan.FromSeconds(2));
    }

    /// <summary>
    /// A window run: the preferences open, the servers start and the scene is built on a worker while this thread
    /// opens the window (its fonts and libraries loading on another); the window then takes the world over.
    /// </summary>
    static int RunWindow(LaunchOptions options)
    {
        var desktop = AppServices.WindowOptions(options);
        GameResources.Register(); // the window's fonts are among the packaged resources
        DesktopHost.Prepare(desktop);
        IDisposable preferences = null, servers = null;
        var built = Task.Run(() =>
        {
            preferences = AppServices.OpenPreferences(options.DataDir);
            servers = AppServices.StartServers(options);
            var world = World.Create(options.Seed);
            AppServices.Start(world, options);
            Picture.PaintPendingInBackground(DesktopHost.PaintingWorkers);
            return world;
        });
        try
        {
            int code = DesktopHost.Run(desktop, built);
            // A window that could not open leaves the world to finish building before anything is closed.
            try { built.Wait(); } catch (AggregateException) { return 1; }
            End(built.Result);
            return code;
        }
        finally
        {
            servers?.Dispose();
            preferences?.Dispose();
        }
    }
}
