/*
 * Covers how art is packed and stored. BundleWriter turns one picture or figure into a ZIP whose
 * bundle.json names the files inside, and StorageBuilder writes one such bundle per BundleSpec
 * into the Android folder, with a manifest and a version marker. Renderers are passed in:
 * TinyRenderer gives cheap art that depends only on the path, while FailingRenderer breaks a build
 * off. The tests read the results back from the ZIP or the disk.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;
using Marrowick.Content.Art;
using Marrowick.Content.Bundles;
using SkiaSharp;

namespace Marrowick.Content.Tests;

/// <summary>Small flat-colour pictures and a two-part figure, so the bundle machinery is tested without the real art.</summary>
internal sealed class TinyRenderer : IAssetRenderer
{
    public int Calls;

    /// <summary>
    /// Only the red channel depends on the shade, which is enough to give different shades
    /// different bytes, so a test can notice swapped pictures.
    /// </summary>
    public static byte[] Png(byte shade)
    {
        using var bitmap = new SKBitmap(4, 4);
        bitmap.Erase(new SKColor(shade, 128, 200));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public byte[] RenderPicture(string path)
    {
        Interlocked.Increment(ref Calls);
        // The same path gives the same bytes, which the comparison of two builds needs. The goods
        // picture and its "_back" layer in Specs have lengths 32 and 37 and so differ.
        return Png((byte)path.Length);
    }

    public FigureAsset RenderFigure(string path)
    {
        Interlocked.Increment(ref Calls);
        // The path goes into the JSON unescaped, so it must hold no quotes or backslashes. The
        // second part's name has a slash and a dot on purpose, to test names that do not suit a
        // file name.
        return new FigureAsset("{\"name\":\"" + path + "\"}", [new("body", Png(1)), new("head/face.smile", Png(2))]);
    }
}

public class BundleTests
{
    /// <summary>
    /// Copies each entry out while the archive is still open; ToDictionary runs at once, so nothing
    /// is read after disposal. Two entries with the same name would make it throw.
    /// </summary>
    private static Dictionary<string, byte[]> Entries(byte[] zip)
    {
        using var archive = new ZipArchive(new MemoryStream(zip), ZipArchiveMode.Read);
        return archive.Entries.ToDictionary(e => e.FullName, e =>
        {
            using var s = e.Open();
            using var m = new MemoryStream();
            s.CopyTo(m);
            return m.ToArray();
        });
    }

    /// <summary>
    /// A dictionary promises no order, so the order of entries is read separately.
    /// </summary>
    private static List<string> EntryOrder(byte[] zip)
    {
        using var archive = new ZipArchive(new MemoryStream(zip), ZipArchiveMode.Read);
        return archive.Entries.Select(e => e.FullName).ToList();
    }

    [Fact]
    public void A_picture_bundle_lists_its_picture_under_the_asked_name_and_the_file_decodes()
    {
        var zip = BundleWriter.WritePicture("Food/food_1001", TinyRenderer.Png(9));
        var entries = Entries(zip);
        // With the index in front, a reader going through the archive meets it before the files it
        // lists.
        Assert.Equal("bundle.json", EntryOrder(zip)[0]);

        var index = JsonNode.Parse(entries["bundle.json"])!.AsObject();
        Assert.Equal(1, (int)index["format"]!);
        Assert.Equal("Food/food_1001", (string)index["name"]!);
        Assert.Empty(index["models"]!.AsArray());
        var picture = Assert.Single(index["pictures"]!.AsArray())!;
        Assert.Equal("Food/food_1001", (string)picture["name"]!);
        // The entry is found through the index and not by a fixed name, so the naming of files
        // inside the ZIP may change without breaking this test.
        using var bitmap = SKBitmap.Decode(entries[(string)picture["file"]!]);
        Assert.Equal(4, bitmap.Width);
    }

    [Fact]
    public void A_model_bundle_maps_every_image_name_to_its_own_png_even_names_with_slashes_and_dots()
    {
        var figure = new TinyRenderer().RenderFigure("Character/Prefab/character_1001");
        var entries = Entries(BundleWriter.WriteModel("Character/Prefab/character_1001", figure));
        var model = Assert.Single(JsonNode.Parse(entries["bundle.json"])!["models"]!.AsArray())!;

        Assert.Equal(figure.FigureJson, System.Text.Encoding.UTF8.GetString(entries[(string)model["figure"]!]));
        var parts = model["parts"]!.AsObject();
        // Compared as a sequence, so the index must also keep the parts in the figure's order.
        Assert.Equal(["body", "head/face.smile"], parts.Select(p => p.Key));
        foreach (var (name, file) in parts)
        {
            var entryName = (string)file!;
            Assert.DoesNotContain("..", entryName);
            // The two parts have different shades, so an index that swapped their files would fail
            // here.
            Assert.Equal(figure.PartsByName[name], entries[entryName]);
        }
    }

    [Fact]
    public void A_figure_naming_one_image_twice_is_refused()
    {
        // The index maps part names to files as a JSON object, where a name can stand only once;
        // accepting the figure would mean losing one of its images.
        var figure = new FigureAsset("{}", [new("body", TinyRenderer.Png(1)), new("body", TinyRenderer.Png(2))]);
        Assert.Throws<InvalidOperationException>(() => BundleWriter.WriteModel("Prefab/animationitem", figure));
    }

    /// <summary>
    /// One model and three pictures, with both download types (the last value) present. The prefab
    /// path is needed for the check of the viewer's copy, the only file expected under 00-Test.
    /// </summary>
    private static readonly BundleSpec[] Specs =
    [
        new("Character/Prefab/character_1001", BundleKind.Model, 1),
        new("Character/Image/character_image_1001", BundleKind.Picture, 1),
        new("Goods/Animation/goods_anime_2007", BundleKind.Picture, 0),
        new("Goods/Animation/goods_anime_2007_back", BundleKind.Picture, 0),
    ];

    [Fact]
    public void Storage_build_writes_every_bundle_a_manifest_with_md5_and_size_and_a_version_marker()
    {
        using var dir = new TempDir();
        var result = StorageBuilder.Build(dir.Path, Specs, new TinyRenderer(), "v-test");

        Assert.Equal(Specs.Length, result.BundleCount);
        var manifest = StorageBuilder.ReadManifest(File.ReadAllBytes(Path.Combine(dir.Path, "Android", "manifest.json")));
        // The manifest keeps the order of the specs, so these are compared as sequences.
        Assert.Equal(Specs.Select(s => s.Path), manifest.Select(m => m.Path));
        Assert.Equal(Specs.Select(s => s.DownloadType), manifest.Select(m => m.DownloadType));
        foreach (var entry in manifest)
        {
            // Manifest paths always use forward slashes; splitting them lets Path.Combine put in
            // the separator of the platform the test runs on.
            var bytes = File.ReadAllBytes(Path.Combine([dir.Path, "Android", .. entry.Path.Split('/')]));
            Assert.Matches("^[0-9a-f]{32}$", entry.Hash);
            // Hash and size are worked out again from the file on disk, so the manifest has to
            // describe the bytes that were finally written. The pattern above fixes the form: 32
            // lower-case hex digits.
            Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)), entry.Hash);
            Assert.Equal(bytes.LongLength, entry.FileSize);
        }
        Assert.Equal("v-test", StorageBuilder.BuiltVersion(dir.Path));
        Assert.DoesNotContain(Directory.EnumerateFiles(dir.Path, "*", SearchOption.AllDirectories), f => f.EndsWith(".tmp", StringComparison.Ordinal));

        // The developer viewer's copy of each fairy figure, outside the manifest.
        Assert.Equal(
            File.ReadAllBytes(Path.Combine(dir.Path, "Android", "Character", "Prefab", "character_1001")),
            File.ReadAllBytes(Path.Combine(dir.Path, "00-Test", "Android", "character_1001")));
        // Three of the four specs are not fairy prefabs and must leave no copy here.
        Assert.Single(Directory.EnumerateFiles(Path.Combine(dir.Path, "00-Test"), "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Two_builds_into_different_folders_are_byte_identical()
    {
        using var a = new TempDir();
        using var b = new TempDir();
        StorageBuilder.Build(a.Path, Specs, new TinyRenderer(), "v");
        StorageBuilder.Build(b.Path, Specs, new TinyRenderer(), "v");
        // ZIP entries carry a time of last change. A writer that took it from the clock could make
        // two builds differ, and with them the manifest's hashes.
        TempDir.AssertSameTree(a.Path, b.Path);
    }

    [Fact]
    public void A_build_broken_off_leaves_no_version_marker_so_the_storage_counts_as_unbuilt()
    {
        using var dir = new TempDir();
        // This build succeeds and leaves the marker "old". The null expected after the failed
        // build therefore means the earlier marker was removed, not merely that "new" was never
        // written.
        StorageBuilder.Build(dir.Path, Specs, new TinyRenderer(), "old");
        // ThrowsAny also accepts a derived or wrapping exception, so the test does not depend on
        // how the builder passes the renderer's IOException on.
        Assert.ThrowsAny<Exception>(() => StorageBuilder.Build(dir.Path, Specs, new FailingRenderer(), "new"));
        Assert.Null(StorageBuilder.BuiltVersion(dir.Path));
    }

    /// <summary>
    /// Covers a step to the parent, an empty segment, a dot segment, a backslash, which separates
    /// folders on Windows, and a leading slash, which would make Path.Combine drop the platform
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("Food//food_1")]
    [InlineData("Food/./food_1")]
    [InlineData("Food\\food_1")]
    [InlineData("/abs")]
    public void Bundle_paths_that_could_leave_the_platform_folder_are_refused(string path) =>
        Assert.Throws<InvalidOperationException>(() => StorageBuilder.FilePathOf("/tmp/x/Android", path));

    private sealed class FailingRenderer : IAssetRenderer
    {
        public byte[] RenderPicture(string path) => throw new IOException("disk on fire");

        public FigureAsset RenderFigure(string path) => throw new IOException("disk on fire");
    }
}
