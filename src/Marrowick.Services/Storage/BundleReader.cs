/*
 * Turns the bytes of a zip into an AssetBundle held in memory. Read parses the index first, then
 * fetches each file it names through the local function Entry, so the index, pictures and models
 * draw on one shared size budget. ReadEntry applies the rules on names and sizes. Content refused
 * here raises InvalidDataException, which AssetBundleCache.LoadAsync takes, for a cached file, as
 * a reason to download again.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Marrowick.Game.Platform;

namespace Marrowick.Services;

/// <summary>
/// Reads a bundle file: a zip whose "bundle.json" lists its pictures and models in order. Entries are only looked
/// up by name inside the archive, never extracted, so entry names cannot reach outside it.
/// </summary>
internal static class BundleReader
{
    private const string IndexEntry = "bundle.json";

    // Far above any real picture or figure; a bundle may not make the game allocate without bound (a zip bomb).
    internal const long MaxEntryBytes = 64L << 20;
    /// <summary>
    /// Limits the inflated bytes of one Read together, index included: 268,435,456, as much as four
    /// entries of the largest size.
    /// </summary>
    internal const long MaxBundleBytes = 256L << 20;

    public static AssetBundle Read(byte[] bytes)
    {
        using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
        var remaining = MaxBundleBytes;
        // The tighter limit wins: once 200 MiB are read, the next entry may have 56 MiB rather
        // than 64. A file named twice is read and charged twice.
        byte[] Entry(string name)
        {
            var content = ReadEntry(zip, name, Math.Min(MaxEntryBytes, remaining));
            remaining -= content.Length;
            return content;
        }

        var index = JsonSerializer.Deserialize<BundleIndex>(Entry(IndexEntry), ServicesJson.Options)
            ?? throw new InvalidDataException("bundle.json is empty");
        if (index.Format != 1)
        {
            throw new InvalidDataException($"bundle format {index.Format} is not supported");
        }

        // ToList forces the reads now, while the archive is open; a lazy query would run after
        // Read has disposed it. A missing list counts as empty.
        var pictures = (index.Pictures ?? [])
            .Select(p => new BundlePicture(Required(p.Name, "picture name"), Entry(Required(p.File, $"file of picture {p.Name}"))))
            .ToList();
        var models = (index.Models ?? [])
            .Select(m => new BundleModel(
                Required(m.Name, "model name"),
                Encoding.UTF8.GetString(Entry(Required(m.Figure, $"figure of model {m.Name}"))),
                (m.Parts ?? []).ToDictionary(part => part.Key, part => Entry(part.Value), StringComparer.Ordinal)))
            .ToList();
        return new AssetBundle(index.Name ?? "", pictures, models);
    }

    private static byte[] ReadEntry(ZipArchive zip, string name, long limit)
    {
        // Only whole segments count: "a/../b" is refused, "a..b" is not.
        if (name.StartsWith('/') || name.Contains('\\') || name.Split('/').Any(segment => segment is ".." or "."))
        {
            throw new InvalidDataException($"the bundle names an entry outside itself: \"{name}\"");
        }

        var entry = zip.GetEntry(name) ?? throw new InvalidDataException($"the bundle has no entry \"{name}\"");
        // The declared size is checked before it sizes a buffer, and the bytes actually inflated are counted too.
        if (entry.Length > limit)
        {
            throw new InvalidDataException($"the bundle entry \"{name}\" is too large ({entry.Length} bytes)");
        }

        using var stream = entry.Open();
        // The cast cannot overflow, because the length was just held to a limit of at most 64 MiB.
        using var copy = new MemoryStream((int)entry.Length);
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            // Tested before writing, so the copy never exceeds the limit: with 80 of 100 bytes
            // held, a chunk of 30 throws.
            if (copy.Length + read > limit)
            {
                throw new InvalidDataException($"the bundle entry \"{name}\" is too large");
            }

            copy.Write(chunk, 0, read);
        }

        return copy.ToArray();
    }

    private static string Required(string? value, string what) =>
        string.IsNullOrEmpty(value) ? throw new InvalidDataException($"bundle.json lacks the {what}") : value;

    /// <summary>
    /// Members are nullable because the JSON may omit them; Read gives each a default or passes it
    /// to Required.
    /// </summary>
    private sealed record BundleIndex(
        [property: JsonPropertyName("format")] int Format,
        [property: JsonPropertyName("name")] string? Name,
        [property: JsonPropertyName("pictures")] List<PictureEntry>? Pictures,
        [property: JsonPropertyName("models")] List<ModelEntry>? Models);

    private sealed record PictureEntry(
        [property: JsonPropertyName("name")] string? Name,
        [property: JsonPropertyName("file")] string? File);

    private sealed record ModelEntry(
        [property: JsonPropertyName("name")] string? Name,
        [property: JsonPropertyName("figure")] string? Figure,
        [property: JsonPropertyName("parts")] Dictionary<string, string>? Parts);
}
