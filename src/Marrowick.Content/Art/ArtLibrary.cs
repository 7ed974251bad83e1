using System.Collections.Concurrent;
using Marrowick.Content.Seed;

namespace Marrowick.Content.Art;

/// <summary>A drawn figure: its figure file (JSON) and the PNG of every image the file names, in a fixed order.</summary>
public sealed record FigureAsset(string FigureJson, IReadOnlyList<KeyValuePair<string, byte[]>> Parts)
{
    public IReadOnlyDictionary<string, byte[]> PartsByName => Parts.ToDictionary(p => p.Key, p => p.Value);
}

/// <summary>The pictures and figure the tutorial's stage set ships with (built in, never downloaded).</summary>
public sealed record TutorialArt(
    string Character, string CharacterImage, string Biscuit, string Food, string GoodsIcon, string GoodsAnime,
    IReadOnlyList<string> HowToPlayBasic, IReadOnlyList<string> HowToPlayCoin);

/// <summary>
/// Every picture and figure of the game, drawn on request by resource path. Same path, same bytes:
/// nothing here reads the clock or an unseeded random source, and every size is fixed.
/// </summary>
public static class ArtLibrary
{
    public const string EffectFigurePath = "Prefabs/Effect/CharacterEffect";
    public const string GuideFigurePath = "Prefabs/Character/character_9001";
    public const string AnimationItemPath = "Prefab/animationitem";

    /// <summary>Header weather icons in the order the header indexes them (night new/half/full moon, sunny day, cloudy, rainy, snowy).</summary>
    public static readonly IReadOnlyList<string> WeatherIconPaths =
    [
        "Textures/Weather/weather_night_newmoon",
        "Textures/Weather/weather_night_halfmoon",
        "Textures/Weather/weather_night_fullmoon",
        "Textures/Weather/weather_sunny",
        "Textures/Weather/weather_cloudy",
        "Textures/Weather/weather_rainy",
        "Textures/Weather/weather_snowy",
    ];

    /// <summary>
    /// Where the garden backdrop has a lawn for each of the four areas (canvas units, area 1 to 4): the goods and the
    /// fairy of an area stand at its spot.
    /// </summary>
    public static IReadOnlyList<(float X, float Y)> GardenAreaSpots => Scenery.AreaSpots;

    /// <summary>The fairies of the download window's picture book, in its page order.</summary>
    public static readonly IReadOnlyList<string> DownloadWindowFairyIds = ["1001", "1003", "1020", "1018"];

    private const string TutorialFairyId = "1001", TutorialGoodsId = "2023", TutorialFoodId = "1001", TutorialBiscuitId = "1001";

    public static readonly TutorialArt Tutorial = new(
        "Prefabs/Tutorial/character_" + TutorialFairyId,
        "Textures/Tutorial/character_image_" + TutorialFairyId,
        "Textures/Tutorial/biscuit_" + TutorialBiscuitId,
        "Textures/Tutorial/food_" + TutorialFoodId,
        "Textures/Tutorial/goods_icon_" + TutorialGoodsId,
        "Textures/Tutorial/goods_anime_" + TutorialGoodsId,
        SeedCatalogue.HowToPlays.Where(h => h.Id == "1001").SelectMany(h => h.Pages).Select(p => "Textures/Tutorial/HowToPlay/" + p.ImagePath).ToList(),
        ["Textures/Tutorial/HowToPlay/howtoplay_coin"]);

    private static readonly Lazy<Registry> Reg = new(() => new Registry());

    /// <summary>Every built-in path (pictures and figures shipped with the app), in a fixed order.</summary>
    public static IReadOnlyList<string> BuiltInPaths => Reg.Value.BuiltIn;

    /// <summary>
    /// Every downloadable picture and figure path of the seed catalogue's entities, in a fixed order: fairy figures and
    /// stills, goods icons and animation pictures (with their layers), foods, biscuits, how-to-play pages and the
    /// animated-goods object.
    /// </summary>
    public static IReadOnlyList<string> DownloadablePaths => Reg.Value.Downloadable;

    public static bool IsBuiltIn(string path) => Reg.Value.BuiltInSet.Contains(path);

    /// <summary>True when the path is drawn: a picture or a figure.</summary>
    public static bool Has(string path) => Reg.Value.Pictures.ContainsKey(path) || Reg.Value.Figures.ContainsKey(path);

