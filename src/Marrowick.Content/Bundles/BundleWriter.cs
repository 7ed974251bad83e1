using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marrowick.Content.Art;

namespace Marrowick.Content.Bundles;

/// <summary>Draws what a bundle holds. The art library is the real one; tests hand in small pictures of their own.</summary>
public interface IAssetRenderer
{
    byte[] RenderPicture(string path);

    FigureAsset RenderFigure(string path);
}

/// <summary>
/// Writes one bundle as a zip: "bundle.json" first, then the PNGs and figure files in listing order. Every entry has
/// the same fixed time and attributes, and PNGs are stored (already compressed), so equal content gives equal bytes.
/// </summary>
public static class BundleWriter
{
    public const int FormatVersion = 1;
    public const string IndexEntry = "bundle.json";

    // DOS time starts in 1980; a fixed date keeps builds byte-identical whatever the clock says.
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static byte[] WritePicture(string bundlePath, byte[] png)
    {
        var file = "pictures/" + SafeName(LastSegment(bundlePath)) + ".png";
        var index = Index(bundlePath,
            new JsonArray(new JsonObject { ["name"] = bundlePath, ["file"] = file }),
            new JsonArray());
        return Zip([(IndexEntry, index, true), (file, png, false)]);
    }

    public static byte[] WriteModel(string bundlePath, FigureAsset figure)
    {
        var folder = "models/" + SafeName(LastSegment(bundlePath)) + "/";
        var figureFile = folder + "figure.json";
        var parts = new JsonObject();
        var entries = new List<(string, byte[], bool)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, png) in figure.Parts)
        {
            if (!seen.Add(name))
                throw new InvalidOperationException($"figure \"{bundlePath}\" names the image \"{name}\" twice");
            // Numbered so that any image name (slashes, dots) makes a plain, unique entry name.
            var file = folder + "parts/" + entries.Count.ToString("000", System.Globalization.CultureInfo.InvariantCulture) + "_" + Readable(name) + ".png";
            parts[name] = file;
            entries.Add((file, png, false));
        }

        var index = Index(bundlePath,
            new JsonArray(),
            new JsonArray(new JsonObject { ["name"] = bundlePath, ["figure"] = figureFile, ["parts"] = parts }));
        return Zip([(IndexEntry, index, true), (figureFile, Encoding.UTF8.GetBytes(figure.FigureJson), true), .. entries]);
    }

    private static byte[] Index(string bundlePath, JsonArray pictures, JsonArray models)
    {
        var index = new JsonObject
        {
            ["format"] = FormatVersion,
            ["name"] = bundlePath,
            ["pictures"] = pictures,
            ["models"] = models,
        };
        return Encoding.UTF8.GetBytes(index.ToJsonString(Indented));
    }

    private static byte[] Zip(IEnumerable<(string Name, byte[] Data, bool Compress)> entries)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true, entryNameEncoding: Encoding.UTF8))
        {
            foreach (var (name, data, compress) in entries)
            {
                var entry = zip.CreateEntry(name, compress ? CompressionLevel.SmallestSize : CompressionLevel.NoCompression);
                entry.LastWriteTime = EntryTime;
                entry.ExternalAttributes = 0;
                using var s = entry.Open();
                s.Write(data);
            }
        }
        return buffer.ToArray();
    }

    private static string LastSegment(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    private static string Readable(string name) =>
        new(name.Select(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' ? ch : '_').Take(48).ToArray());

    /// <summary>Entry names stay plain: letters, digits, '_' and '-' only, so no name can climb out of its folder.</summary>
    internal static string SafeName(string name)
    {
        if (name.Length == 0 || name.Any(ch => !(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-')))
            throw new InvalidOperationException($"\"{name}\" cannot be a bundle entry name (letters, digits, '_' and '-' only)");
        return name;
    }
}
