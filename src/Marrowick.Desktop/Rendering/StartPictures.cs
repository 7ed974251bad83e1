using System.Collections.Concurrent;
using Marrowick.Engine;

namespace Marrowick.Desktop.Rendering;

/// <summary>
/// The pictures the first screen loaded on the last start, decoded on the thread pool while the window opens, so
/// that the game thread only uploads them when the screen asks. Their names are kept in a file of the data folder,
/// written again once the first screen is built if they changed. A picture is taken only when the bytes asked for
/// are exactly the ones decoded; anything else (a new picture, a changed one, a broken file) is loaded as before.
/// </summary>
/// <remarks>
/// The pixels come out as MonoGame's own loading makes them: PNG decodes losslessly to the same straight RGBA (our
/// managed decoder, which leaves no native buffers behind on pool threads; it reads 8-bit RGB and RGBA, and any
/// other picture is loaded as before), premultiplied by <see cref="TextureStore.FromRgba"/> with the same rounding
/// as MonoGame's premultiplying colour processor.
/// </remarks>
public sealed class StartPictures
{
    public const string FileName = "start-pictures.txt";

    private readonly string _file;
    private readonly string[] _previous;
    private readonly ConcurrentDictionary<string, Task<Decoded?>> _decoding = new(StringComparer.Ordinal);
    private readonly List<string> _asked = [];
    private bool _settled;

    private StartPictures(string file, string[] previous)
    {
        _file = file;
        _previous = previous;
    }

    /// <summary>Starts decoding, on the thread pool, each picture named in the data folder's list.</summary>
    public static StartPictures Start(string dataDirectory, Func<string, byte[]?> load)
    {
        var file = Path.Combine(dataDirectory, FileName);
        string[] names;
        try
        {
            names = File.Exists(file) ? File.ReadAllLines(file).Where(n => n.Length > 0).Distinct(StringComparer.Ordinal).ToArray() : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            names = [];
        }

        var start = new StartPictures(file, names);
        foreach (var name in names)
        {
            start._decoding[name] = Task.Run(() => Decode(load, name));
        }

        return start;
    }

    /// <summary>
    /// The decoded pixels of <paramref name="name"/> when they were decoded from exactly <paramref name="png"/>
    /// (waiting for a decode still under way); each picture is handed out once.
    /// </summary>
    public bool TryTake(string name, byte[] png, out Decoded pixels)
    {
        pixels = default;
        if (!_settled)
        {
            _asked.Add(name);
        }

        if (!_decoding.TryRemove(name, out var decoding) || decoding.GetAwaiter().GetResult() is not { } decoded
            || !decoded.Png.AsSpan().SequenceEqual(png))
        {
            return false;
        }

        pixels = decoded;
        return true;
    }

    /// <summary>
    /// Called once the first screen is built: keeps the names it loaded for the next start and lets go of what it
    /// did not take.
    /// </summary>
    public void Settle()
    {
        if (_settled)
        {
            return;
        }

        _settled = true;
        _decoding.Clear();
        var names = _asked.Distinct(StringComparer.Ordinal).ToArray();
        if (names.SequenceEqual(_previous, StringComparer.Ordinal))
        {
            return;
        }

        _ = Task.Run(() =>
        {
            try
            {
                var temporary = _file + ".tmp";
                File.WriteAllLines(temporary, names);
                File.Move(temporary, _file, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"start pictures could not be noted: {_file} ({e.Message})");
            }
        });
    }

    private static Decoded? Decode(Func<string, byte[]?> load, string name)
    {
        try
        {
            if (load(name) is not { } png)
            {
                return null;
            }

            var (width, height, rgba) = PngCodec.Decode(png);
            return new Decoded(png, width, height, rgba);
        }
        catch (Exception)
        {
            // Not a picture this decoder reads: the game thread loads it as before and reports what is wrong.
            return null;
        }
    }

    /// <summary>Straight-alpha RGBA pixels, row by row from the top, and the PNG they came from.</summary>
    public readonly record struct Decoded(byte[] Png, int Width, int Height, byte[] Rgba);
}
