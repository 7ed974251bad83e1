using System.Globalization;
using Marrowick.Engine.Figures;
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Platform;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;

namespace Marrowick.Game.Shell;

// Counting and loading the published bundles, and the figures taken from them.
public sealed partial class AssetManager
{
    public const string ANIMATION_ITEM_PATH = "Prefab/animationitem";
    public const string EFFECT_PREFAB_PATH = "Prefabs/Effect/CharacterEffect";
    public const string DOCTER_PREFAB_PATH = "Prefabs/Character/character_9001";

    private static readonly TimeSpan ManifestTimeout = TimeSpan.FromSeconds(3);

    private readonly Dictionary<string, AssetPrefab?> _prefabs = new(StringComparer.Ordinal);
    private AssetManifest? assetManifest;
    private UserAssetManifest? userAssetManifest;
    private long downloadFileSize;
    private long currentDownloadFileSize;
    private CancellationTokenSource? _loading;

    private static GameWorld World => GameWorld.Current;

    /// <summary>True from the start of a load to the save at its end (left set when the load failed).</summary>
    public bool isDownloading { get; private set; }

    /// <summary>The last manifest read; null before the first and after a manifest that could not be had.</summary>
    public AssetManifest? Manifest => assetManifest;

    /// <summary>A pause before each bundle fetch, so a download can be watched (a test aid; zero in play).</summary>
    public TimeSpan FetchDelay { get; set; }

    /// <summary>The file storage's download address of a path, or null (logged) when it cannot be had.</summary>
    public async Task<Uri?> GetDownloadUri(string path)
    {
        var (uri, _) = await ResolveAsync(path, CancellationToken.None);
        if (uri is null)
        {
            Log.Info("ダウンロードURL：エラー");
        }

        return uri;
    }

    /// <summary>Reads the manifest at an address (3 s limit). Any failure is an error line and leaves no manifest.</summary>
    public async Task DownloadManifest(Uri uri)
    {
        assetManifest = null;
        byte[] bytes;
        try
        {
            bytes = await World.Platform.Bundles.GetBytesAsync(uri, ManifestTimeout);
        }
        catch (Exception e) when (e is not OperationCanceledException || e is TaskCanceledException)
        {
            Log.Error("マニフェストを取得できませんでした：" + e.Message);
            return;
        }

        try
        {
            assetManifest = AssetManifest.Parse(bytes);
        }
        catch (FormatException e)
        {
            Log.Error("マニフェストを読み込めませんでした：" + e.Message);
            return;
        }

        Log.Info("マニフェスト：" + assetManifest.path_list.Count.ToString(CultureInfo.InvariantCulture) + "件");
    }

    public Task<long> CheckDownloadFile() => CheckDownloadFile(null);

    public Task<long> CheckDownloadFile(DownloadType downloadType) => CheckDownloadFile((DownloadType?)downloadType);

    /// <summary>Starts loading every bundle of the manifest (the caller watches <see cref="isDownloading"/>).</summary>
    public void LoadAllAssetBundle() => FireAndForget.Run(() => LoadAllAssetBundleAsync(null), "LoadAllAssetBundle");

    public void LoadAllAssetBundle(DownloadType downloadType) => FireAndForget.Run(() => LoadAllAssetBundleAsync(downloadType), "LoadAllAssetBundle");

    /// <summary>Bytes fetched of those counted: 0 while nothing is counted, never above 1.</summary>
    public float GetDownloadProgress()
    {
        var total = Interlocked.Read(ref downloadFileSize);
        if (total <= 0)
        {
            return 0f;
        }

        return (float)Math.Min(1.0, (double)Interlocked.Read(ref currentDownloadFileSize) / total);
    }

    /// <summary>The first model of a loaded bundle, kept; each caller makes its own figure from it. Null (logged) when absent.</summary>
    public AssetPrefab? GetPrefab(string path)
    {
        if (_prefabs.TryGetValue(path, out var kept))
        {
            return kept;
        }

        var data = Find(path);
        if (data is null)
        {
            Log.Info("データがありません：" + path);
            return null;
        }

        AssetPrefab? prefab = null;
        if (data.Bundle.Models.Count > 0)
        {
            var model = data.Bundle.Models[0];
            var figure = FigureJson.TryParse(System.Text.Encoding.UTF8.GetBytes(model.FigureJson), path + "/" + model.Name);
            if (figure is not null)
            {
                prefab = new AssetPrefab(path, figure, model);
            }
        }

        _prefabs[path] = prefab;
        return prefab;
    }

