using System.Runtime.InteropServices;

namespace Marrowick.Desktop.Platform;

/// <summary>
/// The C library's heap, where Mesa's textures and shaders, OpenAL, SDL and SQLite keep their memory. glibc gives
/// each thread that allocates an arena of its own (up to eight per core) and returns freed memory inside its heaps
/// only when asked; a desktop game with a few busy threads needs neither. Elsewhere (musl, Windows, macOS) these do
/// nothing.
/// </summary>
public static class CHeap
{
    // mallopt's parameter for the most arenas (malloc.h).
    private const int ArenaMaxParameter = -8;

    /// <summary>
    /// Caps the arenas at two: the game thread and the rasteriser threads allocate little once a screen is up, and
    /// every further arena keeps what it once held.
    /// </summary>
    public static void LimitArenas(int arenas = 2)
    {
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") is null)
        {
            Call(() => mallopt(ArenaMaxParameter, arenas));
        }
    }

    /// <summary>Gives the free pages inside the heaps back to the system (for a thread-pool thread: it takes the heaps' locks).</summary>
    public static void Trim()
    {
        if (OperatingSystem.IsLinux())
        {
            Call(() => malloc_trim(0));
        }
    }

    private static void Call(Func<int> call)
    {
        try
        {
            _ = call();
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc.
        }
    }

#pragma warning disable SA1300, IDE1006 // the C names
    [DllImport("libc", SetLastError = false)]
    private static extern int mallopt(int parameter, int value);

    [DllImport("libc", SetLastError = false)]
    private static extern int malloc_trim(nuint pad);
#pragma warning restore SA1300, IDE1006
}

/// <summary>
/// Trims the C heap once the player rests on a screen: the discarded screen's textures and the next one's decoding
/// and shader compiling leave free pages inside the heap that it would otherwise keep. Not sooner: pages given back
/// are faulted in again by the next change's uploads, and a trim holds the heap's locks, so one that fell into a
/// change of a player going from screen to screen would lengthen that change's frames.
/// </summary>
public sealed class HeapTrim(TimeSpan? delay = null)
{
    private readonly TimeSpan _delay = delay ?? TimeSpan.FromSeconds(10);
    private int _changes;

    /// <summary>A screen was loaded: trim after the delay, unless another one is loaded meanwhile.</summary>
    public void ScreenLoaded()
    {
        var change = Interlocked.Increment(ref _changes);
        _ = Task.Delay(_delay).ContinueWith(
            _ =>
            {
                if (Volatile.Read(ref _changes) == change)
                {
                    CHeap.Trim();
                }
            },
            TaskScheduler.Default);
    }
}
