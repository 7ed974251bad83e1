/*
 * Builds the complete downloadable storage once into a temp folder, unpacks the bundles named by
 * its Android manifest into memory, and checks that what the game asks for is there and can be
 * drawn. xUnit creates the BuiltStorage fixture once for the test class and disposes it
 * afterwards, so the tests share its folder and dictionaries and must leave them unchanged. One
 * test walks the seed catalogue and collects the paths its entities ask for, another compares
 * manifest, files and art library. The built-in test goes straight to ContentPackage instead of
 * the storage, and the last test builds a second tree to compare with the shared one.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;
using Marrowick.Content.Art;
using Marrowick.Content.Bundles;
using Marrowick.Engine.Figures;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Platform;
using SkiaSharp;
using Xunit.Abstractions;

namespace Marrowick.Content.Tests;

/// <summary>One real build of the whole storage, shared by the tests that read it.</summary>
public sealed class BuiltStorage : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the folder already exists when the
    /// build starts writing to it.
    /// </summary>
    private readonly TempDir _dir = new();

    public BuiltStorage()
    {
        // The build has to come first, since the manifest and the bundles read below are its
        // output. An exception anywhere in this constructor fails the tests of the class, not just
        // one.
        Result = ContentPackage.BuildStorage(_dir.Path);
        Manifest = StorageBuilder.ReadManifest(File.ReadAllBytes(Path.Combine(Root, "Android", "manifest.json")));
        foreach (var entry in Manifest)
        {
            var bytes = File.ReadAllBytes(StorageBuilder.FilePathOf(Path.Combine(Root, "Android"), entry.Path));
            // A path listed twice would overwrite its earlier bundle here without complaint; the
            // manifest test catches that by comparing the count with the distinct count.
            Bundles[entry.Path] = OpenBundle(bytes);
        }
    }

    public string Root => _dir.Path;

    public StorageBuildResult Result { get; }

    public IReadOnlyList<ManifestEntry> Manifest { get; }

    /// <summary>Bundle path → (pictures by name, models by name).</summary>
    public Dictionary<string, Bundle> Bundles { get; } = new(StringComparer.Ordinal);

    public sealed record Model(string FigureJson, Dictionary<string, byte[]> Parts);

    public sealed record Bundle(Dictionary<string, byte[]> Pictures, Dictionary<string, Model> Models);

    /// <summary>
    /// Reads the index entry first and then follows the entry names it holds. Everything is copied
    /// into arrays and strings before returning, because the archive is closed at the end. A name
    /// listed twice in the index makes ToDictionary throw.
    /// </summary>
    internal static Bundle OpenBundle(byte[] zip)
    {
        using var archive = new ZipArchive(new MemoryStream(zip), ZipArchiveMode.Read);
        // An index that points at an entry the zip lacks ends in InvalidDataException with the
        // entry's name, rather than in a null reference later.
        byte[] Read(string name)
        {
            var entry = archive.GetEntry(name) ?? throw new InvalidDataException($"no entry {name}");
            using var s = entry.Open();
            using var m = new MemoryStream();
            s.CopyTo(m);
            return m.ToArray();
        }

        var index = JsonNode.Parse(Read(BundleWriter.IndexEntry))!.AsObject();
        Assert.Equal(BundleWriter.FormatVersion, (int)index["format"]!);
        var pictures = index["pictures"]!.AsArray().ToDictionary(p => (string)p!["name"]!, p => Read((string)p!["file"]!));
        // A model has two levels: "figure" names the entry with the figure's UTF-8 JSON, and
        // "parts" maps each image name used in that figure to the entry holding its bytes.
        var models = index["models"]!.AsArray().ToDictionary(
            m => (string)m!["name"]!,
            m => new Model(
                System.Text.Encoding.UTF8.GetString(Read((string)m!["figure"]!)),
                m["parts"]!.AsObject().ToDictionary(p => p.Key, p => Read((string)p.Value!))));
        return new Bundle(pictures, models);
    }

    public void Dispose() => _dir.Dispose();
}

public class StorageWalkTests(BuiltStorage storage, ITestOutputHelper output) : IClassFixture<BuiltStorage>
{
    /// <summary>
    /// Null and empty input fail with "no bytes". SKBitmap.Decode gives null for data it can't
    /// read, and the property pattern rejects that together with a zero size. Skia goes by content,
    /// so another format it knows would pass too.
    /// </summary>
    private static void AssertPng(byte[]? png, string what)
    {
        Assert.True(png is { Length: > 0 }, $"{what}: no bytes");
        using var bitmap = SKBitmap.Decode(png);
        Assert.True(bitmap is { Width: > 0, Height: > 0 }, $"{what}: not a decodable picture");
    }

    /// <summary>
    /// The image callback lets one check serve both bundles and built-ins. It returns null for an
    /// unknown name, which AssertPng then reports with the image's name, so a figure that refers to
    /// a missing image fails.
    /// </summary>
    private static void AssertFigure(string figureJson, Func<string, byte[]?> image, string what)
    {
        var data = FigureJson.Parse(figureJson, what);
        var problems = data.Validate();
        Assert.True(problems.Count == 0, $"{what}: {string.Join("; ", problems)}");
        foreach (var name in data.ImageNames())
            AssertPng(image(name), $"{what} image \"{name}\"");
    }

    private void AssertPicture(string path)
    {
        Assert.True(storage.Bundles.TryGetValue(path, out var b), $"no bundle \"{path}\"");
        // The asset store hands out the bundle's first picture.
        var first = Assert.Single(b.Pictures);
        // The name inside the bundle has to equal the path it is published under, which is
        // stricter than AssertModel, where the model's name is not compared.
        Assert.Equal(path, first.Key);
        AssertPng(first.Value, path);
    }

    private void AssertModel(string path)
    {
        Assert.True(storage.Bundles.TryGetValue(path, out var b), $"no bundle \"{path}\"");
        var first = Assert.Single(b.Models);
        // GetValueOrDefault turns a missing part into null, so the failure names the image instead
        // of throwing KeyNotFoundException.
        AssertFigure(first.Value.FigureJson, n => first.Value.Parts.GetValueOrDefault(n), path);
    }

    [Fact]
    public void Every_path_the_game_asks_for_of_every_seed_entity_is_in_a_bundle_and_decodes()
    {
        output.WriteLine($"cold build: {storage.Result.BundleCount} bundles, {storage.Result.TotalBytes / 1048576.0:0.0} MB, {storage.Result.Elapsed.TotalSeconds:0.00} s");
        // Each seed row takes the route of stored data: typed fields become a document, and
        // Convert picks the entity type from the collection name. The OfType calls below sort the
        // mixed list by that type.
        var docs = ContentPackage.CatalogueSeed()
            .Select(d => CatalogueCollections.Convert(d.Collection, TypedFieldJson.ToDocument(d.Id, d.Fields))).ToList();
        var categories = docs.OfType<GoodsCategoryEntity>().ToDictionary(c => c.id);
        // Gathers the paths for two uses: the picture check after the loops, and the search for
        // published paths that were not asked for.
        var asked = new List<string>();

        foreach (var c in docs.OfType<CharacterEntity>())
        {
            AssertModel(CharacterEntity.GetPrefabPath(c.id));
            AssertPicture(CharacterEntity.GetImagePath(c.id));
            // The prefab path is added only for that later search; the picture loop skips
            // "Character/Prefab/" because those bundles hold a model and would fail AssertPicture.
            asked.AddRange([CharacterEntity.GetPrefabPath(c.id), CharacterEntity.GetImagePath(c.id)]);
        }
        foreach (var f in docs.OfType<FoodEntity>())
            asked.Add(FoodEntity.GetImageResourcePath(f.id));
        foreach (var b in docs.OfType<BiscuitEntity>())
            asked.Add(BiscuitEntity.GetImageResourcePath(b.id));
        foreach (var g in docs.OfType<GoodsEntity>())
        {
            asked.Add(GoodsEntity.GetIconImagePath(g.id));
            // Used only by the default arm below. A goods item in category "1009" adds three layer
            // paths, one in "1004" adds two, and one in an unlisted category adds just this one. A
            // category id missing from the seed throws at the lookup.
            var anime = g.GetAnimationImagePath();
            // The animated-goods object takes the layers of these categories; every other category the plain picture.
            asked.AddRange(categories[g.goods_category_id].id switch
            {
                "1004" or "1005" or "1006" or "1007" => [g.GetAnimationBackImagePath(), g.GetAnimationFrontImagePath()],
                "1009" => [g.GetAnimationBackImagePath(), g.GetAnimationCenterImagePath(), g.GetAnimationFrontImagePath()],
                _ => [anime],
            });
        }
        foreach (var h in docs.OfType<HowToPlayEntity>())
            asked.AddRange(h.image_paths.Select(p => "HowToPlay/" + p));
        foreach (var path in asked.Where(p => !p.StartsWith("Character/Prefab/", StringComparison.Ordinal)))
            AssertPicture(path);
        // No seed entity yields this path, so it is checked by name here and excluded by name from
        // the leftovers below.
        AssertModel("Prefab/animationitem");

        // Nothing is published that no one asks for beyond the plain goods pictures kept for every goods item.
        var extra = storage.Manifest.Select(m => m.Path).Except(asked).Except(["Prefab/animationitem"])
            .Where(p => !p.StartsWith("Goods/Animation/", StringComparison.Ordinal)).ToList();
        Assert.Empty(extra);
    }

    [Fact]
    public void The_manifest_matches_the_files_and_the_art_draws_every_downloadable_path()
    {
        Assert.Equal(storage.Manifest.Count, storage.Manifest.Select(m => m.Path).Distinct().Count());
        // Sorted lists are compared rather than sets, so a missing, surplus or repeated path on
        // either side fails.
        Assert.Equal(ArtLibrary.DownloadablePaths.Order(StringComparer.Ordinal), storage.Manifest.Select(m => m.Path).Order(StringComparer.Ordinal));
        foreach (var e in storage.Manifest)
        {
            // Hash and size are recomputed from the file on disk, so a manifest entry that does
            // not describe the bytes actually written fails here.
            var bytes = File.ReadAllBytes(StorageBuilder.FilePathOf(Path.Combine(storage.Root, "Android"), e.Path));
            Assert.Equal(StorageBuilder.Md5Hex(bytes), e.Hash);
            Assert.Equal(bytes.LongLength, e.FileSize);
        }
        // Samples of the tutorial download group: character 1001 must be in it and character 1002
        // must not, so flagging everything as tutorial would fail as well.
        var tutorial = storage.Manifest.Where(m => m.DownloadType == BundleList.DownloadTutorial).Select(m => m.Path).ToHashSet();
        Assert.Contains("Character/Prefab/character_1001", tutorial);
        Assert.Contains("Goods/Icon/goods_icon_2023", tutorial);
        Assert.Contains("Food/food_1001", tutorial);
        Assert.Contains("Biscuit/biscuit_1001", tutorial);
        Assert.DoesNotContain("Character/Prefab/character_1002", tutorial);
        Assert.True(ContentPackage.IsStorageCurrent(storage.Root));
    }

    [Fact]
    public void Every_built_in_path_the_game_asks_for_loads_and_decodes()
    {
        string[] fixedPaths =
        [
            "Textures/Background/Garden_afternoon", "Textures/Background/Garden_night",
            "Textures/Background/Garden_weather_sunny", "Textures/Background/Garden_weather_newmoon",
            "Textures/Background/Garden_weather_crescentmoon", "Textures/Background/Garden_weather_fullmoon",
            "Textures/Background/Garden_weather_cloudy", "Textures/Background/Garden_weather_rainy",
            "Textures/Background/Garden_weather_snow", "Textures/Coin/Coin_150", "Textures/Coin/FairyCoin_150",
            "Prefabs/Effect/CharacterEffect", "Prefabs/Character/character_9001",
        ];
        var t = ArtLibrary.Tutorial;
        string[] tutorial = [t.Character, t.CharacterImage, t.Biscuit, t.Food, t.GoodsIcon, t.GoodsAnime, .. t.HowToPlayBasic, .. t.HowToPlayCoin];
        // The art library's list of basic pages and the seed's how-to-play "1001" are kept
        // separately; adding a page to only one of them fails here.
        Assert.Equal(Seed.SeedCatalogue.HowToPlays.Single(h => h.Id == "1001").Pages.Count, t.HowToPlayBasic.Count);

        var all = fixedPaths.Concat(tutorial).Concat(ArtLibrary.WeatherIconPaths).Concat(ArtLibrary.BuiltInPaths).Distinct().ToList();
        // Checks the listing before the loading: each path must be announced by BuiltInPaths, as
        // LoadBuiltIn alone could succeed for a path missing from that list.
        Assert.Empty(all.Except(ContentPackage.BuiltInPaths()));
        foreach (var path in all)
        {
            var bytes = ContentPackage.LoadBuiltIn(path);
            // The images of a built-in figure are addressed as the figure's path, a slash and the
            // image name, so "body" in "Prefabs/X" would be loaded as "Prefabs/X/body".
            if (ArtLibrary.IsFigure(path))
                AssertFigure(System.Text.Encoding.UTF8.GetString(bytes!), n => ContentPackage.LoadBuiltIn(path + "/" + n), path);
            else
                AssertPng(bytes, path);
        }
        // Sounds are only checked for being present; their content is not parsed here.
        Assert.All(ContentPackage.BuiltInPaths().Where(p => p.StartsWith("Audio/", StringComparison.Ordinal)), p => Assert.NotNull(ContentPackage.LoadBuiltIn(p)));
        // An unknown path, or an unknown image under a known figure, has to give null and not an
        // exception; AssertFigure's callback relies on that to report missing images.
        Assert.Null(ContentPackage.LoadBuiltIn("Textures/NoSuchPicture"));
        Assert.Null(ContentPackage.LoadBuiltIn("Prefabs/Character/character_9001/no_such_image"));
    }

    [Fact]
    public void A_second_build_gives_byte_identical_files()
    {
        using var again = new TempDir();
        ContentPackage.BuildStorage(again.Path);
        // The comparison covers the manifest too. Its hashes come from the bundle bytes, so a time
        // stamp or an unstable order in the output would show up in both places.
        TempDir.AssertSameTree(storage.Root, again.Path);
    }
}
