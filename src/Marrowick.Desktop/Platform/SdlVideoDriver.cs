using System.Runtime.InteropServices;
using Marrowick.Engine;

namespace Marrowick.Desktop.Platform;

/// <summary>
/// Which SDL video driver the window ended up on. When the X display named in DISPLAY cannot be opened, SDL quietly
/// moves on to a driver that shows nothing (offscreen, dummy), and the game would otherwise seem to run normally.
/// </summary>
public static class SdlVideoDriver
{
    /// <summary>Drivers that put a window on a real screen.</summary>
    private static readonly HashSet<string> OnScreen = new(StringComparer.OrdinalIgnoreCase)
    {
        "x11", "wayland", "windows", "cocoa", "kmsdrm", "rpi", "vivante", "uikit", "android",
    };

    /// <summary>The current driver's name, or null where SDL cannot be asked. Call after the window exists.</summary>
    public static string? Current()
    {
        var get = SdlNative.Function<GetDriver>("SDL_GetCurrentVideoDriver");
        return get is null ? null : Marshal.PtrToStringUTF8(get());
    }

    /// <summary>One line about the display in use: ordinary on a real screen, a warning when nothing will be seen.</summary>
    public static void Report(string? driver, string? display)
    {
        if (driver is null)
        {
            return;
        }

        var hint = string.IsNullOrEmpty(display) ? "DISPLAY is not set" : $"DISPLAY={display}: is that display running?";

        if (OnScreen.Contains(driver))
        {
            Log.Info(driver.Equals("x11", StringComparison.OrdinalIgnoreCase) ? $"video: x11 on {display}" : $"video: {driver}");
        }
        else
        {
            Log.Warning($"video: SDL is using its '{driver}' driver, which shows no window ({hint})");
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetDriver();
}
