using Marrowick.Content;
using Marrowick.Engine;
using Marrowick.Engine.Host;

namespace Marrowick.Desktop.Platform;

/// <summary>
/// Built-in resources by path from the content package's generators. A generator that fails is logged with the
/// path and yields nothing, like a missing file. With sound off, a clip is a silent WAV of no length and is never
/// synthesised. With <paramref name="open"/>, a resource opened as a stream is read from its file as it is used.
/// </summary>
public sealed class ContentBuiltIns(Func<string, byte[]?> load, bool soundOn = true, Func<string, Stream?>? open = null) : IBuiltInResources
{
    private static readonly HashSet<string> Clips = new(ContentPackage.BuiltInAudioPaths(), StringComparer.Ordinal);
    private static readonly byte[] NoSound = Marrowick.Content.Audio.Wav.Encode([], 1, Marrowick.Content.Audio.Tracks.SampleRate);

    /// <summary>
    /// The game's built-ins through the file cache under <paramref name="dataDirectory"/>/builtins. With sound on, a
    /// worker makes the clips that are not cached yet, so the music is ready when a screen asks for it; it also
    /// removes the caches of other content versions.
    /// </summary>
    public static ContentBuiltIns ForGame(string dataDirectory, bool soundOn)
    {
        var cache = new BuiltInCache(Path.Combine(dataDirectory, "builtins"));
        _ = Task.Run(() =>
        {
            try
            {
                cache.RemoveOtherVersions();
                if (soundOn)
                {
                    cache.Prepare(ContentPackage.BuiltInAudioPaths());
                }
            }
            catch (Exception e)
            {
                Log.Warning($"built-ins could not be prepared: {e.Message}");
            }
        });
        return new ContentBuiltIns(cache.Load, soundOn, cache.OpenRead);
    }

    public byte[]? Load(string path)
    {
        if (!soundOn && Clips.Contains(path))
        {
            return NoSound;
        }

        try
        {
            return load(path);
        }
        catch (Exception e)
        {
            Log.Error($"built-in resource could not be made: {path} ({e.Message})");
            return null;
        }
    }

    public Stream? Open(string path)
    {
        if (open is null || (!soundOn && Clips.Contains(path)))
        {
            return Load(path) is { } bytes ? new MemoryStream(bytes, writable: false) : null;
        }

        try
        {
            return open(path);
        }
        catch (Exception e)
        {
            Log.Error($"built-in resource could not be made: {path} ({e.Message})");
            return null;
        }
    }
}
