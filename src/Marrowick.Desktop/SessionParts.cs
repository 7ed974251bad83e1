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

    public static SessionParts Make(DesktopOptions options, bool decodeStartPictures = false)
    {
        var fonts = new FontLibrary(FontLibrary.DefaultDirectory);
        var audio = MonoGameAudioOutput.Create(options.Mute);
        var builtIns = ContentBuiltIns.ForGame(options.DataDirectory, soundOn: audio is not SilentAudioOutput);
        return new SessionParts
        {
            Fonts = fonts,
            Audio = audio,
            Preferences = new JsonFilePreferences(Path.Combine(options.DataDirectory, "preferences.json")),
            DeviceInfo = new DesktopDeviceInfo(),
            BuiltIns = builtIns,
            Pictures = decodeStartPictures ? StartPictures.Start(options.DataDirectory, builtIns.Load) : null,
        };
    }

    /// <summary>
    /// Makes the parts on the thread pool, decoding the first screen's pictures too; the session takes them once
    /// the window is up.
    /// </summary>
    public static Task<SessionParts> StartMaking(DesktopOptions options) => Task.Run(() => Make(options, decodeStartPictures: true));

    /// <summary>For parts that no session took (the game quit before its first screen).</summary>
    public void Dispose()
    {
        Fonts.Dispose();
        (Audio as IDisposable)?.Dispose();
    }
}
