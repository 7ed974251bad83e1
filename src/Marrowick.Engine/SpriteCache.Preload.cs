using System.Diagnostics;
using Marrowick.Engine.Host;

namespace Marrowick.Engine;

// Making a screen's pictures ready before it is built: the keys it used on its last visit are decoded on the thread
// pool and uploaded a few a frame while the loading overlay is shown, so the frame that builds the screen finds them
// made. A picture made ready so is kept by the sweeps until the coming change; from then on the usual rule holds.
public sealed partial class SpriteCache
{
    /// <summary>The longest the change waits for pictures (decoding included); what is not ready by then is made as before.</summary>
    public static readonly TimeSpan PreloadLimit = TimeSpan.FromSeconds(1.5);

    /// <summary>Uploads in one frame stop after this long (one always goes).</summary>
    public static readonly TimeSpan UploadSlice = TimeSpan.FromMilliseconds(6);

    private readonly Dictionary<string, string[]> _screenKeys = new(StringComparer.Ordinal);
    private readonly List<(string Prefix, Func<string, PictureSource?> Resolve)> _sources = [];
    private bool _notesRead;

    /// <summary>Where the screens' picture lists are kept between runs; none keeps them for this run only.</summary>
    public IScreenPictureNotes? Notes { get; set; }

    /// <summary>Pictures made ready ahead of a screen (for tests and the benchmark).</summary>
    public int Preloaded { get; private set; }

    /// <summary>
    /// Tells where a key beginning with <paramref name="prefix"/> that this run has not seen comes from (the asset
    /// store's bundle pictures); keys matching no prefix are built-in paths. Disposing removes it.
    /// </summary>
    public IDisposable AddSource(string prefix, Func<string, PictureSource?> resolve)
    {
        var source = (prefix, resolve);
        _sources.Add(source);
        return new Removal(() => _sources.Remove(source));
    }

    /// <summary>Forgets (as <see cref="Forget"/>) every picture whose key begins with <paramref name="prefix"/>.</summary>
    public void ForgetKeys(string prefix)
    {
        _engine.CheckThread();
        var gone = new List<Entry>();
        foreach (var (key, entry) in _entries)
        {
            if (key.StartsWith(prefix, StringComparison.Ordinal))
            {
                gone.Add(entry);
            }
        }

        foreach (var entry in gone)
        {
            Forget(entry.Sprite);
        }
    }

    /// <summary>The keys <paramref name="screen"/> used on its last visit, or none.</summary>
    public IReadOnlyList<string> KeysOf(string screen)
    {
        ReadNotes();
        return _screenKeys.TryGetValue(screen, out var keys) ? keys : [];
    }

    /// <summary>
    /// Makes the pictures <paramref name="screen"/> used last time ready: decoded on the thread pool, uploaded at most
    /// <see cref="UploadSlice"/> a frame, for at most <see cref="PreloadLimit"/>. Ends at once when the host cannot
    /// decode apart from uploading, or when everything is there already; after uploads it ends in the next frame.
    /// </summary>
    public async Task Preload(string screen, CancellationToken ct)
    {
        _engine.CheckThread();
        if (_engine.Services.Textures is not IPictureDecoder { DecodesApart: true } decoder)
        {
            return;
        }

        var work = new List<(string Key, Entry? Entry, PictureSource? Source, Task<DecodedPicture?> Decoding)>();
        foreach (var key in KeysOf(screen))
        {
            Entry? entry = null;
            PictureSource? source = null;
            Func<byte[]?> read;
            if (_entries.TryGetValue(key, out entry))
            {
                if (entry.Gone || entry.Texture is not null)
                {
                    if (entry.Texture is not null)
                    {
                        entry.Ahead = _round + 1;
                    }

                    continue;
                }

                read = entry.Source;
            }
            else if ((source = Resolve(key)) is not null)
            {
                read = source.Bytes;
            }
            else
            {
                continue;
            }

            // The bytes are read on the thread pool too: a screen's worth of built-ins read from their files took
            // the frame that started the preload up to 16 ms.
            work.Add((key, entry, source, Task.Run(() => Decode(decoder, read), CancellationToken.None)));
        }

        if (work.Count == 0)
        {
            return;
        }

        var started = Stopwatch.GetTimestamp();
        var next = 0;
        while (true)
        {
            var slice = Stopwatch.GetTimestamp();
            var first = next;
            while (next < work.Count && work[next].Decoding.IsCompleted && (next == first || Stopwatch.GetElapsedTime(slice) < UploadSlice))
            {
                Upload(decoder, work[next]);
                next++;
            }

            // The change itself waits for the frame after the last uploads, so it never shares a frame with them.
            bool done = next == work.Count || Stopwatch.GetElapsedTime(started) >= PreloadLimit;
            if (done && next == first)
            {
                return;
            }

            await _engine.Scheduler.NextFrame(ct);
            if (done)
            {
                return;
            }
        }
    }

