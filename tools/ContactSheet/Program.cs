/*
 * Draws the art library into PNG sheets in the folder given as the first argument. The top-level
 * code first renders everything once for a timing, then gathers labelled bitmaps into the shared
 * sheets list: garden scenes, plain pictures, and figure poses that FigureSheets takes through a
 * Stage. A final loop lays out each entry with Sheet.Write and frees its bitmaps. The list owns
 * the bitmaps until then, so whatever adds cells must hand over bitmaps that nothing else
 * disposes.
 */
using System.Numerics;
using Marrowick.Content.Art;
using Marrowick.Content.Seed;
using Marrowick.Engine;
using Marrowick.Engine.Figures;
using SkiaSharp;

// Renders every generated picture (and every figure in each of its states) into labelled PNG sheets for review.
var outDir = args.Length > 0 ? args[0] : "contact-sheets";
Directory.CreateDirectory(outDir);

// A cold render of everything the library draws, timed, before the sheets reuse it.
var clock = System.Diagnostics.Stopwatch.StartNew();
long bytes = 0;
int pictureCount = 0, figureCount = 0;
foreach (var path in ArtLibrary.BuiltInPaths.Concat(ArtLibrary.DownloadablePaths))
{
    // For a figure only the PNG parts are counted, not its JSON.
    if (ArtLibrary.IsFigure(path)) { bytes += ArtLibrary.RenderFigure(path).Parts.Sum(p => (long)p.Value.Length); figureCount++; }
    else { bytes += ArtLibrary.RenderPicture(path).Length; pictureCount++; }
}
Console.WriteLine($"rendered {pictureCount} pictures and {figureCount} figures ({bytes / 1024} KiB of PNG) in {clock.Elapsed.TotalSeconds:F1} s");
// Cells is a reference to a list, so a sheet already added can still grow. Cell is the width in
// pixels of one cell.
var sheets = new List<(string Name, List<(string Label, SKBitmap Image)> Cells, int Cell)>();

List<(string, SKBitmap)> Pictures(IEnumerable<string> paths) =>
    paths.Select(p => (p, SKBitmap.Decode(ArtLibrary.RenderPicture(p)))).ToList();

var builtIn = ArtLibrary.BuiltInPaths.Where(p => !ArtLibrary.IsFigure(p)).ToList();
var backgrounds = builtIn.Where(p => p.StartsWith("Textures/Background/", StringComparison.Ordinal)).ToList();

// The garden as the player sees it: each backdrop under each weather layer it is shown with.
var gardenCells = new List<(string, SKBitmap)>();
// The built-in sheet leaves out everything under Textures/Background/, so a new backdrop or
// weather layer shows up only if it is named here.
foreach (var (phase, layers) in new[]
{
    ("Garden_afternoon", new[] { "sunny", "cloudy", "rainy", "snow" }),
    ("Garden_night", new[] { "newmoon", "crescentmoon", "fullmoon", "cloudy", "rainy", "snow" }),
})
{
    using var bg = SKBitmap.Decode(ArtLibrary.RenderPicture("Textures/Background/" + phase));
    foreach (var layer in layers)
    {
        using var over = SKBitmap.Decode(ArtLibrary.RenderPicture("Textures/Background/Garden_weather_" + layer));
        // Sized by the backdrop, with both pictures drawn unscaled from the top left corner, so a
        // layer must have the backdrop's size to line up. It has no using because the sheet takes
        // it over.
        var combined = new SKBitmap(bg.Width, bg.Height);
        using (var c = new SKCanvas(combined))
        {
            c.DrawBitmap(bg, 0, 0);
            c.DrawBitmap(over, 0, 0);
        }
        gardenCells.Add(($"{phase} + {layer}", combined));
    }
}
sheets.Add(("garden", gardenCells, 360));
sheets.Add(("built-in", Pictures(builtIn.Except(backgrounds)), 200));
var downloadable = ArtLibrary.DownloadablePaths.Where(p => !ArtLibrary.IsFigure(p)).ToList();
// A repeated name joins two prefixes in one sheet: Food/ creates food-biscuits, then Biscuit/
// finds it and appends. A path that matches no prefix is left out.
foreach (var (name, prefix) in new[] { ("goods-icons", "Goods/Icon/"), ("goods-pictures", "Goods/Animation/"), ("food-biscuits", "Food/"), ("food-biscuits", "Biscuit/"), ("how-to-play", "HowToPlay/"), ("fairy-stills", "Character/Image/") })
{
    var cells = Pictures(downloadable.Where(p => p.StartsWith(prefix, StringComparison.Ordinal)));
    var existing = sheets.FindIndex(s => s.Name == name);
    // A group without pictures creates no sheet.
    if (existing >= 0) sheets[existing].Cells.AddRange(cells);
    else if (cells.Count > 0) sheets.Add((name, cells, name == "how-to-play" ? 300 : 200));
}

