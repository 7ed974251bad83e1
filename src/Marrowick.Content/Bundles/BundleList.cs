using Marrowick.Content.Seed;

namespace Marrowick.Content.Bundles;

public enum BundleKind
{
    Picture,
    Model,
}

/// <summary>One downloadable bundle: its path (also the name the game asks for), what it holds and its download group.</summary>
/// <param name="DownloadType">0 none, 1 tutorial</param>
public sealed record BundleSpec(string Path, BundleKind Kind, int DownloadType);

/// <summary>The downloadable bundles, derived from the seed: one per resource path the game can ask for.</summary>
public static class BundleList
{
    public const int DownloadNone = 0;
    public const int DownloadTutorial = 1;

    public const string AnimationItemPath = "Prefab/animationitem";

    // The tutorial's own ids; their bundles form the tutorial download group.
    private const string TutorialCharacterId = "1001", TutorialFoodId = "1001", TutorialBiscuitId = "1001", TutorialGoodsId = "2023",
        TutorialHowToPlayId = "1001";

    public static string CharacterPrefabPath(string id) => "Character/Prefab/character_" + id;

    public static string CharacterImagePath(string id) => "Character/Image/character_image_" + id;

    public static string FoodImagePath(string id) => "Food/food_" + id;

    public static string GoodsIconPath(string id) => "Goods/Icon/goods_icon_" + id;

    public static string GoodsAnimationPath(string id) => "Goods/Animation/goods_anime_" + id;

    public static string BiscuitImagePath(string id) => "Biscuit/biscuit_" + id;

    public static string HowToPlayImagePath(string imagePath) => "HowToPlay/" + imagePath;

    /// <summary>Every bundle in manifest order: fairies, foods, goods, biscuits, how-to-play pages, the animated-goods object.</summary>
    public static IReadOnlyList<BundleSpec> All() => Build(
        SeedCatalogue.Fairies, SeedCatalogue.Foods, SeedCatalogue.Goods, SeedCatalogue.GoodsCategories, SeedCatalogue.Biscuits,
        SeedCatalogue.HowToPlays);

    internal static IReadOnlyList<BundleSpec> Build(
        IEnumerable<FairySeed> fairies, IEnumerable<FoodSeed> foods, IEnumerable<GoodsSeed> goods,
        IEnumerable<GoodsCategorySeed> categories, IEnumerable<BiscuitSeed> biscuits, IEnumerable<HowToPlaySeed> howToPlays)
    {
        var list = new List<BundleSpec>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Add(string path, BundleKind kind, bool tutorial)
        {
            if (!seen.Add(path))
                throw new InvalidOperationException($"bundle path \"{path}\" is listed twice");
            list.Add(new BundleSpec(path, kind, tutorial ? DownloadTutorial : DownloadNone));
        }

        foreach (var f in fairies)
        {
            Add(CharacterPrefabPath(f.Id), BundleKind.Model, f.Id == TutorialCharacterId);
            Add(CharacterImagePath(f.Id), BundleKind.Picture, f.Id == TutorialCharacterId);
        }
        foreach (var f in foods)
            Add(FoodImagePath(f.Id), BundleKind.Picture, f.Id == TutorialFoodId);

        var layersByCategory = categories.ToDictionary(c => c.Id, c => c.Layers, StringComparer.Ordinal);
        foreach (var g in goods)
        {
            var tutorial = g.Id == TutorialGoodsId;
            Add(GoodsIconPath(g.Id), BundleKind.Picture, tutorial);
            // The plain picture exists for every goods item, so a category switched to a flat picture still finds one.
            Add(GoodsAnimationPath(g.Id), BundleKind.Picture, tutorial);
            var layers = layersByCategory.TryGetValue(g.GoodsCategoryId, out var l) ? l : "";
            foreach (var layer in layers.Split(',', StringSplitOptions.RemoveEmptyEntries))
                Add(GoodsAnimationPath(g.Id) + "_" + layer, BundleKind.Picture, tutorial);
        }
        foreach (var b in biscuits)
            Add(BiscuitImagePath(b.Id), BundleKind.Picture, b.Id == TutorialBiscuitId);
        foreach (var h in howToPlays)
            foreach (var page in h.Pages)
                Add(HowToPlayImagePath(page.ImagePath), BundleKind.Picture, h.Id == TutorialHowToPlayId);
        Add(AnimationItemPath, BundleKind.Model, false);
        return list;
    }
}