    private static DecodedPicture? Decode(IPictureDecoder decoder, Func<byte[]?> read)
    {
        try
        {
            return read() is { } png ? decoder.Decode(png) : null;
        }
        catch (Exception)
        {
            // Left to the ordinary load, which reports what is wrong with the picture.
            return null;
        }
    }

    private void Upload(IPictureDecoder decoder, (string Key, Entry? Entry, PictureSource? Source, Task<DecodedPicture?> Decoding) item)
    {
        if (item.Decoding.GetAwaiter().GetResult() is not { } decoded)
        {
            return;
        }

        var entry = item.Entry;
        if (entry is null && _entries.TryGetValue(item.Key, out var made))
        {
            // Asked for meanwhile.
            entry = made;
        }

        if (entry is not null && (entry.Texture is not null || entry.Gone))
        {
            return;
        }

        var name = entry?.Name ?? item.Source!.Name;
        if (decoder.Upload(name, decoded) is not { } texture)
        {
            return;
        }

        if (entry is null)
        {
            entry = new Entry(this, name, item.Source!.Bytes);
            entry.Sprite = new Sprite(texture, name, slot: entry);
            _entries[item.Key] = entry;
        }
        else
        {
            Reloads++;
        }

        entry.Texture = texture;
        entry.Ahead = _round + 1;
        Counted(entry, +1);
        Preloaded++;
    }

    private PictureSource? Resolve(string key)
    {
        foreach (var (prefix, resolve) in _sources)
        {
            if (key.StartsWith(prefix, StringComparison.Ordinal))
            {
                return resolve(key);
            }
        }

        // A built-in path: what the engine's built-in pictures and figure parts load it from.
        var builtIns = _engine.Services.BuiltIns;
        return new PictureSource(() => builtIns.Load(key), key);
    }

    private void Remember(string? leaving)
    {
        if (leaving is null)
        {
            return;
        }

        var keys = new List<string>();
        foreach (var (key, entry) in _entries)
        {
            if (!entry.Gone && entry.Round == _round)
            {
                keys.Add(key);
            }
        }

        keys.Sort(StringComparer.Ordinal);
        ReadNotes();
        if (_screenKeys.TryGetValue(leaving, out var before) && before.AsSpan().SequenceEqual(keys.ToArray()))
        {
            return;
        }

        _screenKeys[leaving] = [.. keys];
        Notes?.Write(new Dictionary<string, string[]>(_screenKeys, StringComparer.Ordinal));
    }

    private void ReadNotes()
    {
        if (_notesRead || Notes is not { } notes)
        {
            return;
        }

        _notesRead = true;
        try
        {
            foreach (var (screen, keys) in notes.Read())
            {
                _screenKeys.TryAdd(screen, keys);
            }
        }
        catch (Exception e)
        {
            Log.Warning($"画面ごとの画像の記録を読めませんでした ({e.Message})");
        }
    }

    private sealed class Removal(Action remove) : IDisposable
    {
        public void Dispose() => remove();
    }
}