// Snapshots are bitmaps of their own, so they outlive the stage, which frees only what it loaded.
using (var stage = new Stage())
    FigureSheets.Add(stage, sheets);

var total = 0;
foreach (var (name, cells, cell) in sheets)
{
    var file = Path.Combine(outDir, $"sheet-{name}.png");
    Sheet.Write(file, name, cells, cell);
    Console.WriteLine($"{file}: {cells.Count} pictures");
    total += cells.Count;
    // Safe only after Write and the count above, as this ends the life of the cells' images.
    foreach (var (_, b) in cells) b.Dispose();
}
Console.WriteLine($"{total} pictures in {sheets.Count} sheets");

internal static class Sheet
{
    public static void Write(string file, string title, List<(string Label, SKBitmap Image)> cells, int cell)
    {
        const int pad = 12, labelH = 50, titleH = 56;
        // As many columns as fit in about 2400 pixels, but at least one, which keeps the row
        // division valid for an empty sheet. With 25 cells of 200: 2400 / 212 gives 11 columns,
        // (25 + 10) / 11 gives 3 rows, and the width is 12 + 11 × 212 = 2344.
        var cols = Math.Max(1, Math.Min(cells.Count, 2400 / (cell + pad)));
        // Rows share the height of the tallest fitted picture; Max would throw on an empty list,
        // hence the separate case.
        var maxH = cells.Count == 0 ? cell : cells.Max(c => FitSize(c.Image, cell).Height);
        var rowH = maxH + labelH + pad;
        var rows = (cells.Count + cols - 1) / cols;
        var w = pad + cols * (cell + pad);
        var h = titleH + rows * rowH + pad;
        using var bmp = new SKBitmap(w, h);
        using var c = new SKCanvas(bmp);
        c.Clear(new SKColor(246, 243, 238));
        using var typeface = SKTypeface.FromFamilyName("DejaVu Sans") ?? SKTypeface.Default;
        using var titleFont = new SKFont(typeface, 30);
        using var labelFont = new SKFont(typeface, 13);
        using var ink = new SKPaint { IsAntialias = true, Color = new SKColor(60, 50, 50) };
        c.DrawText(title, pad, 38, SKTextAlign.Left, titleFont, ink);
        for (var i = 0; i < cells.Count; i++)
        {
            var (label, img) = cells[i];
            var x = pad + (i % cols) * (cell + pad);
            var y = titleH + (i / cols) * rowH;
            var size = FitSize(img, cell);
            // Drawn behind the picture so that its transparent areas can be seen.
            Checker(c, new SKRect(x, y, x + cell, y + maxH));
            var dst = SKRect.Create(x + (cell - size.Width) / 2f, y + (maxH - size.Height) / 2f, size.Width, size.Height);
            using var img2 = SKImage.FromBitmap(img);
            c.DrawImage(img2, dst, new SKSamplingOptions(SKCubicResampler.Mitchell));
            // The size goes on a line of its own so a long path never runs into it.
            var lines = Split(label, labelFont, cell);
            // Text beyond two lines is dropped. Baselines fall 14 and 29 below the picture and the
            // size at 44, all inside the 50 of labelH; a third line would land on the size.
            for (var l = 0; l < lines.Count && l < 2; l++)
                c.DrawText(lines[l], x, y + maxH + 14 + l * 15, SKTextAlign.Left, labelFont, ink);
            // Gives the picture's own size, not the size it is drawn at here.
            c.DrawText($"{img.Width}×{img.Height}", x + cell, y + maxH + 14 + 2 * 15, SKTextAlign.Right, labelFont, ink);
        }
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(file, data.ToArray());
    }

    /// <summary>
    /// Shrinks to at most the cell's width and 1.8 times that in height, and does not enlarge. For
    /// a cell of 200, 800×600 becomes 200×150, and 100×900 is held by its height and becomes
    /// 40×360.
    /// </summary>
    private static SKSizeI FitSize(SKBitmap b, int cell)
    {
        var s = Math.Min(1f, Math.Min(cell / (float)b.Width, cell * 1.8f / b.Height));
        return new SKSizeI((int)(b.Width * s), (int)(b.Height * s));
    }

