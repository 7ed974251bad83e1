using System.Runtime.InteropServices;

namespace Marrowick.Desktop.Platform;

/// <summary>
/// The size an X11 window really has, asked of the X server. SDL believes a fullscreen request at once, and without
/// a window manager (Xvfb) nobody carries it out: SDL then reports the screen's size for a window that never grew.
/// </summary>
public static class X11WindowSize
{
    private const int SubsystemX11 = 2;

    /// <summary>The window's inside size in pixels, or null off X11 or where it cannot be asked.</summary>
    public static (int Width, int Height)? Of(IntPtr sdlWindow)
    {
        if (sdlWindow == IntPtr.Zero)
        {
            return null;
        }

        try
        {
            // SDL_SysWMinfo: the SDL version (3 bytes), the subsystem (int at 4), then X11's display and window.
            Span<byte> info = stackalloc byte[256];
            info.Clear();
            SDL_GetVersion(ref MemoryMarshal.GetReference(info));
            if (!SDL_GetWindowWMInfo(sdlWindow, ref MemoryMarshal.GetReference(info))
                || BitConverter.ToInt32(info[4..8]) != SubsystemX11)
            {
                return null;
            }

            var display = (IntPtr)BitConverter.ToInt64(info[8..16]);
            var window = (UIntPtr)BitConverter.ToUInt64(info[16..24]);
            if (display == IntPtr.Zero || XGetGeometry(display, window, out _, out _, out _, out var width, out var height, out _, out _) == 0)
            {
                return null;
            }

            return ((int)width, (int)height);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            return null;
        }
    }

    [DllImport("libSDL2-2.0.so.0")]
    private static extern void SDL_GetVersion(ref byte version);

    [DllImport("libSDL2-2.0.so.0")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool SDL_GetWindowWMInfo(IntPtr window, ref byte info);

    [DllImport("libX11.so.6")]
    private static extern int XGetGeometry(IntPtr display, UIntPtr drawable, out UIntPtr root, out int x, out int y,
        out uint width, out uint height, out uint border, out uint depth);
}
