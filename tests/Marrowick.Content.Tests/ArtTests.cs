/*
 * Compares the art library's path lists with what the tutorial, the weather and the seeded
 * catalogue need, then draws the pictures and inspects their pixels. BuiltInPaths and
 * DownloadablePaths drive the pixel tests, so a new path is covered as soon as it is listed.
 * IsFigure separates the two kinds of art: pictures come from RenderPicture as one PNG, figures
 * from RenderFigure as JSON with a list of named PNG parts. No test keeps state for another, so
 * they can run in any order.
 */
using Marrowick.Content.Art;
using Marrowick.Content.Seed;
using SkiaSharp;

namespace Marrowick.Content.Tests;

public class ArtTests
{
    [Fact]
    public void Built_in_pictures_cover_every_fixed_path_the_game_asks_for()
    {
        // Written out by hand instead of being read from BuiltInPaths, so that a path dropped from
        // the library fails here. The check runs one way: extra built-in paths pass, a missing one
        // fails with its path as the message.
        var fixedPaths = new List<string>
        {
            "Textures/Background/Garden_afternoon", "Textures/Background/Garden_night",
            "Textures/Coin/Coin_150", "Textures/Coin/FairyCoin_150",
        };
        fixedPaths.AddRange(new[] { "sunny", "newmoon", "crescentmoon", "fullmoon", "cloudy", "rainy", "snow" }.Select(w => "Textures/Background/Garden_weather_" + w));
        fixedPaths.AddRange(new[] { "bronze", "silver", "gold" }.SelectMany(c => new[] { $"Textures/Gacha/capsule_{c}_back", $"Textures/Gacha/capsule_{c}_front" }));
        fixedPaths.AddRange(new[] { "bronze", "silver", "gold", "blue", "pink", "purple", "black" }.Select(c => "Textures/UI/Frame/frame_" + c));
        fixedPaths.AddRange(ArtLibrary.WeatherIconPaths);
        var t = ArtLibrary.Tutorial;
        fixedPaths.AddRange([t.Character, t.CharacterImage, t.Biscuit, t.Food, t.GoodsIcon, t.GoodsAnime, .. t.HowToPlayBasic, .. t.HowToPlayCoin]);
        foreach (var p in fixedPaths) Assert.True(ArtLibrary.IsBuiltIn(p), p);
        // The loop above would accept the same icon listed seven times, so the distinct count is
        // what proves there are seven different ones.
        Assert.Equal(7, ArtLibrary.WeatherIconPaths.Distinct().Count());
        // The tutorial viewer shows as many basic pages as entry "1001" names.
        Assert.Equal(SeedCatalogue.HowToPlays.Single(h => h.Id == "1001").Pages.Count, t.HowToPlayBasic.Count);
        // A path belongs to one list only. The tests below that join the two lists would otherwise
        // visit it twice.
        Assert.Empty(ArtLibrary.BuiltInPaths.Intersect(ArtLibrary.DownloadablePaths));
    }

    [Fact]
    public void Every_catalogue_entity_has_its_downloadable_pictures()
    {
        // Dropping empty entries matters for a category without layers: splitting an empty text
        // would otherwise give one empty layer name and an expected path ending in a bare
        // underscore. With layers "back,front", goods 2017 expects goods_anime_2017,
        // goods_anime_2017_back and goods_anime_2017_front.
        var layered = SeedCatalogue.GoodsCategories.ToDictionary(c => c.Id, c => c.Layers.Split(',', StringSplitOptions.RemoveEmptyEntries));
        var expected = new List<string> { ArtLibrary.AnimationItemPath };
        expected.AddRange(SeedCatalogue.Fairies.SelectMany(f => new[] { "Character/Prefab/character_" + f.Id, "Character/Image/character_image_" + f.Id }));
        foreach (var g in SeedCatalogue.Goods)
        {
            var anime = "Goods/Animation/goods_anime_" + g.Id;
            expected.AddRange([
                "Goods/Icon/goods_icon_" + g.Id, anime,
                .. layered[g.GoodsCategoryId].Select(l => anime + "_" + l)]);
        }
        expected.AddRange(SeedCatalogue.Foods.Select(f => "Food/food_" + f.Id));
        expected.AddRange(SeedCatalogue.Biscuits.Select(b => "Biscuit/biscuit_" + b.Id));
        expected.AddRange(SeedCatalogue.HowToPlays.SelectMany(h => h.Pages).Select(p => "HowToPlay/" + p.ImagePath));
        // Both sides are sorted and compared item by item, so a missing path, an extra one and a
        // repeated one all fail. Ordinal order keeps the result independent of the machine's
        // culture.
        Assert.Equal(expected.Order(StringComparer.Ordinal), ArtLibrary.DownloadablePaths.Order(StringComparer.Ordinal));
    }

    public static TheoryData<string> PicturePaths()
    {
        var data = new TheoryData<string>();
        // Figures are left out because RenderPicture throws for a figure path, as the last test in
        // this class shows.
        foreach (var p in ArtLibrary.BuiltInPaths.Concat(ArtLibrary.DownloadablePaths).Where(p => !ArtLibrary.IsFigure(p))) data.Add(p);
        return data;
    }

