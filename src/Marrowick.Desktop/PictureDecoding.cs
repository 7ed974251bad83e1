using System.Text;
using Marrowick.Desktop.Rendering;
using Marrowick.Engine;
using Marrowick.Engine.Host;

namespace Marrowick.Desktop;

/// <summary>
/// The GPU texture loader with its work split for the engine's picture preloading: PNGs decode on any thread with
/// our managed decoder (straight RGBA, exactly what MonoGame's loading makes), and the game thread only uploads
/// them, premultiplied the same way. Pictures that decoder does not read are loaded whole as before.
/// </summary>
public sealed class DecodingTextureLoader(GpuTextureLoader inner, TextureStore store) : ITextureLoader, IPictureDecoder
{
    private readonly int _gameThread = Environment.CurrentManagedThreadId;

    public bool DecodesApart => true;

    public TextureHandle? Load(string name, byte[] png) => inner.Load(name, png);

    public void Unload(TextureHandle texture) => inner.Unload(texture);

    public DecodedPicture? Decode(byte[] png)
    {
        try
        {
            var (width, height, rgba) = PngCodec.Decode(png);
            return new DecodedPicture(width, height, rgba) { OpaqueBounds = OpaqueCut.BoxOf(rgba, width, height) };
        }
        catch (Exception e) when (e is FormatException or NotSupportedException or InvalidDataException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    public TextureHandle? Upload(string name, DecodedPicture picture)
    {
        if (Environment.CurrentManagedThreadId != _gameThread)
        {
            throw new InvalidOperationException($"texture '{name}' was uploaded on thread {Environment.CurrentManagedThreadId}; textures are made on the game thread.");
        }

        if (picture.Pixels is not byte[] rgba || rgba.Length != 4 * picture.Width * picture.Height)
        {
            Log.Error($"picture could not be loaded: {name} (not decoded here)");
            return null;
        }

        return store.FromRgba(picture.Width, picture.Height, rgba, name, picture.OpaqueBounds);
    }
}

/// <summary>
/// The engine's per-screen picture lists in the data folder's <see cref="FileName"/>: a line "[screen]" and one key
/// a line below it. Written whole, in the background, through a temporary file; a missing or broken file is an
/// empty set (the lists are only a head start).
/// </summary>
public sealed class ScreenPictureNotes(string dataDirectory) : IScreenPictureNotes
{
    public const string FileName = "screen-pictures.txt";

    private readonly Lock _writing = new();
    private readonly string _file = Path.Combine(dataDirectory, FileName);
    private int _version;

    public IReadOnlyDictionary<string, string[]> Read()
    {
        var notes = new Dictionary<string, string[]>(StringComparer.Ordinal);
        string[] lines;
        try
        {
            if (!File.Exists(_file))
            {
                return notes;
            }

            lines = File.ReadAllLines(_file, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"screen pictures could not be read: {_file} ({e.Message})");
            return notes;
        }

        string? screen = null;
        var keys = new List<string>();
        foreach (var line in lines.Append("[]"))
        {
            if (line.Length >= 2 && line[0] == '[' && line[^1] == ']')
            {
                if (screen is not null)
                {
                    notes[screen] = [.. keys];
                }

                screen = line.Length > 2 ? line[1..^1] : null;
                keys.Clear();
            }
            else if (screen is not null && line.Length > 0)
            {
                keys.Add(line);
            }
        }

        return notes;
    }

    public void Write(IReadOnlyDictionary<string, string[]> notes)
    {
        var text = new StringBuilder();
        foreach (var (screen, keys) in notes.OrderBy(n => n.Key, StringComparer.Ordinal))
        {
            text.Append('[').Append(screen).Append("]\n");
            foreach (var key in keys)
            {
                text.Append(key).Append('\n');
            }
        }

        var version = Interlocked.Increment(ref _version);
        var content = text.ToString();
        _ = Task.Run(() =>
        {
            lock (_writing)
            {
                // A newer set written meanwhile wins.
                if (version != Volatile.Read(ref _version))
                {
                    return;
                }

                try
                {
                    var temporary = _file + ".tmp";
                    File.WriteAllText(temporary, content, new UTF8Encoding(false));
                    File.Move(temporary, _file, overwrite: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"screen pictures could not be noted: {_file} ({e.Message})");
                }
            }
        });
    }
}
