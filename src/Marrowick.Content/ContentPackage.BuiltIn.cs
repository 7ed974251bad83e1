using System.Collections.Concurrent;
using Marrowick.Content.Art;
using Marrowick.Content.Audio;

namespace Marrowick.Content;

public static partial class ContentPackage
{
    public const string AudioPrefix = "Audio/";

    // Rendering a track takes a moment; a clip asked for twice is made once.
    private static readonly ConcurrentDictionary<string, Lazy<byte[]?>> Held = new(StringComparer.Ordinal);

    /// <summary>Every built-in path: the art's pictures and figures and the audio clips.</summary>
    public static IReadOnlyList<string> BuiltInPaths() => [.. ArtLibrary.BuiltInPaths, .. BuiltInAudioPaths()];

    /// <summary>The built-in audio clips' paths ("Audio/&lt;name&gt;").</summary>
    public static IReadOnlyList<string> BuiltInAudioPaths() =>
        [.. Tracks.MusicNames.Select(n => AudioPrefix + n), .. Tracks.SoundEffectNames.Select(n => AudioPrefix + n)];

    /// <summary>
    /// A built-in resource by path, null when unknown: "Audio/&lt;name&gt;" gives a WAV file, a picture path a PNG.
    /// For a built-in figure the path gives its figure JSON, and path + "/" + image name each PNG the figure names.
    /// Made once per process and held; the game reads them through a <see cref="Marrowick.Content.BuiltInCache"/> instead.
    /// </summary>
    public static byte[]? LoadBuiltIn(string path) =>
        Held.GetOrAdd(path, p => new Lazy<byte[]?>(() => MakeBuiltIn(p), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>Makes a built-in resource anew (see <see cref="LoadBuiltIn"/>), holding nothing but the figures it draws.</summary>
    public static byte[]? MakeBuiltIn(string path)
    {
        if (path.StartsWith(AudioPrefix, StringComparison.Ordinal))
            return Tracks.Render(path[AudioPrefix.Length..]);
        if (ArtLibrary.IsBuiltIn(path))
            return ArtLibrary.IsFigure(path) ? FigureJson(path) : ArtLibrary.RenderPicture(path);
        var slash = path.LastIndexOf('/');
        while (slash > 0)
        {
            var owner = path[..slash];
            if (ArtLibrary.IsBuiltIn(owner) && ArtLibrary.IsFigure(owner))
                return FigurePart(owner, path[(slash + 1)..]);
            slash = owner.LastIndexOf('/');
        }
        return null;
    }

    /// <summary>
    /// Writes a built-in resource's bytes (those <see cref="MakeBuiltIn"/> gives) to <paramref name="output"/>;
    /// a music track is streamed, never held whole. False, with nothing written, when the path is unknown.
    /// </summary>
    public static bool WriteBuiltIn(string path, Stream output)
    {
        if (path.StartsWith(AudioPrefix, StringComparison.Ordinal))
            return Tracks.Write(path[AudioPrefix.Length..], output);
        if (MakeBuiltIn(path) is not { } bytes)
            return false;
        output.Write(bytes);
        return true;
    }

    private static byte[] FigureJson(string path) => System.Text.Encoding.UTF8.GetBytes(Figure(path).FigureJson);

    private static byte[]? FigurePart(string figurePath, string imageName) =>
        Figure(figurePath).Parts.FirstOrDefault(p => p.Key == imageName).Value;

    private static readonly ConcurrentDictionary<string, Lazy<FigureAsset>> FigureCache = new(StringComparer.Ordinal);

    private static FigureAsset Figure(string path) =>
        FigureCache.GetOrAdd(path, p => new Lazy<FigureAsset>(() => Bundles.ArtRenderer.Instance.RenderFigure(p))).Value;
}

public static partial class ContentPackage
{
    /// <summary>The sizes the game's icon is drawn in for the desktops' icon themes.</summary>
    public static IReadOnlyList<int> AppIconSizes => AppIcon.Sizes;

    /// <summary>The game's icon as a square PNG of <paramref name="size"/> pixels.</summary>
    public static byte[] AppIconPng(int size) => AppIcon.Draw(size);

    /// <summary>The icon as a Windows .ico file (16 to 256 pixels).</summary>
    public static byte[] AppIconIco() => AppIcon.Ico();

    /// <summary>The icon as a macOS .icns file (32 to 1024 pixels).</summary>
    public static byte[] AppIconIcns() => AppIcon.Icns();
}
