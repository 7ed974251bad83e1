namespace Marrowick.Engine.Host;

/// <summary>Draws one frame's commands. The desktop host draws with SpriteBatch; the headless host draws nothing.</summary>
public interface IRenderer
{
    void Render(DrawList frame);
}

/// <summary>
/// Font metrics for the one game font (Zen Maru Gothic, regular or bold). Sizes are canvas units.
/// The engine lays text out itself (Japanese line breaking) from these numbers.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of one Unicode scalar value.</summary>
    float Advance(int codePoint, float fontSize, bool bold);

    /// <summary>Distance from one line's top to the next line's top.</summary>
    float LineHeight(float fontSize, bool bold);
}

/// <summary>Creates textures from PNG bytes. Call on the game thread.</summary>
public interface ITextureLoader
{
    /// <summary>
    /// A texture for the PNG, or null when the bytes cannot be decoded; a failure writes an error line that names
    /// <paramref name="name"/> (the file or resource path) and is never thrown.
    /// </summary>
    TextureHandle? Load(string name, byte[] png);

    void Unload(TextureHandle texture);
}

/// <summary>A loaded sound, ready to play on either channel.</summary>
public class SoundHandle(int id, string name, TimeSpan duration)
{
    public int Id { get; } = id;

    public string Name { get; } = name;

    public TimeSpan Duration { get; } = duration;

    public override string ToString() => Name;
}

/// <summary>
/// Two channels: music (one looping track at a time) and effects (overlapping one-shots). Volumes 0..1.
/// Every member is safe to call when the machine has no audio device: the host then uses a silent output.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Decodes a RIFF/WAVE 16-bit PCM file; null (and an error line naming the file) when it cannot.</summary>
    SoundHandle? Load(string name, byte[] wav);

    /// <summary>
    /// The same from a stream the caller disposes afterwards; <paramref name="reopen"/> gives the file again, so an
    /// output that streams music can read a long clip from it while it plays instead of holding it.
    /// </summary>
    SoundHandle? Load(string name, Stream wav, Func<Stream?> reopen)
    {
        using var bytes = new MemoryStream();
        wav.CopyTo(bytes);
        return Load(name, bytes.ToArray());
    }

    /// <summary>Replaces the current music and loops it.</summary>
    void PlayMusic(SoundHandle sound);

    void StopMusic();

    /// <summary>The music playing now, or null.</summary>
    SoundHandle? CurrentMusic { get; }

    void PlayEffect(SoundHandle sound);

    float MusicVolume { get; set; }

    float EffectVolume { get; set; }
}

/// <summary>Saves what the window shows to a PNG file.</summary>
public interface IScreenCapture
{
    /// <summary>
    /// Captures the next drawn frame into <paramref name="filePath"/>; completes true once the file is written,
    /// false (with an error line) when it could not be.
    /// </summary>
    Task<bool> CaptureAsync(string filePath);
}

/// <summary>Pictures, figures and sounds that ship with the game, by path ("Background/bg_day_sunny").</summary>
public interface IBuiltInResources
{
    /// <summary>The resource's bytes, or null when the path is unknown.</summary>
    byte[]? Load(string path);

    /// <summary>
    /// The resource's bytes as a seekable stream, or null when the path is unknown; a file-backed store streams
    /// from its file so that a long clip need not be held whole.
    /// </summary>
    Stream? Open(string path) => Load(path) is { } bytes ? new MemoryStream(bytes, writable: false) : null;
}

/// <summary>An audio output for machines without sound: remembers what it was asked, plays nothing.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private int _next;

    public SoundHandle? CurrentMusic { get; private set; }

    public float MusicVolume { get; set; } = 1f;

    public float EffectVolume { get; set; } = 1f;

    /// <summary>Names of effects played, oldest first (for tests).</summary>
    public List<string> PlayedEffects { get; } = [];

    public SoundHandle? Load(string name, byte[] wav)
    {
        if (!Wav.TryReadDuration(wav, out var duration))
        {
            Log.Error($"音声ファイルを読めません: {name}");
            return null;
        }

        return new SoundHandle(++_next, name, duration);
    }

    /// <summary>Names of music started, oldest first (for tests: a track that goes on is not started again).</summary>
    public List<string> PlayedMusic { get; } = [];

    public void PlayMusic(SoundHandle sound)
    {
        CurrentMusic = sound;
        PlayedMusic.Add(sound.Name);
    }

    public void StopMusic() => CurrentMusic = null;

    public void PlayEffect(SoundHandle sound) => PlayedEffects.Add(sound.Name);
}

/// <summary>The few facts of a WAV header the engine needs without decoding.</summary>
public static class Wav
{
    public static bool TryReadDuration(byte[] wav, out TimeSpan duration)
    {
        duration = TimeSpan.Zero;
        if (wav is null || wav.Length < 12 || !Tag(wav, 0, "RIFF") || !Tag(wav, 8, "WAVE"))
        {
            return false;
        }

        int byteRate = 0;
        for (int pos = 12; pos + 8 <= wav.Length;)
        {
            int size = BitConverter.ToInt32(wav, pos + 4);
            if (size < 0)
            {
                return false;
            }

            if (Tag(wav, pos, "fmt ") && pos + 8 + 12 <= wav.Length)
            {
                byteRate = BitConverter.ToInt32(wav, pos + 8 + 8);
            }
            else if (Tag(wav, pos, "data"))
            {
                if (byteRate <= 0)
                {
                    return false;
                }

                long bytes = Math.Min(size, wav.Length - pos - 8);
                duration = TimeSpan.FromSeconds((double)bytes / byteRate);
                return true;
            }

            pos += 8 + size + (size & 1);
        }

        return false;
    }

    private static bool Tag(byte[] b, int at, string tag) =>
        at + 4 <= b.Length && b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];
}

/// <summary>
/// Everything the host hands the engine. The desktop host fills it with MonoGame and system implementations,
/// the headless host with fakes.
/// </summary>
public sealed class HostServices
{
    public required ITextMeasurer TextMeasurer { get; init; }

    public required ITextureLoader Textures { get; init; }

    public required IAudioOutput Audio { get; init; }

    public required IPreferences Preferences { get; init; }

    public required IDeviceClock Clock { get; init; }

    public required IRandomSource Random { get; init; }

    public required IDeviceInfo DeviceInfo { get; init; }

    public required INetworkReachability Network { get; init; }

    public required ISystemShell Shell { get; init; }

    public required IScreenCapture ScreenCapture { get; init; }

    public required IBuiltInResources BuiltIns { get; init; }

    /// <summary>Null for the headless host: frames are laid out but not drawn.</summary>
    public IRenderer? Renderer { get; init; }
}
