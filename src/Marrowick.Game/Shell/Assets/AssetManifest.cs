/*
 * Turns the manifest's JSON bytes into a list of bundle entries that the asset manager counts and
 * loads in the same order. AssetManifest.Parse checks the outer shape and hands each array element
 * to AssetPath.Parse, which checks its fields one by one. The first bad entry throws a
 * FormatException that ends the whole parse, and the manager logs it and keeps no manifest.
 * Repeated paths are accepted here; the manager skips the later ones.
 */
using System.Text.Json;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Platform;
using Marrowick.Game.Rules;

namespace Marrowick.Game.Shell;

/// <summary>
/// The published list of asset bundles ("Android/manifest.json"): each bundle's path, version hash, size and
/// download type, in the order they are loaded. Read strictly: anything malformed is refused whole, so a broken
/// manifest is never half used.
/// </summary>
public sealed class AssetManifest
{
    /// <summary>
    /// Put before the manifest's name and each entry's path when a download address is resolved;
    /// entry paths and the saved records go without it.
    /// </summary>
    public const string PLATFORM_FOLDER = "Android/";
    public const string MANIFEST_FILE = "manifest.json";

    public AssetManifest(List<AssetPath> path_list)
    {
        this.path_list = path_list;
    }

    public List<AssetPath> path_list { get; }

    /// <summary>The manifest from its JSON bytes; a <see cref="FormatException"/> says what is wrong.</summary>
    public static AssetManifest Parse(ReadOnlySpan<byte> utf8)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8.ToArray());
        }
        catch (JsonException e)
        {
            throw new FormatException("the manifest is not JSON: " + e.Message, e);
        }

        using (document)
        {
            var root = document.RootElement;
            // The kind is tested first because TryGetProperty throws on anything but an object. An
            // empty array passes and gives a manifest with no entries.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("path_list", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException("the manifest has no \"path_list\" array");
            }

            var entries = new List<AssetPath>(list.GetArrayLength());
            var index = 0;
            foreach (var item in list.EnumerateArray())
            {
                // The index is zero-based, so an error in the first element reads "manifest entry
                // 0".
                entries.Add(AssetPath.Parse(item, index++));
            }

            return new AssetManifest(entries);
        }
    }
}

/// <summary>One bundle of the manifest.</summary>
public sealed class AssetPath
{
    public AssetPath(string path, string hash, long file_size, int download_type)
    {
        this.path = path;
        this.hash = hash;
        this.file_size = file_size;
        this.download_type = download_type;
        // Parse has already tried the same text with TryParse before it calls this constructor.
        Hash = Hash128.Parse(hash);
    }

    public string path { get; }

    public string hash { get; }

    public long file_size { get; }

    public int download_type { get; }

    public Hash128 Hash { get; }

    public DownloadType DownloadType => (DownloadType)download_type;

    internal static AssetPath Parse(JsonElement item, int index)
    {
        string Where() => $"manifest entry {index}";
        if (item.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"{Where()} is not an object");
        }

        var path = item.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : throw new FormatException($"{Where()} has no \"path\" text");

        // The path becomes part of a storage path: nothing that could step outside the platform folder.
        if (path.Length == 0 || path.StartsWith('/') || path.Contains('\\') || path.Split('/').Any(s => s is "" or "." or ".."))
        {
            // Empty segments count as bad too: "a//b" splits into "a", "", "b", and "a/" ends in
            // an empty one.
            throw new FormatException($"{Where()} has a bad path \"{path}\"");
        }

        var hash = item.TryGetProperty("hash", out var h) && h.ValueKind == JsonValueKind.String ? h.GetString()! : throw new FormatException($"{Where()} ({path}) has no \"hash\" text");
        if (!Hash128.TryParse(hash, out _))
        {
            throw new FormatException($"{Where()} ({path}) has a hash that is not 32 hex digits: \"{hash}\"");
        }

        if (!item.TryGetProperty("file_size", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt64(out var size) || size < 0)
        {
            // A fraction such as 1.5 also ends here, since TryGetInt64 refuses it. Sizes are
            // summed into the download total, which a negative one would lower.
            throw new FormatException($"{Where()} ({path}) needs a \"file_size\" of zero or more bytes");
        }

        if (!item.TryGetProperty("download_type", out var t) || t.ValueKind != JsonValueKind.Number || !t.TryGetInt32(out var type) || !Enum.IsDefined((DownloadType)type))
        {
            // Refusing undefined numbers here means the DownloadType cast gives a defined value
            // for every parsed entry.
            throw new FormatException($"{Where()} ({path}) has no known \"download_type\"");
        }

        return new AssetPath(path, hash, size, type);
    }
}
