namespace Marrowick.Engine.Host;

/// <summary>
/// A texture loader that can split its work: <see cref="Decode"/> on any thread, <see cref="Upload"/> on the game
/// thread. The engine uses it to make the next screen's pictures ready while the loading overlay is shown; a loader
/// without it makes every picture in one step when it is first asked for.
/// </summary>
public interface IPictureDecoder
{
    /// <summary>False makes the loader behave as one without this interface (a test host's default).</summary>
    bool DecodesApart { get; }

    /// <summary>Any thread. The decoded picture, or null when this decoder does not read the bytes.</summary>
    DecodedPicture? Decode(byte[] png);

    /// <summary>Game thread. The texture of a decoded picture, or null (with an error line naming it) when it cannot be made.</summary>
    TextureHandle? Upload(string name, DecodedPicture picture);
}

/// <summary>A picture decoded off the game thread, in whatever form its decoder uploads.</summary>
public sealed class DecodedPicture(int width, int height, object pixels)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public object Pixels { get; } = pixels;

    /// <summary>The pixels' <see cref="OpaqueCut.BoxOf"/> when the decoder found it (off the game thread), else null.</summary>
    public Rect? OpaqueBounds { get; init; }
}

/// <summary>
/// Where a picture the cache has not seen in this run comes from: its bytes (read on the thread pool when the picture
/// is made ready ahead of a screen) and the name it loads under.
/// </summary>
public sealed record PictureSource(Func<byte[]?> Bytes, string Name);

/// <summary>
/// Which pictures each screen used on its last visits, kept between runs (a file of the data folder on the desktop),
/// so that even a screen's first opening in a run can have them made ready.
/// </summary>
public interface IScreenPictureNotes
{
    /// <summary>Screen name to picture keys; empty when nothing was noted.</summary>
    IReadOnlyDictionary<string, string[]> Read();

    /// <summary>Keeps the whole set; may write in the background.</summary>
    void Write(IReadOnlyDictionary<string, string[]> notes);
}
