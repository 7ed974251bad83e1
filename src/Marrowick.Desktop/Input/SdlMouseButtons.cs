using System.Runtime.InteropServices;

namespace Marrowick.Desktop.Input;

/// <summary>
/// Left-button presses and releases as SDL reports them, through an SDL event watch on the library MonoGame
/// already loaded. Polling the mouse once per frame misses a press and release that fall inside one frame
/// (a quick tap on a slow frame); these events do not. <see cref="Installed"/> is false where the watch cannot be
/// set up, and the game then falls back to polling.
/// </summary>
public sealed class SdlMouseButtons : IDisposable
{
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1;
    private const uint WindowEvent = 0x200;

    private readonly Action<bool, int, int> _changed;
    private readonly Action? _windowEvent;
    private readonly EventFilter? _filter;
    private readonly WatchFunction? _delete;

    /// <param name="changed">Called as SDL pumps its events (on the game thread): down or up, x, y in window pixels.</param>
    /// <param name="windowEvent">Called for every window event (shown, exposed, resized, …): the host redraws.</param>
    public SdlMouseButtons(Action<bool, int, int> changed, Action? windowEvent = null)
    {
        _changed = changed;
        _windowEvent = windowEvent;
        try
        {
            if (!NativeLibrary.TryLoad("libSDL2-2.0.so.0", typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var sdl)
                && !NativeLibrary.TryLoad("SDL2", typeof(Microsoft.Xna.Framework.Game).Assembly, DllImportSearchPath.SafeDirectories, out sdl))
            {
                return;
            }

            if (!NativeLibrary.TryGetExport(sdl, "SDL_AddEventWatch", out var add) || !NativeLibrary.TryGetExport(sdl, "SDL_DelEventWatch", out var del))
            {
                return;
            }

            _filter = OnEvent;
            _delete = Marshal.GetDelegateForFunctionPointer<WatchFunction>(del);
            Marshal.GetDelegateForFunctionPointer<WatchFunction>(add)(_filter, IntPtr.Zero);
            Installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            Installed = false;
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WatchFunction(EventFilter filter, IntPtr userData);

    public bool Installed { get; }

    public void Dispose()
    {
        if (Installed && _filter is not null)
        {
            _delete?.Invoke(_filter, IntPtr.Zero);
        }
    }

    private int OnEvent(IntPtr userData, IntPtr e)
    {
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
        var type = (uint)Marshal.ReadInt32(e, 0);
        if ((type == MouseButtonDown || type == MouseButtonUp) && Marshal.ReadByte(e, 16) == LeftButton)
        {
            _changed(type == MouseButtonDown, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24));
        }
        else if (type == WindowEvent)
        {
            _windowEvent?.Invoke();
        }

        return 1;
    }
}
