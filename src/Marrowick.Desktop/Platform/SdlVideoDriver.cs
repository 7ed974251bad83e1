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
        try
        {
            if (!NativeLibrary.TryLoad("libSDL2-2.0.so.0", typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var sdl)
                && !NativeLibrary.TryLoad("SDL2", typeof(Microsoft.Xna.Framework.Game).Assembly, DllImportSearchPath.SafeDirectories, out sdl))
            {
                return null;
            }

            if (!NativeLibrary.TryGetExport(sdl, "SDL_GetCurrentVideoDriver", out var get))
            {
                return null;
            }

            return Marshal.PtrToStringUTF8(Marshal.GetDelegateForFunctionPointer<GetDriver>(get)());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            return null;
        }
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
