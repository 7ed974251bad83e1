using System.Runtime.InteropServices;

namespace Marrowick.Desktop.Platform;

/// <summary>
/// The clipboard through the SDL library MonoGame loaded. SDL 2 carries text only, so a share puts its text and
/// the picture's file address there. Call on the game thread; false where SDL cannot be reached or refuses.
/// </summary>
public static class SdlClipboard
{
    private static readonly Lazy<SetText?> Set = new(() => SdlNative.Function<SetText>("SDL_SetClipboardText"));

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
}
