namespace Marrowick.Game.Player;

/// <summary>Where each downloaded asset bundle was last fetched from, so that the bundle cache can find it again.</summary>
public sealed class UserAssetManifest
{
    private List<UserAssetPath> path_list;

    internal static readonly RecordSchema<UserAssetManifest> Schema = new RecordSchema<UserAssetManifest>(() => new UserAssetManifest())
        .List(nameof(path_list), e => e.path_list, (e, v) => e.path_list = v, () => UserAssetPath.Schema);

    public UserAssetManifest() : this([])
    {
    }

    public UserAssetManifest(List<UserAssetPath> path_list)
    {
        this.path_list = path_list;
    }

    public List<UserAssetPath> PathList => path_list;

    /// <summary>The entry of a bundle path, or none.</summary>
    public UserAssetPath? GetUserAssetPath(string path) => path_list.Find(p => p.Path == path);

    /// <summary>At most one entry per path: an existing entry takes the new address, otherwise the entry is appended.</summary>
    public void AddUserAssetPath(UserAssetPath entry)
    {
        var existing = GetUserAssetPath(entry.Path);
        if (existing is null)
        {
            path_list.Add(entry);
        }
        else
        {
            existing.UpdateDownloadPath(entry.DownloadPath);
        }
    }
}

/// <summary>One downloaded bundle: its path and the address it was fetched from.</summary>
public sealed class UserAssetPath
{
    private string path;
    private string download_path;

    internal static readonly RecordSchema<UserAssetPath> Schema = new RecordSchema<UserAssetPath>(() => new UserAssetPath("", ""))
        .Text(nameof(path), e => e.path, (e, v) => e.path = v)
        .Text(nameof(download_path), e => e.download_path, (e, v) => e.download_path = v);

    public UserAssetPath(string path, string download_path)
    {
        this.path = path;
        this.download_path = download_path;
    }

    public string Path => path;

    public string DownloadPath => download_path;

    public void UpdateDownloadPath(string text) => download_path = text;
}
