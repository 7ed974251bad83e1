using Marrowick.Engine;
using Marrowick.Engine.Host;
using Microsoft.Xna.Framework.Audio;

namespace Marrowick.Desktop.Audio;

/// <summary>
/// Music (one looping track at a time) and effects (fire-and-forget, overlapping) through MonoGame's OpenAL backend.
/// Create it only through <see cref="Create"/>, which falls back to silence on machines without sound.
/// </summary>
/// <remarks>
/// A music track is several megabytes of PCM, so it is never held whole: a long clip is streamed from its file (the
/// built-in cache) through a <see cref="DynamicSoundEffectInstance"/>, a quarter of a second at a time, with about a
/// second queued in OpenAL at most and at least half a second once the first blocks are in. The file is opened and
/// checked on the thread pool, and the game thread only starts the track one or two frames after it was asked for;
/// the blocks are read on the game thread when MonoGame asks for them (a few tens of KB from the page cache each).
/// Short effects are made whole at once.
/// </remarks>
public sealed class MonoGameAudioOutput : IAudioOutput, IDisposable
{
    // Clips this long or longer (about a second of stereo) are streamed when played as music.
    internal const int DeferredBytes = 192 * 1024;

    // Blocks of a quarter second; MonoGame asks for more when two or fewer are left, and they are topped up to four.
    internal const int BlocksPerSecond = 4;
    internal const int QueuedBlocks = 4;

    private readonly Dictionary<int, SoundEffect> _effects = new();
    private readonly Dictionary<int, Func<Stream?>> _tracks = new();
    private int _musicRequest;
    private bool _disposed;
    private SoundEffectInstance? _music;
    private MusicStream? _stream;
    private SoundHandle? _streaming;
    private byte[]? _block;
    private float _musicVolume = 1f;
    private float _effectVolume = 1f;
    private int _next;

    private MonoGameAudioOutput()
    {
    }

    public SoundHandle? CurrentMusic { get; private set; }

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
        if (wav.Length >= DeferredBytes && TryReadDuration(wav) is { } duration)
        {
            // Kept as the caller's bytes and streamed from them: OpenAL never gets a copy of the whole track.
            return Track(name, duration, () => new MemoryStream(wav, writable: false));
        }

