using BlockPuzzle.Engine;
using BlockPuzzle.Game;

namespace BlockPuzzle.App;

public static class Program
{
    public static int Main(string[] args)
    {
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
        try
        {
            Directory.CreateDirectory(options.DataDir);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"blockpuzzle: cannot use the data directory {options.DataDir}: {e.Message}");
            return 1;
        }
        if (options.LogFile != null) Log.OpenFile(options.LogFile);
        try
        {
            return Run(options);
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

    static int Run(LaunchOptions options)
    {
        using var store = AppServices.OpenPreferences(options.DataDir);
        using var servers = AppServices.StartServers(options);
        var world = World.Create(options.Seed);
        // A simulated run sees dates from today's midnight advancing with the fixed step, so a seed reproduces it.
        if (options.Headless && !options.Realtime) WallClock.Simulate(world, DateTime.Today.ToUniversalTime());
        AppServices.Start(world, options);
        int code = options.Headless ? HeadlessRunner.Run(world, options) : AppServices.RunWindow(world, options);
        world.Quit();
        world.Shutdown();
        // Reports of the last frames may still be on their way; give them a moment before the servers stop.
        VukoGames.Net.HttpReport.WaitForUploads(TimeSpan.FromSeconds(2));
        return code;
    }
}
