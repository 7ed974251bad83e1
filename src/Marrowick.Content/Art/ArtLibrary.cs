using Marrowick.Content.Seed;

namespace Marrowick.Content.Art;

/// <summary>A drawn figure: its figure file (JSON) and the PNG of every image the file names, in a fixed order.</summary>
public sealed record FigureAsset(string FigureJson, IReadOnlyList<KeyValuePair<string, byte[]>> Parts)
{
    public IReadOnlyDictionary<string, byte[]> PartsByName => Parts.ToDictionary(p => p.Key, p => p.Value);
}

/// <summary>
/// Every picture and figure of the game, drawn on request by resource path. Same path, same bytes:
/// nothing here reads the clock or an unseeded random source, and every size is fixed.
/// </summary>
public static class ArtLibrary
{
    /// <summary>Header weather icons in the order the header indexes them (night new/half/full moon, sunny day, cloudy, rainy, snowy).</summary>
    public static readonly IReadOnlyList<string> WeatherIconPaths = new[]
    {
        "Textures/Weather/weather_night_newmoon",
        "Textures/Weather/weather_night_halfmoon",
        "Textures/Weather/weather_night_fullmoon",
        "Textures/Weather/weather_sunny",
        "Textures/Weather/weather_cloudy",
        "Textures/Weather/weather_rainy",
        "Textures/Weather/weather_snowy",
    };

    private static readonly Lazy<Dictionary<string, Func<byte[]>>> BuiltInPictures = new(BuildBuiltInPictures);

    private static Dictionary<string, Func<byte[]>> BuildBuiltInPictures()
    {
        var d = new Dictionary<string, Func<byte[]>>(StringComparer.Ordinal)
        {
            ["Textures/Background/Garden_afternoon"] = () => Scenery.Garden(night: false),
            ["Textures/Background/Garden_night"] = () => Scenery.Garden(night: true),
        };
        foreach (var w in new[] { "sunny", "newmoon", "crescentmoon", "fullmoon", "cloudy", "rainy", "snow" })
            d["Textures/Background/Garden_weather_" + w] = () => Scenery.WeatherLayer(w);
        var iconKinds = new[] { "newmoon", "halfmoon", "fullmoon", "sunny", "cloudy", "rainy", "snowy" };
        for (var i = 0; i < iconKinds.Length; i++)
        {
            var k = iconKinds[i];
            d[WeatherIconPaths[i]] = () => Scenery.WeatherIcon(k);
        }
        return d;
    }

    /// <summary>Every built-in path: pictures and figures shipped with the app rather than downloaded.</summary>
    public static IReadOnlyList<string> BuiltInPaths => BuiltInPictures.Value.Keys.ToList();

    public static bool IsBuiltIn(string path) => BuiltInPictures.Value.ContainsKey(path);

    /// <summary>True for a path drawn as a figure (use <see cref="RenderFigure"/>), false for a picture.</summary>
    public static bool IsFigure(string path) => false;

    /// <summary>
    /// Every downloadable picture and figure path of the seed catalogue's entities, in a fixed order: fairy figures and
    /// stills, goods icons and animation pictures (with their layers), foods, biscuits, how-to-play pages and the
    /// animated-goods object.
    /// </summary>
    public static IReadOnlyList<string> DownloadablePaths => Downloadable.Value.Keys.ToList();

    private static readonly Lazy<Dictionary<string, Func<byte[]>>> Downloadable = new(BuildDownloadablePictures);

    private static Dictionary<string, Func<byte[]>> BuildDownloadablePictures()
    {
        var d = new Dictionary<string, Func<byte[]>>(StringComparer.Ordinal);
        var categories = SeedCatalogue.GoodsCategories.ToDictionary(x => x.Id, StringComparer.Ordinal);
        foreach (var g in SeedCatalogue.Goods)
        {
            var spec = new Goods.Spec(g.Id, g.GoodsCategoryId, g.Look.Main, g.Look.Sub, g.Look.Shape);
            d["Goods/Icon/goods_icon_" + g.Id] = () => Goods.Icon(spec);
            var anime = "Goods/Animation/goods_anime_" + g.Id;
            d[anime] = () => Goods.Anime(spec, Layer.All);
            var layers = categories.TryGetValue(g.GoodsCategoryId, out var cat) ? cat.Layers : "";
            foreach (var layer in layers.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                var l = layer switch { "back" => Layer.Back, "center" => Layer.Center, "front" => Layer.Front, _ => throw new InvalidOperationException($"unknown layer {layer}") };
                d[anime + "_" + layer] = () => Goods.Anime(spec, l);
            }
        }
        foreach (var f in SeedCatalogue.Foods)
            d["Food/food_" + f.Id] = () => Ink.Png(256, 256, c => { c.Translate(18, 18); c.Scale(2.2f); Foods.Food(c, f.Id, f.Look.Main, f.Look.Sub, f.Look.Shape); });
        foreach (var b in SeedCatalogue.Biscuits)
            d["Biscuit/biscuit_" + b.Id] = () => Ink.Png(256, 256, c => { c.Translate(18, 14); c.Scale(2.2f); Foods.Biscuit(c, b.Look.Main, b.Look.Sub, b.Look.Shape); });
        return d;
    }

    /// <summary>The PNG of a picture path; throws <see cref="KeyNotFoundException"/> for a path with no picture.</summary>
    public static byte[] RenderPicture(string path)
    {
        if (BuiltInPictures.Value.TryGetValue(path, out var f)) return f();
        if (Downloadable.Value.TryGetValue(path, out var g)) return g();
        throw new KeyNotFoundException($"no picture is drawn for \"{path}\"");
    }
}