        return Effect(name, wav);
    }

    public SoundHandle? Load(string name, Stream wav, Func<Stream?> reopen)
    {
        try
        {
            if (wav.CanSeek && wav.Length - wav.Position >= DeferredBytes)
            {
                var start = wav.Position;
                try
                {
                    var header = MusicStream.ReadHeader(wav);
                    var frames = header.DataLength / (2 * header.Info.Channels);
                    if (header.Info.SampleRate > 0)
                    {
                        return Track(name, TimeSpan.FromSeconds((double)frames / header.Info.SampleRate), reopen);
                    }
                }
                catch (FormatException)
                {
                    // Not plain PCM: made whole through MonoGame's reader below, which reports what is wrong.
                }

                wav.Position = start;
            }

            using var bytes = new MemoryStream();
            wav.CopyTo(bytes);
            return Effect(name, bytes.ToArray());
        }
        catch (IOException e)
        {
            Log.Error($"sound file could not be loaded: {name} ({e.Message})");
            return null;
        }
    }

    private SoundHandle Track(string name, TimeSpan duration, Func<Stream?> open)
    {
        var handle = new SoundHandle(++_next, name, duration);
        _tracks[handle.Id] = open;
        return handle;
    }

    private SoundHandle? Effect(string name, byte[] wav)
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
        if (_effects.TryGetValue(sound.Id, out var whole))
        {
            // A short clip as music: it is small, so it loops whole.
            StartWhole(sound, whole);
            return;
        }

        if (!_tracks.TryGetValue(sound.Id, out var open))
        {
            return;
        }

        // Counts as playing from now on, so that asking for it again in the meantime changes nothing.
        CurrentMusic = sound;
        var request = _musicRequest;
        if (SynchronizationContext.Current is null)
        {
            // No game loop to come back to (a tool, a test): opened here.
            Begin(sound, Prepare(open));
            return;
        }

        PrepareAndStart(sound, request, open).ContinueWith(
            t => Log.Warning($"music could not start: {sound.Name} ({t.Exception?.GetBaseException().Message})"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.FromCurrentSynchronizationContext());
    }

    private async Task PrepareAndStart(SoundHandle sound, int request, Func<Stream?> open)
    {
        // Resumes on the game thread's context, captured here.
        var prepared = await Task.Run(() => Prepare(open));
        if (_disposed || request != _musicRequest)
        {
            // Stopped, replaced or shut down meanwhile.
            prepared.Stream?.Dispose();
            return;
        }

        Begin(sound, prepared);
    }

    // Any thread: the file opened and its header read; a failure is carried back for the game thread to report.
    private static (MusicStream? Stream, string? Error) Prepare(Func<Stream?> open)
    {
        Stream? file = null;
        try
        {
            file = open();
            return file is null ? (null, null) : (MusicStream.Open(file), null);
        }
        catch (Exception e)
        {
            file?.Dispose();
            return (null, e.Message);
        }
    }

    private void Begin(SoundHandle sound, (MusicStream? Stream, string? Error) prepared)
    {
        if (prepared.Error is { } error)
        {
            Log.Error($"sound file could not be loaded: {sound.Name} ({error})");
        }

        if (prepared.Stream is not { } stream)
        {
            CurrentMusic = null;
            return;
        }

        DynamicSoundEffectInstance? instance = null;
        try
        {
            var info = stream.Info;
            instance = new DynamicSoundEffectInstance(info.SampleRate, info.Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);
            instance.Volume = _musicVolume;
            var blockBytes = Math.Max(1, info.SampleRate / BlocksPerSecond) * stream.FrameBytes;
            if (_block?.Length != blockBytes)
            {
                _block = new byte[blockBytes];
            }

            _music = instance;
            _stream = stream;
            _streaming = sound;
            instance.BufferNeeded += OnBufferNeeded;
            TopUp();
            if (_stream is null)
            {
                // The first blocks could not be read (reported by TopUp).
                return;
            }

            instance.Play();
            CurrentMusic = sound;
            Log.Info($"music: {sound.Name}");
        }
        catch (Exception e)
        {
            Log.Warning($"music could not start: {sound.Name} ({e.Message})");
            if (instance is not null)
            {
                instance.BufferNeeded -= OnBufferNeeded;
                instance.Dispose();
            }

            stream.Dispose();
            _music = null;
            _stream = null;
            _streaming = null;
            CurrentMusic = null;
        }
    }

    // Raised on the game thread from MonoGame's per-frame update while the track plays.
    private void OnBufferNeeded(object? sender, EventArgs e)
    {
        if (ReferenceEquals(sender, _music))
        {
            TopUp();
        }
    }

    private void TopUp()
    {
        if (_music is not DynamicSoundEffectInstance instance || _stream is not { } stream || _block is not { } block)
        {
            return;
        }

        try
        {
            while (instance.PendingBufferCount < QueuedBlocks)
            {
                stream.Fill(block);
                // OpenAL copies the samples, so the one block is filled again for the next.
                instance.SubmitBuffer(block, 0, block.Length);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // The file went away or was cut short while playing: what is queued plays out, then silence. Stopping
            // the instance here would change MonoGame's list of playing instances while it walks it.
            Log.Warning($"music stopped, its file could not be read: {_streaming?.Name} ({e.Message})");
            stream.Dispose();
            _stream = null;
            CurrentMusic = null;
        }
    }

    private void StartWhole(SoundHandle sound, SoundEffect effect)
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

    public void StopMusic()
    {
        // A track still being prepared is not started any more.
        _musicRequest++;
        if (_music is not null)
        {
            if (_music is DynamicSoundEffectInstance streamed)
            {
                streamed.BufferNeeded -= OnBufferNeeded;
            }

            _music.Stop();
            _music.Dispose();
            _music = null;
        }

        _stream?.Dispose();
        _stream = null;
        _streaming = null;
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
            // A long clip played as an effect after all: made whole now and kept.
            if (!_tracks.TryGetValue(sound.Id, out var open) || ReadWhole(sound.Name, open) is not { } wav
                || Effect(sound.Name, wav) is not { } made || !_effects.Remove(made.Id, out var madeEffect))
            {
                return;
            }

            _effects[sound.Id] = madeEffect;
            effect = madeEffect;
        }

        // False when OpenAL's source pool is exhausted: the effect is simply dropped.
        effect.Play(_effectVolume, 0f, 0f);
    }

    private static byte[]? ReadWhole(string name, Func<Stream?> open)
    {
        try
        {
            using var file = open();
            if (file is null)
            {
                return null;
            }

            using var bytes = new MemoryStream();
            file.CopyTo(bytes);
            return bytes.ToArray();
        }
        catch (IOException e)
        {
            Log.Error($"sound file could not be loaded: {name} ({e.Message})");
            return null;
        }
    }

    private static TimeSpan? TryReadDuration(byte[] wav)
    {
        try
        {
            var info = Marrowick.Content.Audio.Wav.Read(wav, out _);
            return info.SampleRate > 0 && info.Channels is 1 or 2 ? TimeSpan.FromSeconds((double)info.SampleFrames / info.SampleRate) : null;
        }
        catch (Exception e) when (e is FormatException or ArgumentOutOfRangeException)
        {
            // Not plain PCM: made at once through MonoGame's reader, which reports what is wrong.
            return null;
        }
    }

    /// <summary>
    /// Plain 16-bit PCM goes to OpenAL straight from the WAV's own array; MonoGame's reader would first copy the
    /// samples into an array of its own. Anything else goes through that reader.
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
        StopMusic();
        foreach (var effect in _effects.Values)
        {
            effect.Dispose();
        }

        _effects.Clear();
        _tracks.Clear();
    }
}