    /// <summary>
    /// Breaks between any two characters, since paths have no spaces to break at, and stays 50
    /// pixels short of the width. The length test puts at least one character on a line however
    /// narrow it is; an empty label gives one empty line.
    /// </summary>
    private static List<string> Split(string label, SKFont font, int width)
    {
        var lines = new List<string>();
        var cur = "";
        foreach (var ch in label)
        {
            if (font.MeasureText(cur + ch) > width - 50 && cur.Length > 0) { lines.Add(cur); cur = ""; }
            cur += ch;
        }
        lines.Add(cur);
        return lines;
    }

    private static void Checker(SKCanvas c, SKRect r)
    {
        using var a = new SKPaint { Color = new SKColor(226, 222, 216) };
        using var b = new SKPaint { Color = new SKColor(236, 233, 228) };
        c.Save();
        // Squares at the right and bottom edges may reach past the area; the clip cuts them off.
        c.ClipRect(r);
        const int s = 12;
        for (var yy = r.Top; yy < r.Bottom; yy += s)
            for (var xx = r.Left; xx < r.Right; xx += s)
                c.DrawRect(xx, yy, s, s, ((int)((xx - r.Left) / s) + (int)((yy - r.Top) / s)) % 2 == 0 ? a : b);
        c.Restore();
    }
}

/// <summary>Every figure in each of its states, posed with the goods of each category the way the areas show them.</summary>
internal static class FigureSheets
{
    /// <summary>
    /// Category id to the slot on the fairy's own figure that shows the goods picture, whose name
    /// has no suffix.
    /// </summary>
    private static readonly Dictionary<string, string> HeldSlot = new()
    {
        ["2001"] = "balloon", ["2003"] = "ball", ["2004"] = "ball", ["2006"] = "water_gun",
        ["2008"] = "head_accessory", ["2009"] = "head_accessory", ["2010"] = "head_accessory",
    };

    /// <summary>
    /// Category id to slots on the separate item figure. Each suffix is added to the goods
    /// picture's name, so 1004 needs a picture ending in _back and one ending in _front. A category
    /// in neither table is posed without goods.
    /// </summary>
    private static readonly Dictionary<string, (string Slot, string Suffix)[]> ItemSlots = new()
    {
        ["1001"] = [("chair", "")], ["1002"] = [("japaneseCushion", "")], ["1003"] = [("sheet", "")],
        ["1004"] = [("basketBucketBack", "_back"), ("basketBucketFront", "_front")],
        ["1005"] = [("basketBucketBack", "_back"), ("basketBucketFront", "_front")],
        ["1006"] = [("cardboardBack", "_back"), ("cardboardFront", "_front")],
        ["1007"] = [("plushDollBack", "_back"), ("plushDollFront", "_front")],
        ["1008"] = [("hammock", "")],
        ["1009"] = [("bedBack", "_back"), ("bedCenter", "_center"), ("bedFront", "_front")],
        ["2007"] = [("swimRing", "")],
    };