    /// <summary>The animated-goods object's model.</summary>
    public AssetPrefab? GetAnimationItemPrefab() => GetPrefab(ANIMATION_ITEM_PATH);

    /// <summary>The built-in effect figure, made anew for each caller.</summary>
    public static Figure? GetEffectPrefab() => GameEngine.RequireCurrent().BuiltInFigure(EFFECT_PREFAB_PATH);

    /// <summary>The built-in guide figure, made anew for each caller.</summary>
    public static Figure? GetDocter() => GameEngine.RequireCurrent().BuiltInFigure(DOCTER_PREFAB_PATH);

    /// <summary>Stops a running load, which then neither adds bundles nor saves; forgets the models taken.</summary>
    private void StopLoadAndForgetPrefabs()
    {
        _loading?.Cancel();
        _loading = null;
        isDownloading = false;
        foreach (var prefab in _prefabs.Values)
        {
            prefab?.Release();
        }

        _prefabs.Clear();
    }

    private async Task<long> CheckDownloadFile(DownloadType? downloadType)
    {
        if (!ErrorController.IsActiveNetwork())
        {
            return 0;
        }

        isDownloading = false;
        Interlocked.Exchange(ref downloadFileSize, 0);
        var address = await GetDownloadUri(AssetManifest.PLATFORM_FOLDER + AssetManifest.MANIFEST_FILE);
        if (address is null)
        {
            assetManifest = null;
            Log.Error("マニフェストのダウンロードURLを取得できませんでした");
            return 0;
        }

        await DownloadManifest(address);
        var record = userAssetManifest = SaveDataManager.LoadUserAssetManifest() ?? new UserAssetManifest();
        long total = 0;
        if (assetManifest is { } manifest)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var entry in manifest.path_list)
            {
                if (!seen.Add(entry.path) || (downloadType is { } type && entry.DownloadType != type))
                {
                    continue;
                }

                if (RecordedAddress(record, entry) is null)
                {
                    total += entry.file_size;
                }
            }
        }

        Interlocked.Exchange(ref downloadFileSize, total);
        Log.Info("ダウンロードファイルサイズ：" + total.ToString(CultureInfo.InvariantCulture));
        return total;
    }

    /// <summary>
    /// The load. The fetches run as one task off the game thread, strictly in manifest order, so they are not paced
    /// by the frame rate; the bundles are installed, recorded and saved back on the game thread. A later
    /// <see cref="UnloadAssetBundles"/> stops it: nothing is added or saved after that.
    /// </summary>
    private async Task LoadAllAssetBundleAsync(DownloadType? downloadType)
    {
        if (!ErrorController.IsActiveNetwork())
        {
            return;
        }

        _loading?.Cancel();
        var loading = _loading = new CancellationTokenSource();
        Interlocked.Exchange(ref currentDownloadFileSize, 0);
        isDownloading = true;
        assetDataList = [];
        _prefabs.Clear();
        if (assetManifest is not { } manifest)
        {
            Log.Error("マニフェストがないため、アセットを読み込めません");
            return;
        }

        var record = userAssetManifest ??= SaveDataManager.LoadUserAssetManifest() ?? new UserAssetManifest();
        var plan = new List<(AssetPath Entry, Uri? Recorded)>(manifest.path_list.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in manifest.path_list)
        {
            if (!seen.Add(entry.path))
            {
                Log.Info("同じパスが二度あるため読み飛ばします：" + entry.path);
                continue;
            }

            if (downloadType is { } type && entry.DownloadType != type)
            {
                continue;
            }

            plan.Add((entry, RecordedAddress(record, entry)));
        }

        var token = loading.Token;
        var delay = FetchDelay;
        List<Fetched> fetched;
        try
        {
            fetched = await Task.Run(() => FetchAllAsync(plan, delay, token), token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return;
        }

        if (token.IsCancellationRequested || !ReferenceEquals(_loading, loading))
        {
            return;
        }

        var failed = false;
        foreach (var item in fetched)
        {
            if (item.Bundle is null)
            {
                failed = true;
                if (item.Address is null)
                {
                    Log.Info("ダウンロードURL：エラー");
                }

                Log.Error(item.Error!);
                continue;
            }

            AddAssetData(new AssetData(item.Entry.path, item.Bundle));
            record.AddUserAssetPath(new UserAssetPath(item.Entry.path, item.Address!.ToString()));
        }

        SaveDataManager.SaveUserAssetManifest(record);
        _loading = null;

        // After a failure the error watch takes the player back to the title; the title must not move on meanwhile.
        isDownloading = failed;
    }

    private async Task<List<Fetched>> FetchAllAsync(List<(AssetPath Entry, Uri? Recorded)> plan, TimeSpan delay, CancellationToken token)
    {
        var results = new List<Fetched>(plan.Count);
        var bundles = World.Platform.Bundles;
        foreach (var (entry, recorded) in plan)
        {
            token.ThrowIfCancellationRequested();
            var address = recorded;
            if (address is null)
            {
                var (resolved, resolveError) = await ResolveAsync(AssetManifest.PLATFORM_FOLDER + entry.path, token).ConfigureAwait(false);
                if (resolved is null)
                {
                    results.Add(new Fetched(entry, null, null, $"アセットバンドルのダウンロードURLがありません：{entry.path}{(resolveError is null ? "" : "：" + resolveError.Message)}"));
                    continue;
                }

                address = resolved;
                Interlocked.Add(ref currentDownloadFileSize, entry.file_size);
            }

            if (delay > TimeSpan.Zero)
            {
                await Task.Delay(delay, token).ConfigureAwait(false);
            }

            try
            {
                var bundle = await bundles.LoadAsync(address, entry.Hash, null, token).ConfigureAwait(false);
                results.Add(new Fetched(entry, address, bundle, null));
            }
            catch (Exception e) when (!token.IsCancellationRequested)
            {
                results.Add(new Fetched(entry, address, null, $"アセットバンドルを読み込めませんでした：{entry.path}：{e.Message}"));
            }
        }

        return results;
    }

    private async Task<(Uri? Uri, Exception? Error)> ResolveAsync(string path, CancellationToken ct)
    {
        try
        {
            return (await World.Platform.FileStorage.GetDownloadUriAsync(path, ct).ConfigureAwait(false), null);
        }
        catch (Exception e) when (!ct.IsCancellationRequested)
        {
            return (null, e);
        }
    }

    /// <summary>The recorded address of an entry when the bundle cache still holds its version there, else null.</summary>
    private Uri? RecordedAddress(UserAssetManifest record, AssetPath entry) =>
        record.GetUserAssetPath(entry.path) is { } recorded &&
        Uri.TryCreate(recorded.DownloadPath, UriKind.Absolute, out var address) &&
        World.Platform.Bundles.IsCached(address, entry.Hash)
            ? address
            : null;

    private sealed record Fetched(AssetPath Entry, Uri? Address, AssetBundle? Bundle, string? Error);
}

