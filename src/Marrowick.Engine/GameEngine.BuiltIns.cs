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
}