    public static void Add(Stage stage, List<(string Name, List<(string Label, SkiaSharp.SKBitmap Image)> Cells, int Cell)> sheets)
    {
        var faces = new[] { "Wait_Face", "Face_Blink", "Face_Overlooking", "Face_Smile", "Face_Like", "Face_Disgusting", "Face_Sleep" };
        var faceCells = new List<(string, SkiaSharp.SKBitmap)>();
        foreach (var f in SeedCatalogue.Fairies)
        {
            var asset = ArtLibrary.RenderFigure("Character/Prefab/character_" + f.Id);
            foreach (var face in faces)
            {
                // A new instance for each face, so no animation state carries over from the one
                // before.
                var fig = stage.Load(asset);
                // Face_Blink is caught 0.05 s after its trigger, the other faces after 0.3 s. The
                // view is 150 canvas units wide, centred 118 above the figure's origin.
                faceCells.Add(($"{f.Id} {f.Name} {face}", stage.Snapshot(fig.Root, () => Play(fig, face, ""), face == "Face_Blink" ? 0.05 : 0.3, 150, 170, -118)));
            }
        }
        sheets.Add(("fairy-faces", faceCells, 170));

        var categories = SeedCatalogue.GoodsCategories;
        // A value that is missing, not a number, zero or negative falls back to 6. With 14 fairies
        // the loop starts at 0, 6 and 12, and start / chunk + 1 names the sheets 1, 2 and 3.
        var chunk = int.TryParse(Environment.GetEnvironmentVariable("CONTACT_SHEET_FAIRIES_PER_SHEET"), out var n) && n > 0 ? n : 6;
        for (var start = 0; start < SeedCatalogue.Fairies.Count; start += chunk)
        {
            var cells = new List<(string, SkiaSharp.SKBitmap)>();
            foreach (var f in SeedCatalogue.Fairies.Skip(start).Take(chunk))
            {
                var asset = ArtLibrary.RenderFigure("Character/Prefab/character_" + f.Id);
                var idle = stage.Load(asset);
                cells.Add(($"{f.Id} Wait_Body", stage.Snapshot(idle.Root, () => Play(idle, "", ""), 0.6, 300, 200)));
                foreach (var cat in categories)
                {
                    // The first goods found represents its category; a category without goods gets
                    // no cell.
                    var goods = SeedCatalogue.Goods.FirstOrDefault(g => g.GoodsCategoryId == cat.Id);
                    if (goods is null) continue;
                    cells.Add(($"{f.Id} {cat.BodyAnimation} ({cat.Name})", Posed(stage, asset, cat, goods.Id)));
                }
            }
            sheets.Add(($"fairy-poses-{start / chunk + 1}", cells, 200));
        }

        var guide = ArtLibrary.RenderFigure(ArtLibrary.GuideFigurePath);
        var guideCells = new List<(string, SkiaSharp.SKBitmap)>();
        // An empty head or body name sends no trigger, leaving that animator in the state it
        // restarts in.
        foreach (var (head, body, label) in new[] { ("tutorial", "", "tutorial"), ("", "play_video", "play_video"), ("", "", "Wait"), ("Face_Smile", "", "Face_Smile"), ("Face_Like", "", "Face_Like") })
        {
            var g = stage.Load(guide);
            guideCells.Add(($"character_9001 {label}", stage.Snapshot(g.Root, () => Play(g, head, body), 0.4, 320, 300, -120)));
        }
        sheets.Add(("guide", guideCells, 300));

        var effect = ArtLibrary.RenderFigure(ArtLibrary.EffectFigurePath);
        var effectCells = new List<(string, SkiaSharp.SKBitmap)>();
        var effectData = FigureJson.Parse(effect.FigureJson);
        // States come from the figure's data, so a new effect gets its cells without a change
        // here, provided it has a trigger of the same name as the state.
        foreach (var state in effectData.Animators["effect"].States.Where(s => s.Name != "Wait_Effect"))
        {
            foreach (var t in new[] { 0.35, 0.9 })
            {
                var fairy = stage.Load(ArtLibrary.RenderFigure("Character/Prefab/character_1001"));
                var e = stage.Load(effect);
                // Snapshot takes a single node, so fairy and effect are put under one parent.
                var both = new Node("pair");
                both.AddChild(fairy.Root);
                both.AddChild(e.Root);
                effectCells.Add(($"{state.Name} t={t}", stage.Snapshot(both, () => { e.Effect!.Restart(); e.Effect.SetTrigger(state.Name); }, t, 260, 220, -130)));
            }
        }
        sheets.Add(("effects", effectCells, 220));
    }

    private static void Play(Figure f, string head, string body)
    {
        // Restart comes before the trigger so that the trigger acts on the starting state. Figures
        // without a head or body animator are passed over.
        f.Head?.Restart();
        if (head.Length > 0) f.Head?.SetTrigger(head);
        f.Body?.Restart();
        if (body.Length > 0) f.Body?.SetTrigger(body);
    }

    /// <summary>
    /// Builds a fresh fairy and, for categories in ItemSlots, an item figure, fills their slots,
    /// and plays the category's face and body animations together.
    /// </summary>
    public static SkiaSharp.SKBitmap Posed(Stage stage, FigureAsset fairyAsset, GoodsCategorySeed cat, string goodsId, int pixels = 200)
    {
        var fairy = stage.Load(fairyAsset);
        var pair = new Node("pair");
        var anime = "Goods/Animation/goods_anime_" + goodsId;
        if (ItemSlots.TryGetValue(cat.Id, out var slots))
        {
            var item = stage.Load(ArtLibrary.RenderFigure(ArtLibrary.AnimationItemPath));
            foreach (var (slot, suffix) in slots) item.ShowInSlot(slot, stage.Picture(anime + suffix));
            pair.AddChild(item.Root);
        }
        if (HeldSlot.TryGetValue(cat.Id, out var held)) fairy.ShowInSlot(held, stage.Picture(anime));
        // Raises the fairy by 60 canvas units for this category; y grows downwards, as with the
        // negative focus values.
        if (cat.Id == "1009") fairy.Root.Position = new Vector2(0, -60);
        pair.AddChild(fairy.Root);
        // Category 3003 is painted at 1.0 s, the others at 0.7 s.
        return stage.Snapshot(pair, () => Play(fairy, cat.FaceAnimation, cat.BodyAnimation), cat.Id == "3003" ? 1.0 : 0.7, 320, pixels, -110);
    }
}