    /// <summary>True for a path drawn as a figure (use <see cref="RenderFigure"/>), false for a picture.</summary>
    public static bool IsFigure(string path) => Reg.Value.Figures.ContainsKey(path);

    /// <summary>The PNG of a picture path; throws <see cref="KeyNotFoundException"/> for a path with no picture.</summary>
    public static byte[] RenderPicture(string path) =>
        Reg.Value.Pictures.TryGetValue(path, out var f) ? f() : throw new KeyNotFoundException($"no picture is drawn for \"{path}\"");

    /// <summary>The figure of a model path; throws <see cref="KeyNotFoundException"/> for a path with no figure.</summary>
    public static FigureAsset RenderFigure(string path) =>
        Reg.Value.Figures.TryGetValue(path, out var f) ? f() : throw new KeyNotFoundException($"no figure is drawn for \"{path}\"");

    private sealed class Registry
    {
        public readonly Dictionary<string, Func<byte[]>> Pictures = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Func<FigureAsset>> Figures = new(StringComparer.Ordinal);
        public readonly List<string> BuiltIn = [];
        public readonly List<string> Downloadable = [];
        public readonly HashSet<string> BuiltInSet = new(StringComparer.Ordinal);

        // Figures are drawn once per process: a fairy's still is made from its figure.
        private readonly ConcurrentDictionary<string, Lazy<FigureAsset>> _figureCache = new(StringComparer.Ordinal);

        private void Pic(bool builtIn, string path, Func<byte[]> draw)
        {
            Pictures.Add(path, draw);
            (builtIn ? BuiltIn : Downloadable).Add(path);
            if (builtIn) BuiltInSet.Add(path);
        }

        private void Fig(bool builtIn, string path, Func<FigureAsset> build)
        {
            Figures.Add(path, () => Cached(path, build));
            (builtIn ? BuiltIn : Downloadable).Add(path);
            if (builtIn) BuiltInSet.Add(path);
        }

        private FigureAsset Cached(string key, Func<FigureAsset> build) =>
            _figureCache.GetOrAdd(key, _ => new Lazy<FigureAsset>(build, LazyThreadSafetyMode.ExecutionAndPublication)).Value;

