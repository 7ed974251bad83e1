namespace Marrowick.Game.Platform;

/// <summary>Hosted file storage: a download address for a path below the game's storage location.</summary>
public interface IFileStorage
{
    /// <summary>A fresh download address, or null when the path has no file.</summary>
    Task<Uri?> GetDownloadUriAsync(string path, CancellationToken ct = default);
}

/// <summary>A 128-bit version hash, written as 32 hex digits.</summary>
public readonly record struct Hash128(ulong High, ulong Low)
{
    public static Hash128 Parse(string hex)
    {
        if (hex is null || hex.Length != 32)
        {
            throw new FormatException($"a 128-bit hash has 32 hex digits: '{hex}'");
        }

        return new Hash128(
            ulong.Parse(hex.AsSpan(0, 16), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture),
            ulong.Parse(hex.AsSpan(16, 16), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture));
    }

    public static bool TryParse(string? hex, out Hash128 hash)
    {
        hash = default;
        if (hex is null || hex.Length != 32 || !hex.All(Uri.IsHexDigit))
        {
            return false;
        }

        hash = Parse(hex);
        return true;
    }

    public override string ToString() => $"{High:x16}{Low:x16}";
}

/// <summary>A picture of a bundle: its name and PNG bytes.</summary>
public sealed record BundlePicture(string Name, byte[] Png);

/// <summary>A layered figure of a bundle: its name, the figure file (JSON) and the PNGs of its parts by name.</summary>
public sealed record BundleModel(string Name, string FigureJson, IReadOnlyDictionary<string, byte[]> Parts);

/// <summary>A loaded asset bundle.</summary>
public sealed class AssetBundle(string name, IReadOnlyList<BundlePicture> pictures, IReadOnlyList<BundleModel> models)
{
    public string Name { get; } = name;

    public IReadOnlyList<BundlePicture> Pictures { get; private set; } = pictures;

    public IReadOnlyList<BundleModel> Models { get; private set; } = models;

    public bool IsUnloaded { get; private set; }

    public void Unload()
    {
        Pictures = [];
        Models = [];
        IsUnloaded = true;
    }
}

/// <summary>Asset bundles fetched by address and version hash through a persistent cache.</summary>
public interface IAssetBundleCache
{
    bool IsCached(Uri address, Hash128 hash);

    Task<AssetBundle> LoadAsync(Uri address, Hash128 hash, IProgress<float>? progress = null, CancellationToken ct = default);

    /// <summary>
    /// A bundle fetched straight from the address, with the same checks of its contents but no version hash and no
    /// cache (the developer fairy viewer).
    /// </summary>
    Task<AssetBundle> LoadUncachedAsync(Uri address, CancellationToken ct = default);

    /// <summary>Plain bytes of an address (the manifest), with a time limit.</summary>
    Task<byte[]> GetBytesAsync(Uri address, TimeSpan timeout, CancellationToken ct = default);
}

public interface IAnalytics
{
    void LogEvent(string name, string parameterName, string value);
}

/// <summary>The rewarded video service.</summary>
public interface IRewardedVideo
{
    void Initialize();

    void Load(string adUnitId);

    bool IsLoaded { get; }

    void Show();

    event Action? Loaded;

    event Action<string>? FailedToLoad;

    event Action? UserEarnedReward;

    event Action? Closed;
}

/// <summary>The share sheet for a text with an image file; the result says what became of the picture.</summary>
public interface IShareSheet
{
    Task<ShareResult> Share(string text, string link, string imagePath);
}

/// <summary>
/// What a share did. <see cref="SavedImagePath"/> is the kept picture, null when it could not be kept
/// (<see cref="Failure"/> says why, for the log); <see cref="Folder"/> is where it went or should have gone.
/// </summary>
public sealed record ShareResult(string Text, string? SavedImagePath, string? Folder, bool CopiedToClipboard, string? Failure = null)
{
    /// <summary>The kept picture's file name, or null.</summary>
    public string? FileName => SavedImagePath is null ? null : Path.GetFileName(SavedImagePath);
}
