using System.Runtime.InteropServices;

namespace Marrowick.Desktop.Platform;

/// <summary>
/// The few SDL2 calls MonoGame does not expose (display bounds, the window icon, the GL renderer string), taken from
/// the SDL library MonoGame itself loaded. Every call answers null or false where SDL cannot be asked.
/// </summary>
public static class SdlNative
{
    [StructLayout(LayoutKind.Sequential)]
    public struct SdlRect
    {
        public int X;
        public int Y;
        public int W;
        public int H;
    }

    private static readonly Lazy<IntPtr> Sdl = new(() =>
    {
        var assembly = typeof(Microsoft.Xna.Framework.Game).Assembly;
        if (NativeLibrary.TryLoad("libSDL2-2.0.so.0", assembly, null, out var sdl)
            || NativeLibrary.TryLoad("SDL2", assembly, DllImportSearchPath.SafeDirectories, out sdl))
        {
            return sdl;
        }

        return IntPtr.Zero;
    });

    /// <summary>A function of SDL as a delegate, or null.</summary>
    public static T? Function<T>(string name) where T : Delegate
    {
        try
        {
            return Sdl.Value != IntPtr.Zero && NativeLibrary.TryGetExport(Sdl.Value, name, out var f)
                ? Marshal.GetDelegateForFunctionPointer<T>(f)
                : null;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            return null;
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int DisplayRect(int display, out SdlRect rect);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int NoArgsInt();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int WindowInt(IntPtr window);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int DisplayDpi(int display, out float diagonal, out float horizontal, out float vertical);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr SurfaceFrom(IntPtr pixels, int width, int height, int depth, int pitch, uint format);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void SetIcon(IntPtr window, IntPtr surface);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FreeSurface(IntPtr surface);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetProcAddress([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GlGetString(uint name);

    /// <summary>Each display's usable area (without task bars and docks), in SDL's window coordinates.</summary>
    public static IReadOnlyList<SdlRect> UsableDisplayBounds()
    {
        var count = Function<NoArgsInt>("SDL_GetNumVideoDisplays")?.Invoke() ?? 0;
        var usable = Function<DisplayRect>("SDL_GetDisplayUsableBounds") ?? Function<DisplayRect>("SDL_GetDisplayBounds");
        var result = new List<SdlRect>();
        for (var i = 0; usable is not null && i < count; i++)
        {
            if (usable(i, out var rect) == 0 && rect.W > 0 && rect.H > 0)
            {
                result.Add(rect);
            }
        }

        return result;
    }

    /// <summary>The display the window is on (0 when SDL cannot say).</summary>
    public static int DisplayOf(IntPtr window) => Math.Max(0, Function<WindowInt>("SDL_GetWindowDisplayIndex")?.Invoke(window) ?? 0);

    /// <summary>The display's scale against 96 dpi, or null when it reports none.</summary>
    public static float? DisplayScale(int display)
    {
        var dpi = Function<DisplayDpi>("SDL_GetDisplayDPI");
        return dpi is not null && dpi(display, out _, out var h, out _) == 0 && h > 0 ? h / 96f : null;
    }

    /// <summary>Sets the window's icon from RGBA pixels (row by row, 4 bytes a pixel).</summary>
    public static bool SetWindowIcon(IntPtr window, byte[] rgba, int width, int height)
    {
        var make = Function<SurfaceFrom>("SDL_CreateRGBSurfaceWithFormatFrom");
        var set = Function<SetIcon>("SDL_SetWindowIcon");
        var free = Function<FreeSurface>("SDL_FreeSurface");
        if (make is null || set is null || free is null || window == IntPtr.Zero)
        {
            return false;
        }

        const uint rgba32 = 0x16762004; // SDL_PIXELFORMAT_ABGR8888: R, G, B, A in memory on little-endian machines
        var pinned = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            var surface = make(pinned.AddrOfPinnedObject(), width, height, 32, width * 4, rgba32);
            if (surface == IntPtr.Zero)
            {
                return false;
            }

            set(window, surface);
            free(surface);
            return true;
        }
        finally
        {
            pinned.Free();
        }
    }

    /// <summary>GL_RENDERER of the current GL context ("llvmpipe (LLVM 15.0.6, 256 bits)"); call on the game thread.</summary>
    public static string? GlRenderer()
    {
        var proc = Function<GetProcAddress>("SDL_GL_GetProcAddress");
        var address = proc?.Invoke("glGetString") ?? IntPtr.Zero;
        if (address == IntPtr.Zero)
        {
            return null;
        }

        var getString = Marshal.GetDelegateForFunctionPointer<GlGetString>(address);
        const uint renderer = 0x1F01;
        const uint version = 0x1F02;
        var name = Marshal.PtrToStringUTF8(getString(renderer));
        var gl = Marshal.PtrToStringUTF8(getString(version));
        return name is null ? null : gl is null ? name : $"{name}, OpenGL {gl}";
    }
}