/// <summary>
/// A model of a loaded bundle: its figure data and its part pictures, made into sprites of the engine's cache and
/// shared. Each caller makes its own figure with <see cref="Instantiate"/>.
/// </summary>
public sealed class AssetPrefab
{
    private readonly BundleModel _model;
    private readonly Dictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);

    internal AssetPrefab(string path, FigureData data, BundleModel model)
    {
        Path = path;
        Data = data;
        _model = model;
    }

    public string Path { get; }

    public FigureData Data { get; }

    /// <summary>A new figure of this model.</summary>
    public Figure Instantiate() => Figure.Instantiate(Data, PartSprite);

    internal void Release()
    {
        var sprites = GameEngine.Current?.Sprites;
        var made = _sprites.Values.ToList();
        _sprites.Clear();
        foreach (var sprite in made)
        {
            sprites?.Forget(sprite);
        }
    }

    private Sprite? PartSprite(string name)
    {
        if (!_sprites.TryGetValue(name, out var sprite))
        {
            var model = _model;
            sprite = model.Parts.ContainsKey(name)
                ? GameEngine.RequireCurrent().Sprites.Get(AssetData.CacheKeyPrefix + Path + "/" + name, () => model.Parts.GetValueOrDefault(name), Path + "/" + name)
                : null;
            _sprites[name] = sprite;
        }

        return sprite;
    }
}
