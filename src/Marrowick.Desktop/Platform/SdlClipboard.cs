using System.Runtime.InteropServices;

namespace Marrowick.Desktop.Platform;

/// <summary>
/// The clipboard through the SDL library MonoGame loaded. SDL 2 carries text only, so a share puts its text and
/// the picture's file address there. Call on the game thread; false where SDL cannot be reached or refuses.
/// </summary>
public static class SdlClipboard
{
    private static readonly Lazy<SetText?> Set = new(Load);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetText([MarshalAs(UnmanagedType.LPUTF8Str)] string text);

    public static bool SetClipboardText(string text)
    {
        try
        {
            return Set.Value is { } set && set(text) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            return false;
        }
    }

    private static SetText? Load()
    {
        try
        {
            var assembly = typeof(Microsoft.Xna.Framework.Game).Assembly;
            if (!NativeLibrary.TryLoad("libSDL2-2.0.so.0", assembly, null, out var sdl)
                && !NativeLibrary.TryLoad("SDL2", assembly, DllImportSearchPath.SafeDirectories, out sdl))
            {
                return null;
            }

            return NativeLibrary.TryGetExport(sdl, "SDL_SetClipboardText", out var f) ? Marshal.GetDelegateForFunctionPointer<SetText>(f) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            return null;
        }
    }
}
