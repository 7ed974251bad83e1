using Marrowick.Engine;
using Marrowick.Engine.Host;
using Microsoft.Xna.Framework.Audio;

namespace Marrowick.Desktop.Audio;

/// <summary>
/// Music (one looping instance) and effects (fire-and-forget, overlapping) through MonoGame's OpenAL backend.
/// Create it only through <see cref="Create"/>, which falls back to silence on machines without sound.
/// </summary>
/// <remarks>
/// A music track is several megabytes of PCM in OpenAL's memory, so only the track playing is kept loaded: when
/// another one starts, the others are released and read again through <see cref="Reload"/> when next played.
/// </remarks>
public sealed class MonoGameAudioOutput : IAudioOutput, IDisposable
{
    private readonly Dictionary<int, SoundEffect> _effects = new();
    private readonly Dictionary<int, string> _tracks = new();
    private SoundEffectInstance? _music;
    private float _musicVolume = 1f;
    private float _effectVolume = 1f;
    private int _next;

    private MonoGameAudioOutput()
    {
    }

    public SoundHandle? CurrentMusic { get; private set; }

    /// <summary>A clip's WAV bytes again by the name it was loaded under (the built-in cache); null keeps every track loaded.</summary>
    public Func<string, byte[]?>? Reload { get; set; }

    public float MusicVolume
    {
        get => _musicVolume;
        set
        {
            _musicVolume = Math.Clamp(value, 0f, 1f);
            if (_music is not null)
            {
                _music.Volume = _musicVolume;
            }
        }
    }

    public float EffectVolume
    {
        get => _effectVolume;
        set => _effectVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// The MonoGame output when the machine can play sound; otherwise a silent one, with one ordinary log line.
    /// Audio objects are never constructed after a failed initialisation (they would all throw).
    /// </summary>
    public static IAudioOutput Create(bool mute)
    {
        if (mute)
        {
            Log.Info("sound is off (--mute)");
            return new SilentAudioOutput();
        }

        try
        {
            // ALSA prints its own complaints about a machine without sound straight to stderr; they belong in the
            // log file, and the console keeps the one line below.
            Platform.NativeStderr.Capture(
                () =>
                {
                    SoundEffect.Initialize();
                    return true;
                },
                line =>
                {
                    if (line.StartsWith("ALSA lib ", StringComparison.Ordinal))
                    {
                        (Log.File as LogFile)?.Write(line);
                    }
                    else
                    {
                        Console.Error.WriteLine(line);
                    }
                });
            return new MonoGameAudioOutput();
        }
        catch (Exception e)
        {
            // NoAudioHardwareException, or DllNotFoundException when OpenAL itself is missing.
            Log.Info($"no audio device; running without sound ({e.GetType().Name})");
            return new SilentAudioOutput();
        }
    }

    public SoundHandle? Load(string name, byte[] wav)
    {
        try
        {
            var effect = Decode(wav);
            effect.Name = name;
            var handle = new SoundHandle(++_next, name, effect.Duration);
            _effects[handle.Id] = effect;
            return handle;
        }
        catch (Exception e)
        {
            Log.Error($"sound file could not be loaded: {name} ({e.Message})");
            return null;
        }
    }

    public void PlayMusic(SoundHandle sound)
    {
        StopMusic();
        if (!_effects.TryGetValue(sound.Id, out var effect) && !TryReload(sound, out effect))
        {
            return;
        }

        _tracks[sound.Id] = sound.Name;
        if (Reload is not null)
        {
            ReleaseMusicBut(sound.Id);
        }

        try
        {
            _music = effect.CreateInstance();
            _music.IsLooped = true;
            _music.Volume = _musicVolume;
            _music.Play();
            CurrentMusic = sound;
            Log.Info($"music: {sound.Name}");
        }
        catch (Exception e)
        {
            Log.Warning($"music could not start: {sound.Name} ({e.Message})");
            _music?.Dispose();
            _music = null;
        }
    }

    private bool TryReload(SoundHandle sound, out SoundEffect effect)
    {
        effect = null!;
        if (!_tracks.ContainsKey(sound.Id) || Reload?.Invoke(sound.Name) is not { } wav)
        {
            return false;
        }

        try
        {
            effect = Decode(wav);
            effect.Name = sound.Name;
            _effects[sound.Id] = effect;
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"sound file could not be loaded: {sound.Name} ({e.Message})");
            return false;
        }
    }

    private void ReleaseMusicBut(int playing)
    {
        foreach (var id in _tracks.Keys)
        {
            if (id != playing && _effects.Remove(id, out var other))
            {
                other.Dispose();
            }
        }
    }

    public void StopMusic()
    {
        if (_music is not null)
        {
            _music.Stop();
            _music.Dispose();
            _music = null;
        }

        CurrentMusic = null;
    }

    public void PlayEffect(SoundHandle sound)
    {
        if (_effectVolume <= 0f || !_effects.TryGetValue(sound.Id, out var effect))
        {
            return;
        }

        // False when OpenAL's source pool is exhausted: the effect is simply dropped.
        effect.Play(_effectVolume, 0f, 0f);
    }

    /// <summary>
    /// Plain 16-bit PCM goes to OpenAL straight from the WAV's own array; MonoGame's reader would first copy the
    /// samples (megabytes for a track) into an array of its own. Anything else goes through that reader.
    /// </summary>
    private static SoundEffect Decode(byte[] wav)
    {
        Marrowick.Content.Audio.Wav.Info info;
        try
        {
            info = Marrowick.Content.Audio.Wav.Read(wav, out _);
        }
        catch (Exception e) when (e is FormatException or ArgumentOutOfRangeException)
        {
            using var stream = new MemoryStream(wav, writable: false);
            return SoundEffect.FromStream(stream);
        }

        if (info.Channels is not (1 or 2))
        {
            throw new FormatException($"{info.Channels} channels");
        }

        var offset = 20 + info.FmtSize + 8;
        var count = info.SampleFrames * 2 * info.Channels;
        return new SoundEffect(wav, offset, count, info.SampleRate, info.Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo, 0, 0);
    }

    public void Dispose()
    {
        StopMusic();
        foreach (var effect in _effects.Values)
        {
            effect.Dispose();
        }

        _effects.Clear();
    }
}
