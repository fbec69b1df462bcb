/*
 * Reads clock_gettime on Linux until it first fails, then Stopwatch for good; readings from either
 * side of that switch cannot be subtracted.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace BlockPuzzle.Engine.Desktop;

/// <summary>The calling thread's CPU time in milliseconds (Linux); elsewhere the wall clock.</summary>
public static class ThreadTime
{
    const int ClockThreadCpuTime = 3;

    /// <summary>
    /// clock_gettime fills seconds first, so the field order matters.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec value);

    static bool _unavailable = !OperatingSystem.IsLinux();

    public static double Ms()
    {
        if (!_unavailable)
        {
            try
            {
                // Zero means success; 2 s and 500,000,000 ns give 2500.
                if (ClockGetTime(ClockThreadCpuTime, out var t) == 0) return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
            // A nonzero result also lands here, and later calls skip the native attempt.
            _unavailable = true;
        }
        return Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
    }
}
