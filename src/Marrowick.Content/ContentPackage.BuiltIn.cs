using System.Collections.Concurrent;
using Marrowick.Content.Art;
using Marrowick.Content.Audio;

namespace Marrowick.Content;

public static partial class ContentPackage
{
    public const string AudioPrefix = "Audio/";

    // Rendering a track takes a moment; a clip asked for twice is made once.
    private static readonly ConcurrentDictionary<string, Lazy<byte[]?>> BuiltInCache = new(StringComparer.Ordinal);

    /// <summary>Every built-in path: the art's pictures and figures and the audio clips.</summary>
    public static IReadOnlyList<string> BuiltInPaths() =>
        [.. ArtLibrary.BuiltInPaths, .. Tracks.MusicNames.Select(n => AudioPrefix + n), .. Tracks.SoundEffectNames.Select(n => AudioPrefix + n)];

    /// <summary>
    /// A built-in resource by path, null when unknown: "Audio/&lt;name&gt;" gives a WAV file, a picture path a PNG.
    /// For a built-in figure the path gives its figure JSON, and path + "/" + image name each PNG the figure names.
    /// </summary>
    public static byte[]? LoadBuiltIn(string path)
    {
        StartAudioWarmUp();
        return Cached(path);
    }

    private static byte[]? Cached(string path) =>
        BuiltInCache.GetOrAdd(path, p => new Lazy<byte[]?>(() => Produce(p), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    private static int _audioWarmUpStarted;

    // The first built-in a host asks for starts rendering every clip on a worker, so the title's music is
    // (nearly) ready when it is asked for and the game thread does not stall on it.
    private static void StartAudioWarmUp()
    {
        if (Interlocked.Exchange(ref _audioWarmUpStarted, 1) != 0) return;
        _ = Task.Run(() =>
        {
            foreach (var name in Tracks.MusicNames.Concat(Tracks.SoundEffectNames))
                Cached(AudioPrefix + name);
        });
    }

    private static byte[]? Produce(string path)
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

    private static byte[] FigureJson(string path) => System.Text.Encoding.UTF8.GetBytes(Figure(path).FigureJson);

    private static byte[]? FigurePart(string figurePath, string imageName) =>
        Figure(figurePath).Parts.FirstOrDefault(p => p.Key == imageName).Value;

    private static readonly ConcurrentDictionary<string, Lazy<FigureAsset>> FigureCache = new(StringComparer.Ordinal);

    private static FigureAsset Figure(string path) =>
        FigureCache.GetOrAdd(path, p => new Lazy<FigureAsset>(() => Bundles.ArtRenderer.Instance.RenderFigure(p))).Value;
}
