using Marrowick.Content.Art;
using SkiaSharp;

// Renders every generated picture (and every figure in each of its states) into labelled PNG sheets for review.
#if ARTDEV
if (Dump.Run(args)) return;
#endif
var outDir = args.Length > 0 ? args[0] : "contact-sheets";
Directory.CreateDirectory(outDir);
var sheets = new List<(string Name, List<(string Label, SKBitmap Image)> Cells, int Cell)>();

List<(string, SKBitmap)> Pictures(IEnumerable<string> paths) =>
    paths.Select(p => (p, SKBitmap.Decode(ArtLibrary.RenderPicture(p)))).ToList();

var builtIn = ArtLibrary.BuiltInPaths.Where(p => !ArtLibrary.IsFigure(p)).ToList();
var backgrounds = builtIn.Where(p => p.StartsWith("Textures/Background/", StringComparison.Ordinal)).ToList();

// The garden as the player sees it: each backdrop under each weather layer it is shown with.
var gardenCells = new List<(string, SKBitmap)>();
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
foreach (var (name, prefix) in new[] { ("goods-icons", "Goods/Icon/"), ("goods-pictures", "Goods/Animation/"), ("food-biscuits", "Food/"), ("food-biscuits", "Biscuit/"), ("how-to-play", "HowToPlay/"), ("fairy-stills", "Character/Image/") })
{
    var cells = Pictures(downloadable.Where(p => p.StartsWith(prefix, StringComparison.Ordinal)));
    var existing = sheets.FindIndex(s => s.Name == name);
    if (existing >= 0) sheets[existing].Cells.AddRange(cells);
    else if (cells.Count > 0) sheets.Add((name, cells, name == "how-to-play" ? 300 : 200));
}

var total = 0;
foreach (var (name, cells, cell) in sheets)
{
    var file = Path.Combine(outDir, $"sheet-{name}.png");
    Sheet.Write(file, name, cells, cell);
    Console.WriteLine($"{file}: {cells.Count} pictures");
    total += cells.Count;
    foreach (var (_, b) in cells) b.Dispose();
}
Console.WriteLine($"{total} pictures in {sheets.Count} sheets");

internal static class Sheet
{
    public static void Write(string file, string title, List<(string Label, SKBitmap Image)> cells, int cell)
    {
        const int pad = 12, labelH = 34, titleH = 56;
        var cols = Math.Max(1, Math.Min(cells.Count, 2400 / (cell + pad)));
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
            Checker(c, new SKRect(x, y, x + cell, y + maxH));
            var dst = SKRect.Create(x + (cell - size.Width) / 2f, y + (maxH - size.Height) / 2f, size.Width, size.Height);
            using var img2 = SKImage.FromBitmap(img);
            c.DrawImage(img2, dst, new SKSamplingOptions(SKCubicResampler.Mitchell));
            var lines = Split(label, labelFont, cell);
            for (var l = 0; l < lines.Count && l < 2; l++)
                c.DrawText(lines[l], x, y + maxH + 14 + l * 15, SKTextAlign.Left, labelFont, ink);
            c.DrawText($"{img.Width}×{img.Height}", x + cell, y + maxH + 14, SKTextAlign.Right, labelFont, ink);
        }
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(file, data.ToArray());
    }

    private static SKSizeI FitSize(SKBitmap b, int cell)
    {
        var s = Math.Min(1f, Math.Min(cell / (float)b.Width, cell * 1.8f / b.Height));
        return new SKSizeI((int)(b.Width * s), (int)(b.Height * s));
    }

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
        c.ClipRect(r);
        const int s = 12;
        for (var yy = r.Top; yy < r.Bottom; yy += s)
            for (var xx = r.Left; xx < r.Right; xx += s)
                c.DrawRect(xx, yy, s, s, ((int)((xx - r.Left) / s) + (int)((yy - r.Top) / s)) % 2 == 0 ? a : b);
        c.Restore();
    }
}