        public Registry()
        {
            var categories = SeedCatalogue.GoodsCategories.ToDictionary(x => x.Id, StringComparer.Ordinal);
            var fairyOptions = new FairyFigure.Options(
                SeedCatalogue.GoodsCategories.Select(c => c.FaceAnimation).Where(n => n.Length > 0).Distinct().ToList(),
                SeedCatalogue.GoodsCategories.Where(c => c.BodyAnimation.Length > 0)
                    .Select(c => new FairyFigure.Pose(c.BodyAnimation, FairyFigure.KindOf(c.Id))).ToList());
            var effectNames = SeedCatalogue.GoodsCategories.Select(c => c.EffectAnimation).Distinct().ToList();
            FigureAsset Fairy(FairySeed f) => Cached("fairy:" + f.Id, () => FairyFigure.Build("character_" + f.Id, Fairies.Look.From(f.Look), fairyOptions));
            byte[] Still(FairySeed f) => FigureCanvas.Still(Fairy(f), 320, 14);
            Goods.Item ItemOf(GoodsSeed g) => new(g.Id, g.GoodsCategoryId, g.Look.Main, g.Look.Sub, g.Look.Shape);

            // ---- built in ----
            Pic(true, "Textures/Background/Garden_afternoon", () => Scenery.Garden(night: false));
            Pic(true, "Textures/Background/Garden_night", () => Scenery.Garden(night: true));
            foreach (var w in new[] { "sunny", "newmoon", "crescentmoon", "fullmoon", "cloudy", "rainy", "snow" })
                Pic(true, "Textures/Background/Garden_weather_" + w, () => Scenery.WeatherLayer(w));
            var iconKinds = new[] { "newmoon", "halfmoon", "fullmoon", "sunny", "cloudy", "rainy", "snowy" };
            for (var i = 0; i < iconKinds.Length; i++)
            {
                var k = iconKinds[i];
                Pic(true, WeatherIconPaths[i], () => Scenery.WeatherIcon(k));
            }
            Fig(true, EffectFigurePath, () => Effects.BuildEffect(effectNames));
            Fig(true, GuideFigurePath, () => FairyFigure.Build("character_9001", Guide.Look, fairyOptions with { Guide = true }));

            var tf = SeedCatalogue.Fairies.First(f => f.Id == TutorialFairyId);
            var tg = SeedCatalogue.Goods.First(g => g.Id == TutorialGoodsId);
            var tfood = SeedCatalogue.Foods.First(f => f.Id == TutorialFoodId);
            var tb = SeedCatalogue.Biscuits.First(b => b.Id == TutorialBiscuitId);
            Fig(true, Tutorial.Character, () => Fairy(tf));
            Pic(true, Tutorial.CharacterImage, () => Still(tf));
            Pic(true, Tutorial.Biscuit, () => Items.Biscuit(tb));
            Pic(true, Tutorial.Food, () => Items.Food(tfood));
            Pic(true, Tutorial.GoodsIcon, () => Goods.Icon(ItemOf(tg)));
            Pic(true, Tutorial.GoodsAnime, () => Goods.Anime(ItemOf(tg), Layer.All));
            foreach (var h in SeedCatalogue.HowToPlays.Where(h => h.Id == "1001"))
                foreach (var (page, i) in h.Pages.Select((p, i) => (p, i)))
                    Pic(true, Tutorial.HowToPlayBasic[i], () => HowToPlayPages.Page(page));
            Pic(true, Tutorial.HowToPlayCoin[0], HowToPlayPages.CoinPage);

            foreach (var (path, draw) in Trinkets.All()) Pic(true, path, draw);

            // The download window's picture book is shown before anything is downloaded.
            foreach (var id in DownloadWindowFairyIds)
            {
                var f = SeedCatalogue.Fairies.First(x => x.Id == id);
                Pic(true, "Textures/Download/character_image_" + id, () => Still(f));
                Pic(true, "Textures/Download/character_silhouette_" + id, () => FigureCanvas.Silhouette(Still(f)));
            }

            // ---- downloaded ----
            foreach (var f in SeedCatalogue.Fairies)
            {
                Fig(false, "Character/Prefab/character_" + f.Id, () => Fairy(f));
                Pic(false, "Character/Image/character_image_" + f.Id, () => Still(f));
            }
            foreach (var g in SeedCatalogue.Goods)
            {
                var item = ItemOf(g);
                Pic(false, "Goods/Icon/goods_icon_" + g.Id, () => Goods.Icon(item));
                var anime = "Goods/Animation/goods_anime_" + g.Id;
                Pic(false, anime, () => Goods.Anime(item, Layer.All));
                var layers = categories.TryGetValue(g.GoodsCategoryId, out var cat) ? cat.Layers : "";
                foreach (var layer in layers.Split(',', StringSplitOptions.RemoveEmptyEntries))
                {
                    var l = layer switch
                    {
                        "back" => Layer.Back, "center" => Layer.Center, "front" => Layer.Front,
                        _ => throw new InvalidOperationException($"goods category {g.GoodsCategoryId} names an unknown layer \"{layer}\""),
                    };
                    Pic(false, anime + "_" + layer, () => Goods.Anime(item, l));
                }
            }
            foreach (var f in SeedCatalogue.Foods) Pic(false, "Food/food_" + f.Id, () => Items.Food(f));
            foreach (var b in SeedCatalogue.Biscuits) Pic(false, "Biscuit/biscuit_" + b.Id, () => Items.Biscuit(b));
            foreach (var h in SeedCatalogue.HowToPlays)
                foreach (var (page, i) in h.Pages.Select((p, i) => (p, i)))
                    if (!Pictures.ContainsKey("HowToPlay/" + page.ImagePath))
                        Pic(false, "HowToPlay/" + page.ImagePath, () => HowToPlayPages.Page(page));
            Fig(false, AnimationItemPath, Effects.BuildAnimationItem);
        }
    }
}

/// <summary>Foods and biscuits at icon size.</summary>
internal static class Items
{
    public static byte[] Food(FoodSeed f) =>
        Ink.Png(256, 256, c => { c.Translate(18, 18); c.Scale(2.2f); Foods.Food(c, f.Id, f.Look.Main, f.Look.Sub, f.Look.Shape); });

    public static byte[] Biscuit(BiscuitSeed b) =>
        Ink.Png(256, 256, c => { c.Translate(18, 14); c.Scale(2.2f); Foods.Biscuit(c, b.Look.Main, b.Look.Sub, b.Look.Shape); });
}
