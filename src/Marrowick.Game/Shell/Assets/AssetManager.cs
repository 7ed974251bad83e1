using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Kit;
using Marrowick.Game.Platform;
using Marrowick.Game.Rules;

namespace Marrowick.Game.Shell;

/// <summary>
/// The asset store of the run: the loaded asset bundles, and the pictures (and, in its other part, the models)
/// handed out from them by path. Reach it with <see cref="GetInstance"/>.
/// </summary>
public sealed partial class AssetManager
{
    public const string MissingDataMessage = "データがありません：";

    private readonly GameShell _shell;
    private readonly IDisposable _pictureSource;
    private List<AssetData> assetDataList = [];

    internal AssetManager(GameShell shell)
    {
        _shell = shell;
        _pictureSource = shell.Engine.Sprites.AddSource(AssetData.CacheKeyPrefix, FindPicture);
    }

    public static AssetManager GetInstance() => GameShell.Current.Assets;

    /// <summary>The loaded bundles, in load order.</summary>
    public IReadOnlyList<AssetData> AssetDataList => assetDataList;

    /// <summary>
    /// The first picture of the loaded bundle at exactly <paramref name="path"/>, kept in the engine's sprite cache
    /// while a screen uses it (the sprite stays valid after; see <see cref="SpriteCache"/>); null when the bundle holds
    /// none. No such bundle: a warning naming the path, and null.
    /// </summary>
    public Sprite? GetSprite(string path)
    {
        if (Find(path) is { } data)
        {
            return data.GetSprite(_shell.Engine);
        }

        Log.Warning(MissingDataMessage + path);
        return null;
    }

    /// <summary>Unloads every bundle with what was made from it (textures included) and empties the list.</summary>
    public void UnloadAssetBundles()
    {
        StopLoadAndForgetPrefabs();
        var loaded = assetDataList;
        assetDataList = [];
        foreach (var data in loaded)
        {
            data.Unload(_shell.Engine);
        }

        // Pictures made ready ahead of a screen from these bundles, before anything asked for them.
        _shell.Engine.Sprites.ForgetKeys(AssetData.CacheKeyPrefix);
    }

    internal void Dispose() => _pictureSource.Dispose();

    // A bundle picture's key as the sprite cache keeps it: the bundle's first picture, or a part of its first model,
    // with the same bytes and name the sprite would be made from.
    private PictureSource? FindPicture(string key)
    {
        var path = key[AssetData.CacheKeyPrefix.Length..];
        if (Find(path) is { } data)
        {
            var bundle = data.Bundle;
            return bundle.Pictures.Count > 0 ? new PictureSource(() => bundle.Pictures.Count > 0 ? bundle.Pictures[0].Png : null, path) : null;
        }

        var slash = path.LastIndexOf('/');
        if (slash <= 0 || Find(path[..slash]) is not { Bundle.Models.Count: > 0 } owner)
        {
            return null;
        }

        var model = owner.Bundle.Models[0];
        var part = path[(slash + 1)..];
        return model.Parts.ContainsKey(part) ? new PictureSource(() => model.Parts.GetValueOrDefault(part), path) : null;
    }

    internal void AddAssetData(AssetData data) => assetDataList.Add(data);

    private AssetData? Find(string path)
    {
        var list = assetDataList;
        for (int i = 0; i < list.Count; i++)
        {
            if (string.Equals(list[i].Path, path, StringComparison.Ordinal))
            {
                return list[i];
            }
        }

        return null;
    }
}

/// <summary>A loaded bundle: its path, the bundle, and what was taken from it.</summary>
public sealed partial class AssetData(string path, AssetBundle bundle)
{
    // Bundle pictures are keyed apart from built-ins, which may share a path.
    internal const string CacheKeyPrefix = "bundle:";

    private Sprite? _sprite;
    private bool _spriteMade;

    public string Path { get; } = path;

    public AssetBundle Bundle { get; } = bundle;

    /// <summary>The bundle's first picture as a sprite; null when it has none or it cannot be decoded.</summary>
    public Sprite? GetSprite(GameEngine engine)
    {
        if (!_spriteMade)
        {
            _spriteMade = true;
            var bundle = Bundle;
            _sprite = bundle.Pictures.Count > 0
                ? engine.Sprites.Get(CacheKeyPrefix + Path, () => bundle.Pictures.Count > 0 ? bundle.Pictures[0].Png : null, Path)
                : null;
        }

        return _sprite;
    }

    internal void Unload(GameEngine engine)
    {
        var sprite = _sprite;
        _sprite = null;
        engine.Sprites.Forget(sprite);
        _spriteMade = true;
        UnloadModels(engine);
        Bundle.Unload();
    }

    // The models' half of the store releases what it made from the bundle here.
    partial void UnloadModels(GameEngine engine);
}
