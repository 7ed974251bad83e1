using System.Runtime.InteropServices;

namespace Marrowick.Desktop.Rendering;

/// <summary>Settings for Mesa's software rasteriser (llvmpipe), made before GL is loaded; other drivers ignore them.</summary>
public static class SoftwareGl
{
    /// <summary>Rasteriser threads when the environment does not say.</summary>
    public const int Threads = 2;

    /// <summary>
    /// By default llvmpipe starts a thread per core and wakes every one of them for each scene, which on a 15-core
    /// machine costs more than drawing the few thousand pixels a frame of ours usually changes. The picture is the
    /// same with any number of threads (they share out whole tiles).
    /// </summary>
    public static void LimitThreads()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("LP_NUM_THREADS") is not null)
        {
            return;
        }

        try
        {
            // The runtime keeps its own copy of the environment; Mesa reads the C library's.
            _ = SetEnv("LP_NUM_THREADS", Threads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
