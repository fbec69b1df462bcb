using System.Runtime.InteropServices;

namespace BlockPuzzle.Engine.Desktop;

/// <summary>
/// Tells the window system the smallest size the window may be made (the desktop window is an SDL window, whose
/// library the window backend has loaded). Where that cannot be done, the resize handler brings a smaller window
/// back to the minimum instead.
/// </summary>
static class MinimumWindowSize
{
    [DllImport("libSDL2-2.0.so.0", EntryPoint = "SDL_SetWindowMinimumSize")]
    static extern void SetLinux(IntPtr window, int width, int height);

    [DllImport("SDL2", EntryPoint = "SDL_SetWindowMinimumSize")]
    static extern void SetOther(IntPtr window, int width, int height);

    public static void Apply(IntPtr window, int width, int height)
    {
        if (window == IntPtr.Zero) return;
        try
        {
            if (OperatingSystem.IsLinux()) SetLinux(window, width, height);
            else SetOther(window, width, height);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info("window: minimum size left to the resize handler (" + e.GetType().Name + ")");
        }
    }
}
