using System.Runtime.InteropServices;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Marrowick.Desktop.Rendering;

/// <summary>
/// Presents rectangles of the back buffer through GLX_MESA_copy_sub_buffer, leaving the rest of the window as it
/// was and the back buffer as drawn. On software GL a full present copies every pixel of the window to the X
/// server 60 times a second, which is most of what a still or nearly still screen costs.
/// </summary>
/// <remarks>
/// Used by default on a software renderer (llvmpipe, softpipe, swrast), where presenting never waits for the
/// display's refresh anyway; hardware drivers keep their vsynced swap. <c>MARROWICK_PRESENT=partial</c> asks for it
/// on any renderer that offers it, <c>MARROWICK_PRESENT=full</c> turns it off. Mesa's software copy places the
/// rectangle by the drawable's height as it last validated it, which after a resize can be another height than the
/// back buffer's: the caller copies only while <see cref="SizeIs"/> holds and a swap since the last size change has
/// made Mesa look again (see <see cref="FrameCanvas"/>). Only on the GL thread.
/// </remarks>
internal sealed class SubBufferPresent
{
    private const string Gl = "libGL.so.1";
    private const string X11 = "libX11.so.6";
    private const uint GlRenderer = 0x1F01;
    private const int ZPixmap = 2;

    private readonly IntPtr _display;
    private readonly IntPtr _drawable;
    private readonly CopySubBufferMesa _copySubBuffer;

    private SubBufferPresent(IntPtr display, IntPtr drawable, CopySubBufferMesa copySubBuffer)
    {
        _display = display;
        _drawable = drawable;
        _copySubBuffer = copySubBuffer;
    }

    /// <summary>The partial present for the current GL context, or null with the reason it cannot be used.</summary>
    public static SubBufferPresent? TryOpen(out string reason)
    {
        var setting = Environment.GetEnvironmentVariable("MARROWICK_PRESENT");
        if (setting == "full")
        {
            reason = "MARROWICK_PRESENT=full";
            return null;
        }

        if (!OperatingSystem.IsLinux())
        {
            reason = "not GLX";
            return null;
        }

        try
        {
            var display = glXGetCurrentDisplay();
            var drawable = glXGetCurrentDrawable();
            if (display == IntPtr.Zero || drawable == IntPtr.Zero)
            {
                reason = "the window's GL context is not a GLX one";
                return null;
            }

            var extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer"))
            {
                reason = "the GL offers no GLX_MESA_copy_sub_buffer";
                return null;
            }

            var renderer = Marshal.PtrToStringUTF8(glGetString(GlRenderer)) ?? "";
            if (setting != "partial" && !IsSoftware(renderer))
            {
                reason = $"a hardware renderer keeps its swap ({renderer}; MARROWICK_PRESENT=partial shows frames in parts anyway)";
                return null;
            }

            var address = glXGetProcAddressARB("glXCopySubBufferMESA");
            if (address == IntPtr.Zero)
            {
                reason = "glXCopySubBufferMESA is not found";
                return null;
            }

            reason = renderer;
            return new SubBufferPresent(display, drawable, Marshal.GetDelegateForFunctionPointer<CopySubBufferMesa>(address));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = e.Message;
            return null;
        }
    }

    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether the window's GL context is still the one this presents to (it is lost with a new window).</summary>
    public bool Current => glXGetCurrentDrawable() == _drawable && glXGetCurrentDisplay() == _display;

    /// <summary>Whether the window, as the X server has it now, is <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public bool SizeIs(int width, int height) =>
        XGetGeometry(_display, _drawable, out _, out _, out _, out var w, out var h, out _, out _) != 0 && w == width && h == height;

    /// <summary>Shows <paramref name="rect"/> (window pixels, top-left origin) of the back buffer in the window.</summary>
    public void Copy(XnaRectangle rect, int windowHeight) =>
        _copySubBuffer(_display, _drawable, rect.X, windowHeight - rect.Bottom, rect.Width, rect.Height);

    /// <summary>
    /// What the window shows, as the X server has it (a check: GL's front buffer is not readable on every driver):
    /// one 0xRRGGBB value a pixel, top row first. Not read when the window is no longer that size, or when the
    /// server gives no 24-bit picture.
    /// </summary>
    public WindowRead ReadWindow(int width, int height, uint[] rgb)
    {
        // A rectangle reaching outside the window is a BadMatch, which ends the process; the grab keeps a resize
        // from coming between the size's check and the read.
        IntPtr image = IntPtr.Zero;
        var sized = false;
        _ = XGrabServer(_display);
        try
        {
            sized = SizeIs(width, height);
            if (sized)
            {
                image = XGetImage(_display, _drawable, 0, 0, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
            }
        }
        finally
        {
            _ = XUngrabServer(_display);
            _ = XFlush(_display);
        }

        if (!sized)
        {
            return WindowRead.Resized;
        }

        if (image == IntPtr.Zero)
        {
            return WindowRead.Unreadable;
        }

        try
        {
            // XImage: int width, height, xoffset, format; char* data; int byte_order, bitmap_unit, bitmap_bit_order,
            // bitmap_pad, depth, bytes_per_line, bits_per_pixel; unsigned long red_mask, …
            var data = Marshal.ReadIntPtr(image, 16);
            var bytesPerLine = Marshal.ReadInt32(image, 44);
            var bitsPerPixel = Marshal.ReadInt32(image, 48);
            var redMask = Marshal.ReadInt64(image, 56);
            if (bitsPerPixel != 32 || redMask != 0xFF0000 || Marshal.ReadInt32(image, 24) != 0)
            {
                return WindowRead.Unreadable;
            }

            var row = new int[width];
            for (var y = 0; y < height; y++)
            {
                Marshal.Copy(data + (y * bytesPerLine), row, 0, width);
                for (var x = 0; x < width; x++)
                {
                    rgb[(y * width) + x] = (uint)row[x] & 0xFFFFFF;
                }
            }

            return WindowRead.Read;
        }
        finally
        {
            _ = XFree(Marshal.ReadIntPtr(image, 16));
            _ = XFree(image);
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void CopySubBufferMesa(IntPtr display, IntPtr drawable, int x, int y, int width, int height);

    // The C names.
#pragma warning disable SA1300, IDE1006
    [DllImport(Gl)]
    private static extern IntPtr glXGetCurrentDisplay();

    [DllImport(Gl)]
    private static extern IntPtr glXGetCurrentDrawable();

    [DllImport(Gl)]
    private static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);

    [DllImport(Gl)]
    private static extern IntPtr glXGetProcAddressARB([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport(Gl)]
    private static extern IntPtr glGetString(uint name);


    [DllImport(X11)]
    private static extern int XDefaultScreen(IntPtr display);

    [DllImport(X11)]
    private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [DllImport(X11)]
    private static extern int XFree(IntPtr data);

    [DllImport(X11)]
    private static extern int XGetGeometry(IntPtr display, IntPtr drawable, out IntPtr root, out int x, out int y,
        out uint width, out uint height, out uint border, out uint depth);

    [DllImport(X11)]
    private static extern int XGrabServer(IntPtr display);

    [DllImport(X11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(X11)]
    private static extern int XUngrabServer(IntPtr display);
#pragma warning restore SA1300, IDE1006
}

/// <summary>How reading the window's picture back went.</summary>
internal enum WindowRead
{
    Read,

    /// <summary>The window is no longer the size asked for (it is being resized): there is nothing to compare.</summary>
    Resized,

    /// <summary>The server gives no 24-bit picture.</summary>
    Unreadable,
}
