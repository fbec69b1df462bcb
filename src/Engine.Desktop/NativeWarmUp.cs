using System.Runtime.InteropServices;

namespace BlockPuzzle.Engine.Desktop;

/// <summary>
/// Loads the window's native libraries ahead of the window (from the same places the window's loaders take them,
/// so that their later loads find them loaded): the SDL and OpenAL copies beside the game, the system's OpenGL.
/// </summary>
static class NativeWarmUp
{
    public static void Load()
    {
        var here = AppContext.BaseDirectory;
        foreach (var name in new[] { "libSDL2-2.0.so.0", "libopenal.so" })
        {
            var path = Path.Combine(here, name);
            if (File.Exists(path)) NativeLibrary.TryLoad(path, out _);
        }
        if (OperatingSystem.IsLinux())
            foreach (var name in new[] { "libGL.so.1", "libGLX_mesa.so.0" }) NativeLibrary.TryLoad(name, out _);
    }
}
