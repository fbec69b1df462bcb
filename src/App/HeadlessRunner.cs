using System.Diagnostics;
using BlockPuzzle.Engine;
using BlockPuzzle.Game;

namespace BlockPuzzle.App;

/// <summary>Runs the world without a window: fixed 60 fps steps, as fast as possible or paced to the wall clock.</summary>
public static class HeadlessRunner
{
    public const float Step = 1f / 60f;

    public static int Run(World world, LaunchOptions options, Func<bool> stop = null)
    {
        var clock = Stopwatch.StartNew();
        long frame = 0;

        while (!world.QuitRequested && (options.Frames <= 0 || frame < options.Frames) && !(stop?.Invoke() ?? false))
        {
            // A simulated run awaits network results before each frame (also those asked for while the scene was
            // built), so they arrive at the same frame whatever the machine's speed.
            if (!options.Realtime && !BackgroundWork.WaitAll(TimeSpan.FromSeconds(30)))
                Log.Warning("background work still running after 30 s; the run goes on without it");
            world.Step(Step);
            world.EndFrame();
            frame++;
            if (options.Realtime)
            {
                var due = TimeSpan.FromSeconds(frame * (double)Step);
                var wait = due - clock.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }
        }
        return 0;
    }
}
