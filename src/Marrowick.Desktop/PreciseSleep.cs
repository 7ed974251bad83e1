using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Marrowick.Desktop;

/// <summary>
/// Sleeps until a <see cref="Stopwatch"/> timestamp with the kernel's precision (tens of microseconds on Linux),
/// where <see cref="Thread.Sleep(TimeSpan)"/> rounds to whole milliseconds. Spinning that last millisecond instead
/// cost a frame paced at 60 Hz a millisecond of a core every frame, more than a still screen's drawing.
/// </summary>
public static class PreciseSleep
{
    private const int ClockMonotonic = 1;
    private const int TimerAbsolute = 1;
    private const int Interrupted = 4; // EINTR

    private static readonly Lazy<bool> Usable = new(Probe);

    /// <summary>Whether <see cref="Until"/> can sleep here (Linux, with the stopwatch on the monotonic clock).</summary>
    public static bool Available => Usable.Value;

    /// <summary>Sleeps until <paramref name="timestamp"/> has passed; false (at once) where it cannot.</summary>
    public static bool Until(long timestamp)
    {
        if (!Available)
        {
            return false;
        }

        var deadline = new TimeSpec { Seconds = timestamp / 1_000_000_000, Nanoseconds = timestamp % 1_000_000_000 };
        int result;
        do
        {
            result = clock_nanosleep(ClockMonotonic, TimerAbsolute, in deadline, IntPtr.Zero);
        }
        while (result == Interrupted);

        return result == 0;
    }

    // The stopwatch counts nanoseconds of CLOCK_MONOTONIC on Linux; anything else keeps the caller's own wait.
    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux() || Stopwatch.Frequency != 1_000_000_000)
        {
            return false;
        }

        try
        {
            var before = Stopwatch.GetTimestamp();
            if (clock_gettime(ClockMonotonic, out var now) != 0)
            {
                return false;
            }

            var after = Stopwatch.GetTimestamp();
            var ticks = (now.Seconds * 1_000_000_000) + now.Nanoseconds;
            return ticks >= before - 1_000_000 && ticks <= after + 1_000_000;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

#pragma warning disable SA1300, IDE1006 // the C names
    [DllImport("libc", SetLastError = false)]
    private static extern int clock_nanosleep(int clock, int flags, in TimeSpec request, IntPtr remain);

    [DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clock, out TimeSpec time);
#pragma warning restore SA1300, IDE1006
}