    [Theory]
    [MemberData(nameof(PicturePaths))]
    public void Picture_decodes_at_a_modest_size_and_is_not_blank(string path)
    {
        // Decode gives null for bytes it cannot read, so the null check must come before the size
        // is used.
        using var bmp = SKBitmap.Decode(ArtLibrary.RenderPicture(path));
        Assert.NotNull(bmp);
        Assert.InRange(bmp.Width, 48, 720);
        Assert.InRange(bmp.Height, 48, 1280);
        var drawn = 0;
        var pixels = bmp.Pixels;
        // Pixels with an alpha of 24 or less count as empty, so a faint haze over the canvas does
        // not pass for a drawing.
        foreach (var px in pixels) if (px.Alpha > 24) drawn++;
        // Weather layers are light veils and sprinkles; everything else is a solid drawing.
        var least = path.Contains("Garden_weather_") ? 0.01 : 0.05;
        // At the largest allowed size, 720 by 1280, there are 921,600 pixels: an ordinary picture
        // needs at least 46,080 drawn, a weather layer 9,216.
        Assert.True(drawn >= pixels.Length * least, $"{path}: only {drawn} of {pixels.Length} pixels are drawn");
    }

    // Full-bleed pictures: the backdrop and its weather layers cover the whole screen on purpose.
    private static bool FullBleed(string path) => path.StartsWith("Textures/Background/", StringComparison.Ordinal);

    [Fact]
    public void Nothing_is_cut_off_at_a_picture_edge()
    {
        // Names are gathered and reported together at the end, so one run lists each clipped
        // picture instead of stopping at the first.
        var clipped = new List<string>();
        foreach (var path in ArtLibrary.BuiltInPaths.Concat(ArtLibrary.DownloadablePaths).Where(p => !FullBleed(p)))
        {
            // Each part of a figure is an image with edges of its own, so parts are checked one by
            // one, and the part's key in the label tells which one is cut.
            var pictures = ArtLibrary.IsFigure(path)
                ? ArtLibrary.RenderFigure(path).Parts.Select(p => (path + ":" + p.Key, p.Value))
                : [(path, ArtLibrary.RenderPicture(path))];
            foreach (var (name, png) in pictures)
            {
                using var bmp = SKBitmap.Decode(png);
                // An alpha of up to 40 out of 255 is tolerated, which lets a soft rim touch the
                // border; a more opaque edge pixel means the shape runs on past it.
                if (EdgeAlpha(bmp) > 40) clipped.Add(name);
            }
        }
        Assert.True(clipped.Count == 0, "cut off at the edge: " + string.Join(", ", clipped));
    }

    /// <summary>
    /// Gives the highest alpha found in the outermost rows and columns. Corners are read twice,
    /// which does not change a maximum.
    /// </summary>
    private static int EdgeAlpha(SKBitmap b)
    {
        var most = 0;
        for (var x = 0; x < b.Width; x++) most = Math.Max(most, Math.Max(b.GetPixel(x, 0).Alpha, b.GetPixel(x, b.Height - 1).Alpha));
        for (var y = 0; y < b.Height; y++) most = Math.Max(most, Math.Max(b.GetPixel(0, y).Alpha, b.GetPixel(b.Width - 1, y).Alpha));
        return most;
    }

    [Fact]
    public void Drawing_is_deterministic()
    {
        foreach (var p in new[] { "Textures/Background/Garden_night", "Goods/Animation/goods_anime_2017_front", "HowToPlay/howtoplay_1001_2", "Character/Image/character_image_1014" })
            Assert.Equal(ArtLibrary.RenderPicture(p), ArtLibrary.RenderPicture(p));
        // The library's figure is compared with one built directly from the seed data, so this
        // also checks that the library passes on the same faces and poses in the same order. Faces
        // lose empty names and repeats; poses lose only empty names.
        var a = ArtLibrary.RenderFigure("Character/Prefab/character_1008");
        var b = FairyFigure.Build("character_1008", Fairies.Look.From(SeedCatalogue.Fairies.Single(f => f.Id == "1008").Look),
            new FairyFigure.Options(
                SeedCatalogue.GoodsCategories.Select(c => c.FaceAnimation).Where(n => n.Length > 0).Distinct().ToList(),
                SeedCatalogue.GoodsCategories.Where(c => c.BodyAnimation.Length > 0).Select(c => new FairyFigure.Pose(c.BodyAnimation, FairyFigure.KindOf(c.Id))).ToList()));
        Assert.Equal(a.FigureJson, b.FigureJson);
        Assert.Equal(a.Parts.Select(p => p.Key), b.Parts.Select(p => p.Key));
        // Zip stops at the shorter list, so the key comparison before it is what rules out a
        // missing part.
        Assert.All(a.Parts.Zip(b.Parts), pair => Assert.Equal(pair.First.Value, pair.Second.Value));
    }

    [Fact]
    public void Unknown_paths_are_refused()
    {
        Assert.Throws<KeyNotFoundException>(() => ArtLibrary.RenderPicture("Goods/Icon/goods_icon_9999"));
        Assert.Throws<KeyNotFoundException>(() => ArtLibrary.RenderFigure("Character/Prefab/character_9999"));
        // The last path belongs to a figure, so asking for it as a picture must fail just like an
        // unknown one.
        Assert.Throws<KeyNotFoundException>(() => ArtLibrary.RenderPicture("Character/Prefab/character_1001"));
    }
}
