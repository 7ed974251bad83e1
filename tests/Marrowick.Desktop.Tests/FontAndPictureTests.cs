/*
 * Checks font loading and measuring, PNG coding and rectangle packing directly, without a window
 * or a game process. The font tests put a FontTextMeasurer over a FontLibrary, once on the bundled
 * folder and once on a folder with unusable files. The packer tests keep their own list of the
 * blocks handed out and compare every new block with it, using fixed random seeds so that a
 * failure can be repeated.
 */
using Marrowick.Desktop.Rendering;
using Marrowick.Engine;

namespace Marrowick.Desktop.Tests;

public class FontAndPictureTests
{
    private static string BundledFonts => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    [Fact]
    public void The_bundled_faces_measure_japanese_as_one_em_in_canvas_units()
    {
        using var fonts = new FontLibrary(BundledFonts);
        Assert.True(fonts.HasRegular && fonts.HasBold);
        var measurer = new FontTextMeasurer(fonts);
        foreach (var bold in new[] { false, true })
        {
            // A kanji fills the em, so at size 32 it advances about 32 units. Kana may be set
            // slightly tighter and a Latin i is far narrower, hence the wider ranges below.
            Assert.InRange(measurer.Advance('庭', 32f, bold), 31.5f, 32.5f);
            Assert.InRange(measurer.Advance('あ', 32f, bold), 28f, 32.5f);
            Assert.InRange(measurer.Advance('i', 32f, bold), 4f, 20f);
            Assert.InRange(measurer.LineHeight(32f, bold), 32f, 64f);
        }

        // Fractional sizes keep their proportion instead of snapping to whole pixels.
        Assert.Equal(measurer.Advance('庭', 30f, false) * 1.5f, measurer.Advance('庭', 45f, false), 0.5f);
    }

    [Fact]
    public void A_missing_or_broken_font_file_is_logged_by_name_and_draws_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("marrowick-fonts-").FullName;
        try
        {
            // One folder covers both failures: the bold file exists but holds eight bytes that are
            // no font, and the regular file is absent.
            File.WriteAllBytes(Path.Combine(dir, FontLibrary.BoldFile), [1, 2, 3, 4, 5, 6, 7, 8]);
            var errors = new List<string>();
            // Subscribed before the library is created, so errors raised while it loads are caught
            // too. The log is static, so messages are filtered by this test's folder, and the lock
            // covers callbacks from other threads.
            using (Log.Subscribe(e =>
            {
                if (e.Level == LogLevel.Error && e.Message.Contains(dir, StringComparison.Ordinal))
                {
                    lock (errors)
                    {
                        errors.Add(e.Message);
                    }
                }
            }))
            using (var fonts = new FontLibrary(dir))
            {
                Assert.False(fonts.HasRegular);
                Assert.False(fonts.HasBold);
                Assert.Null(fonts.Get(bold: false, 32));
                // A missing face measures as zero width instead of throwing.
                Assert.Equal(0f, new FontTextMeasurer(fonts).Advance('庭', 32f, false));
            }

            Assert.Contains(errors, m => m.Contains(FontLibrary.RegularFile, StringComparison.Ordinal));
            Assert.Contains(errors, m => m.Contains(FontLibrary.BoldFile, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Png_files_round_trip_with_their_alpha()
    {
        // Six pixels with differing alpha. The fully transparent blue one would come back as black
        // if colours were multiplied by alpha on the way.
        byte[] rgba =
        [
            255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 0,
            10, 20, 30, 40, 250, 240, 230, 220, 1, 2, 3, 4,
        ];
        var (w, h, back) = PngCodec.Decode(PngCodec.Encode(3, 2, rgba));
        Assert.Equal((3, 2), (w, h));
        Assert.Equal(rgba, back);
        // Nine bytes without a PNG signature must be refused with this exception type.
        Assert.Throws<InvalidDataException>(() => PngCodec.Decode([1, 2, 3, 4, 5, 6, 7, 8, 9]));
    }
}

public class ShelfPackerTests
{
    [Fact]
    public void Blocks_never_overlap_and_stay_inside_until_the_page_is_full()
    {
        var packer = new ShelfPacker(256, 256);
        var random = new Random(3);
        var placed = new List<Microsoft.Xna.Framework.Rectangle>();
        for (var i = 0; i < 500; i++)
        {
            int w = random.Next(1, 90), h = random.Next(1, 90);
            // Null means no room for this size. The loop goes on because a smaller block may still
            // fit later.
            if (packer.Allocate(w, h) is not { } at)
            {
                continue;
            }

            var r = new Microsoft.Xna.Framework.Rectangle(at.X, at.Y, w, h);
            Assert.True(r.Left >= 0 && r.Top >= 0 && r.Right <= 256 && r.Bottom <= 256, $"{r} leaves the page");
            // Intersects is false for rectangles that only share an edge, so blocks may touch.
            Assert.DoesNotContain(placed, p => p.Intersects(r));
            placed.Add(r);
        }

        // Guards against a packer that passes the checks above by refusing nearly everything.
        Assert.True(placed.Count > 10);
        Assert.Null(packer.Allocate(257, 1));
    }

    [Fact]
    public void Freed_blocks_are_reused_without_overlap_and_an_emptied_page_takes_any_block_again()
    {
        var packer = new ShelfPacker(256, 256);
        var random = new Random(5);
        var placed = new List<Microsoft.Xna.Framework.Rectangle>();
        for (var round = 0; round < 40; round++)
        {
            // Screens come and go: half of what is placed goes, then new pictures of other sizes come.
            foreach (var r in placed.Where((_, i) => (i + round) % 2 == 0).ToList())
            {
                // Free identifies a block by its corner and width; the height is not passed.
                packer.Free(r.X, r.Y, r.Width);
                placed.Remove(r);
            }

            for (var i = 0; i < 12; i++)
            {
                int w = random.Next(4, 80), h = random.Next(4, 80);
                if (packer.Allocate(w, h) is { } at)
                {
                    var r = new Microsoft.Xna.Framework.Rectangle(at.X, at.Y, w, h);
                    Assert.True(r.Right <= 256 && r.Bottom <= 256, $"{r} leaves the page");
                    Assert.DoesNotContain(placed, p => p.Intersects(r));
                    placed.Add(r);
                }
            }
        }

        // Forty rounds of churn would have filled a page that never took blocks back.
        Assert.True(placed.Count > 8, $"only {placed.Count} blocks fit after the churn");
        foreach (var r in placed)
        {
            packer.Free(r.X, r.Y, r.Width);
        }

        // A block the size of the page fits only if the freed pieces have joined into one empty
        // space again, and then it must start at the corner.
        Assert.Equal(new Microsoft.Xna.Framework.Point(0, 0), packer.Allocate(256, 256));
    }
}
