using Marrowick.Desktop.Audio;
using Marrowick.Desktop.Platform;
using Marrowick.Desktop.Rendering;
using Marrowick.Engine.Host;

namespace Marrowick.Desktop;

/// <summary>
/// The parts of a session that need neither the window nor the game thread: the fonts, the audio device, the stored
/// preferences, the device's description, the built-in resources and the first screen's pictures. The game makes
/// them on the thread pool while the window opens (<see cref="StartMaking"/>), so that the first screen follows
/// the first frame sooner.
/// </summary>
public sealed class SessionParts
{
    public required FontLibrary Fonts { get; init; }

    public required IAudioOutput Audio { get; init; }

    public required IPreferences Preferences { get; init; }

    public required IDeviceInfo DeviceInfo { get; init; }

    public required IBuiltInResources BuiltIns { get; init; }

    /// <summary>The first screen's pictures, decoding; null when the session is not a game's (the benchmark).</summary>
    public StartPictures? Pictures { get; init; }

    /// <summary>The window icon as RGBA pixels, drawn by the content build; null for sessions without a window of their own.</summary>
    public (byte[] Rgba, int Size)? Icon { get; init; }

    public const int IconSize = 128;

    public static SessionParts Make(DesktopOptions options, bool decodeStartPictures = false, IPreferences? preferences = null)
    {
        var fonts = new FontLibrary(FontLibrary.DefaultDirectory);
        var audio = MonoGameAudioOutput.Create(options.Mute);
        var builtIns = ContentBuiltIns.ForGame(options.DataDirectory, soundOn: audio is not SilentAudioOutput);
        return new SessionParts
        {
            Fonts = fonts,
            Audio = audio,
            Preferences = preferences ?? OpenPreferences(options),
            DeviceInfo = new DesktopDeviceInfo(),
            BuiltIns = builtIns,
            Pictures = decodeStartPictures ? StartPictures.Start(options.DataDirectory, builtIns.Load) : null,
            Icon = decodeStartPictures ? DecodeIcon(options.DataDirectory) : null,
        };
    }

    public static IPreferences OpenPreferences(DesktopOptions options) =>
        new JsonFilePreferences(Path.Combine(options.DataDirectory, "preferences.json"));

    /// <summary>
    /// The icon's PNG is drawn once per content version and read from the built-in cache afterwards: drawing it
    /// loads the drawing library, whose code and caches would stay resident for the whole run for one picture.
    /// </summary>
    private static (byte[] Rgba, int Size)? DecodeIcon(string dataDirectory)
    {
        var iconPath = $"Desktop/app-icon-{IconSize}.png";
        var cache = new Marrowick.Content.BuiltInCache(Path.Combine(dataDirectory, "builtins"),
            make: path => path == iconPath ? Marrowick.Content.ContentPackage.AppIconPng(IconSize) : null);
        var png = cache.Load(iconPath) ?? Marrowick.Content.ContentPackage.AppIconPng(IconSize);
        var image = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return (image.Data, image.Width);
    }

    /// <summary>
    /// Makes the parts on the thread pool, decoding the first screen's pictures too; the session takes them once
    /// the window is up.
    /// </summary>
    public static Task<SessionParts> StartMaking(DesktopOptions options, IPreferences preferences) =>
        Task.Run(() => Make(options, decodeStartPictures: true, preferences));

    /// <summary>For parts that no session took (the game quit before its first screen).</summary>
    public void Dispose()
    {
        Fonts.Dispose();
        (Audio as IDisposable)?.Dispose();
    }
}
