using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marrowick.Content.Bundles;

/// <summary>One line of the published manifest.</summary>
public sealed record ManifestEntry(string Path, string Hash, long FileSize, int DownloadType);

/// <summary>Builds the downloadable storage: every bundle below "Android/", then "Android/manifest.json", then the version marker.</summary>
public static class StorageBuilder
{
    public const string PlatformFolder = "Android";
    public const string ManifestName = "manifest.json";

    /// <summary>The developer fairy viewer's folder: each fairy figure again at "00-Test/Android/character_&lt;id&gt;", in no manifest.</summary>
    public const string TestFolder = "00-Test";

    /// <summary>Written last, holding the content version the storage was built from; absent after a broken-off build.</summary>
    public const string VersionMarkerName = "content-version.txt";

    private const string FairyFigurePrefix = "Character/Prefab/";

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static StorageBuildResult Build(string storageRoot, IReadOnlyList<BundleSpec> bundles, IAssetRenderer renderer, string version)
    {
        var clock = Stopwatch.StartNew();
        var root = Path.GetFullPath(storageRoot);
        var platform = Path.Combine(root, PlatformFolder);
        Directory.CreateDirectory(platform);
        var marker = Path.Combine(root, VersionMarkerName);
        // A rebuild in progress must not look finished.
        File.Delete(marker);

        // Drawing is the slow part and each bundle stands alone, so draw in parallel and write in list order.
        var files = new byte[bundles.Count][];
        Parallel.For(0, bundles.Count, i =>
        {
            var b = bundles[i];
            files[i] = b.Kind == BundleKind.Model
                ? BundleWriter.WriteModel(b.Path, renderer.RenderFigure(b.Path))
                : BundleWriter.WritePicture(b.Path, renderer.RenderPicture(b.Path));
        });

        var entries = new List<ManifestEntry>(bundles.Count);
        long total = 0;
        for (var i = 0; i < bundles.Count; i++)
        {
            var b = bundles[i];
            WriteAtomically(FilePathOf(platform, b.Path), files[i]);
            if (b.Kind == BundleKind.Model && b.Path.StartsWith(FairyFigurePrefix, StringComparison.Ordinal))
            {
                WriteAtomically(FilePathOf(Path.Combine(root, TestFolder, PlatformFolder), b.Path[FairyFigurePrefix.Length..]), files[i]);
            }

            entries.Add(new ManifestEntry(b.Path, Md5Hex(files[i]), files[i].LongLength, b.DownloadType));
            total += files[i].LongLength;
        }

        var manifest = ManifestJson(entries);
        WriteAtomically(Path.Combine(platform, ManifestName), manifest);
        total += manifest.LongLength;
        WriteAtomically(marker, Encoding.UTF8.GetBytes(version));
        clock.Stop();
        return new StorageBuildResult(root, bundles.Count, total, clock.Elapsed);
    }

    /// <summary>The version a storage folder was completely built from, or null when it was never finished.</summary>
    public static string? BuiltVersion(string storageRoot)
    {
        var root = Path.GetFullPath(storageRoot);
        var marker = Path.Combine(root, VersionMarkerName);
        if (!File.Exists(marker) || !File.Exists(Path.Combine(root, PlatformFolder, ManifestName)))
            return null;
        return File.ReadAllText(marker, Encoding.UTF8);
    }

    public static byte[] ManifestJson(IEnumerable<ManifestEntry> entries)
    {
        var list = new JsonArray();
        foreach (var e in entries)
            list.Add(new JsonObject
            {
                ["path"] = e.Path,
                ["hash"] = e.Hash,
                ["file_size"] = e.FileSize,
                ["download_type"] = e.DownloadType,
            });
        return Encoding.UTF8.GetBytes(new JsonObject { ["path_list"] = list }.ToJsonString(Indented));
    }

    public static IReadOnlyList<ManifestEntry> ReadManifest(byte[] json)
    {
        var root = JsonNode.Parse(json) as JsonObject ?? throw new FormatException("the manifest is not a JSON object");
        var list = root["path_list"] as JsonArray ?? throw new FormatException("the manifest has no \"path_list\" array");
        return list.Select(n => new ManifestEntry(
            (string)n!["path"]!, (string)n["hash"]!, (long)n["file_size"]!, (int)n["download_type"]!)).ToList();
    }

    public static string Md5Hex(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>The file of a bundle path below the platform folder; a path that would leave it is refused.</summary>
    public static string FilePathOf(string platformFolder, string bundlePath)
    {
        var segments = bundlePath.Split('/');
        if (segments.Any(s => s.Length == 0 || s is "." or ".." || s.IndexOfAny(['\\', ':', '\0']) >= 0))
            throw new InvalidOperationException($"\"{bundlePath}\" is not a plain relative bundle path");
        return Path.Combine([platformFolder, .. segments]);
    }

    private static void WriteAtomically(string path, byte[] data)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, data);
        File.Move(temp, path, overwrite: true);
    }
}
