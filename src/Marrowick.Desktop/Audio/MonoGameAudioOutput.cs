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
/// Handing a track's megabytes to OpenAL takes several milliseconds, more than a screen change's frame can spare, so
/// a track is read and handed over on the thread pool and the game thread only starts it, one or two frames after
/// it was asked for (OpenAL's calls may come from any thread). A long clip given to <see cref="Load"/> is kept as
/// bytes until then; short effects are made at once.
/// </remarks>
public sealed class MonoGameAudioOutput : IAudioOutput, IDisposable
{
    // Clips this long or longer (about a second of stereo) wait to be made until they are played as music.
    internal const int DeferredBytes = 192 * 1024;

    private readonly Dictionary<int, SoundEffect> _effects = new();
    private readonly Dictionary<int, string> _tracks = new();
    private readonly Dictionary<int, byte[]> _pending = new();
    private int _musicRequest;
    private bool _disposed;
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
            if (wav.Length >= DeferredBytes && TryReadDuration(wav) is { } duration)
            {
                var deferred = new SoundHandle(++_next, name, duration);
                _pending[deferred.Id] = wav;
                return deferred;
            }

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
        var request = _musicRequest;
        var known = _tracks.ContainsKey(sound.Id);
        _tracks[sound.Id] = sound.Name;
        if (Reload is not null)
        {
            ReleaseMusicBut(sound.Id);
        }

        if (_effects.TryGetValue(sound.Id, out var ready))
        {
            Start(sound, ready);
            return;
        }

        Func<byte[]?>? read = null;
        if (_pending.Remove(sound.Id, out var wav))
        {
            read = () => wav;
        }
        else if (known && Reload is { } reload)
        {
            read = () => reload(sound.Name);
        }

        if (read is null)
        {
            return;
        }

        // Counts as playing from now on, so that asking for it again in the meantime changes nothing.
        CurrentMusic = sound;
        if (SynchronizationContext.Current is null)
        {
            // No game loop to come back to (a tool, a test): made here.
            if (Made(sound, Prepare(read)) is { } effect)
            {
                Start(sound, effect);
            }

            return;
        }

        PrepareAndStart(sound, request, read).ContinueWith(
            t => Log.Warning($"music could not start: {sound.Name} ({t.Exception?.GetBaseException().Message})"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.FromCurrentSynchronizationContext());
    }

    private async Task PrepareAndStart(SoundHandle sound, int request, Func<byte[]?> read)
    {
        // Resumes on the game thread's context, captured here.
        var prepared = await Task.Run(() => Prepare(read));
        if (_disposed || request != _musicRequest)
        {
            // Stopped, replaced or shut down meanwhile. Without a way to read it again the clip is kept for a later
            // play; otherwise only the track playing stays loaded.
            if (prepared.Effect is { } unused && (_disposed || Reload is not null || !_effects.TryAdd(sound.Id, unused)))
            {
                unused.Dispose();
            }

            return;
        }

        if (Made(sound, prepared) is { } effect)
        {
            Start(sound, effect);
        }
        else
        {
            CurrentMusic = null;
        }
    }

    // Any thread: the bytes read and handed to OpenAL; a failure is carried back for the game thread to report.
    private static (SoundEffect? Effect, string? Error) Prepare(Func<byte[]?> read)
    {
        try
        {
            return read() is { } wav ? (Decode(wav), null) : (null, null);
        }
        catch (Exception e)
        {
            return (null, e.Message);
        }
    }

    private SoundEffect? Made(SoundHandle sound, (SoundEffect? Effect, string? Error) prepared)
    {
        if (prepared.Error is { } error)
        {
            Log.Error($"sound file could not be loaded: {sound.Name} ({error})");
        }

        if (prepared.Effect is not { } effect)
        {
            return null;
        }

        effect.Name = sound.Name;
        if (_effects.Remove(sound.Id, out var older))
        {
            older.Dispose();
        }

        _effects[sound.Id] = effect;
        return effect;
    }

    private void Start(SoundHandle sound, SoundEffect effect)
    {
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
            CurrentMusic = null;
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
        // A track still being prepared is not started any more.
        _musicRequest++;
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
        if (_effectVolume <= 0f)
        {
            return;
        }

        if (!_effects.TryGetValue(sound.Id, out var effect))
        {
            // A long clip played as an effect after all: made now.
            if (!_pending.Remove(sound.Id, out var wav) || Made(sound, Prepare(() => wav)) is not { } made)
            {
                return;
            }

            effect = made;
        }

        // False when OpenAL's source pool is exhausted: the effect is simply dropped.
        effect.Play(_effectVolume, 0f, 0f);
    }

    private static TimeSpan? TryReadDuration(byte[] wav)
    {
        try
        {
            var info = Marrowick.Content.Audio.Wav.Read(wav, out _);
            return info.SampleRate > 0 ? TimeSpan.FromSeconds((double)info.SampleFrames / info.SampleRate) : null;
        }
        catch (Exception e) when (e is FormatException or ArgumentOutOfRangeException)
        {
            // Not plain PCM: made at once through MonoGame's reader, which reports what is wrong.
            return null;
        }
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
        _disposed = true;
        _pending.Clear();
        StopMusic();
        foreach (var effect in _effects.Values)
        {
            effect.Dispose();
        }

        _effects.Clear();
    }
}
