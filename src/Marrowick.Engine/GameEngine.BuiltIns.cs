using Marrowick.Engine.Host;

namespace Marrowick.Engine;

// The built-in pictures, figures and sounds, cached by path.
public sealed partial class GameEngine
{
    private readonly Dictionary<string, Figures.FigureData?> _builtInFigures = [];
    private readonly Dictionary<string, SoundHandle?> _builtInSounds = [];
    private readonly HashSet<string> _missingSounds = [];

    /// <summary>
    /// A built-in picture by path, loaded on first use and kept while a screen uses it (see <see cref="SpriteCache"/>);
    /// null (logged) when missing or unreadable.
    /// </summary>
    public Sprite? BuiltInSprite(string path) => Sprites.Get(path, () =>
    {
        var bytes = Services.BuiltIns.Load(path);
        if (bytes is null)
        {
            Log.Error($"組み込み画像がありません: {path}");
        }

        return bytes;
    });

    /// <summary>
    /// A built-in figure (the guide, the effect figure) made into nodes: the figure file at <paramref name="path"/>,
    /// its pictures at path + "/" + picture name. Null (logged, naming the path) when the file is missing or broken.
    /// </summary>
    public Figures.Figure? BuiltInFigure(string path)
    {
        if (!_builtInFigures.TryGetValue(path, out var data))
        {
            data = Figures.FigureJson.TryParse(Services.BuiltIns.Load(path), path);
            _builtInFigures[path] = data;
        }

        if (data is null)
        {
            return null;
        }

        return Figures.Figure.Instantiate(data, name =>
        {
            var key = path + "/" + name;
            return Sprites.Get(key, () => Services.BuiltIns.Load(key));
        });
    }

    /// <summary>A built-in sound ("Audio/bgm_title"), loaded once and cached; null (logged) when missing or unreadable.</summary>
    public SoundHandle? BuiltInSound(string path)
    {
        bool first = !_builtInSounds.ContainsKey(path);
        var sound = FindBuiltInSound(path);
        if (first && sound is null && _missingSounds.Contains(path))
        {
            Log.Error($"組み込み音声がありません: {path}");
        }

        return sound;
    }

    /// <summary>
    /// The same look-up (and cache) without the error line for a missing sound, for callers that treat a missing
    /// clip as silence: in the game an error line is an exit to the title.
    /// </summary>
    public SoundHandle? FindBuiltInSound(string path)
    {
        if (_builtInSounds.TryGetValue(path, out var cached))
        {
            return cached;
        }

        SoundHandle? sound = null;
        if (Services.BuiltIns.Open(path) is { } wav)
        {
            using (wav)
            {
                sound = Services.Audio.Load(path, wav, () => Services.BuiltIns.Open(path));
            }
        }
        else
        {
            _missingSounds.Add(path);
        }

        _builtInSounds[path] = sound;
        return sound;
    }

    /// <summary>
    /// Looks built-in sounds up ahead of their first use: each file is opened, and checked, on the thread pool (the
    /// check of a track reads all of it), and made into a sound on the game thread, so the frame that first plays
    /// it does no file work. A path looked up meanwhile, or not found, is left to <see cref="FindBuiltInSound"/>.
    /// </summary>
    public async Task PrepareBuiltInSounds(IEnumerable<string> paths, CancellationToken ct = default)
    {
        CheckThread();
        foreach (var path in paths.Distinct(StringComparer.Ordinal).ToList())
        {
            if (_builtInSounds.ContainsKey(path))
            {
                continue;
            }

            var builtIns = Services.BuiltIns;
            var opened = await Task.Run(() => builtIns.Open(path), ct);
            using (opened)
            {
                if (opened is not null && !_builtInSounds.ContainsKey(path))
                {
                    _builtInSounds[path] = Services.Audio.Load(path, opened, () => builtIns.Open(path));
                }
            }
        }
    }
}
