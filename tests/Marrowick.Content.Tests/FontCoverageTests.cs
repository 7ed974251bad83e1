using System.Buffers.Binary;
using System.Text;
using Marrowick.Content.Seed;

namespace Marrowick.Content.Tests;

/// <summary>Reads a TrueType/OpenType font's Unicode cmap: which characters have a glyph.</summary>
internal sealed class FontCmap
{
    private readonly byte[] _font;
    private readonly int _subtable;
    private readonly int _format;

    public FontCmap(byte[] font)
    {
        _font = font;
        var tables = U16(4);
        var cmap = -1;
        for (var i = 0; i < tables; i++)
        {
            var rec = 12 + 16 * i;
            if (Encoding.ASCII.GetString(font, rec, 4) == "cmap") cmap = (int)U32(rec + 8);
        }
        if (cmap < 0) throw new InvalidDataException("the font has no cmap table");

        // Prefer the full-range Unicode subtable (format 12), else the BMP one (format 4).
        var best = -1;
        var bestFormat = 0;
        for (var i = 0; i < U16(cmap + 2); i++)
        {
            var rec = cmap + 4 + 8 * i;
            var (platform, encoding) = (U16(rec), U16(rec + 2));
            var offset = cmap + (int)U32(rec + 4);
            var format = U16(offset);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (unicode && (format == 12 || (format == 4 && bestFormat != 12)))
            {
                best = offset;
                bestFormat = format;
            }
        }
        if (best < 0) throw new InvalidDataException("the font has no Unicode cmap subtable of format 4 or 12");
        _subtable = best;
        _format = bestFormat;
    }

    public bool HasGlyph(int codePoint) => GlyphId(codePoint) != 0;

    public int GlyphId(int cp)
    {
        if (_format == 12)
        {
            var groups = (int)U32(_subtable + 12);
            for (var g = 0; g < groups; g++)
            {
                var at = _subtable + 16 + 12 * g;
                var (start, end) = (U32(at), U32(at + 4));
                if (cp >= start && cp <= end) return (int)(U32(at + 8) + (uint)cp - start);
            }
            return 0;
        }

        var segX2 = U16(_subtable + 6);
        var ends = _subtable + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        for (var s = 0; s < segX2 / 2; s++)
        {
            if (cp > U16(ends + 2 * s)) continue;
            var start = U16(starts + 2 * s);
            if (cp < start) return 0;
            var delta = (short)U16(deltas + 2 * s);
            var rangeOffset = U16(ranges + 2 * s);
            if (rangeOffset == 0) return (cp + delta) & 0xFFFF;
            var glyph = U16(ranges + 2 * s + rangeOffset + 2 * (cp - start));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_font.AsSpan(at));

    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_font.AsSpan(at));
}

public class FontCoverageTests
{
    public static TheoryData<string> Fonts => new() { "ZenMaruGothic-Regular.ttf", "ZenMaruGothic-Bold.ttf" };

    private static FontCmap Load(string file)
    {
        // The content assembly embeds the very files of assets/fonts that the game reads at run time.
        using var stream = typeof(ContentPackage).Assembly.GetManifestResourceStream("Marrowick.Fonts." + file)
            ?? throw new FileNotFoundException($"the content assembly embeds no font {file}");
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return new FontCmap(bytes.ToArray());
    }

    /// <summary>Every text of the seed, as shown: backslash-n becomes a line break, which needs no glyph.</summary>
    private static IEnumerable<(string Where, string Text)> SeedTexts()
    {
        foreach (var doc in ContentPackage.CatalogueSeed())
            foreach (var (field, value) in doc.Fields)
                if (value!.AsObject().TryGetPropertyValue("stringValue", out var s))
                    yield return ($"{doc.Collection}/{doc.Id}.{field}", ((string)s!).Replace("\\n", "\n", StringComparison.Ordinal));
        // The how-to-play pictures carry their headings and captions drawn in the font.
        foreach (var h in SeedCatalogue.HowToPlays)
            foreach (var p in h.Pages)
                yield return ($"HowToPlay/{p.ImagePath}", p.Heading + p.Caption);
    }

    [Theory]
    [MemberData(nameof(Fonts))]
    public void Every_character_of_every_seed_text_has_a_glyph(string font)
    {
        var cmap = Load(font);
        var missing = new List<string>();
        foreach (var (where, text) in SeedTexts())
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value >= 0x20 && !cmap.HasGlyph(rune.Value))
                    missing.Add($"{where}: '{rune}' U+{rune.Value:X4}");
        Assert.True(missing.Count == 0, string.Join("\n", missing.Distinct().Take(40)));
    }

    /// <summary>The characters of JIS X 0208 rows (ku) from..to, read through the Shift-JIS table.</summary>
    private static List<char> JisRows(int from, int to)
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        var sjis = Encoding.GetEncoding("shift_jis", EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
        var chars = new List<char>();
        for (var ku = from; ku <= to; ku++)
            for (var ten = 1; ten <= 94; ten++)
            {
                // Row/cell to Shift-JIS bytes.
                var lead = ku <= 62 ? (ku + 1) / 2 + 0x80 : (ku + 1) / 2 + 0xC0;
                var trail = ku % 2 == 1 ? ten + (ten <= 63 ? 0x3F : 0x40) : ten + 0x9E;
                try
                {
                    chars.Add(sjis.GetString([(byte)lead, (byte)trail]).Single());
                }
                catch (DecoderFallbackException)
                {
                    // Unassigned cell (the end of row 47, gaps in the symbol rows).
                }
            }
        return chars;
    }

    /// <summary>
    /// The Shift-JIS table of .NET is Microsoft's code page 932, which maps seven JIS cells to other code points
    /// than the JIS standard (and than this font) does: the wave dash becomes a full-width tilde, and so on.
    /// </summary>
    private static char JisStandard(char ch) => ch switch
    {
        '\uFF5E' => '\u301C', // wave dash
        '\u2225' => '\u2016', // double vertical line
        '\uFF0D' => '\u2212', // minus sign
        '\uFFE0' => '\u00A2', // cent sign
        '\uFFE1' => '\u00A3', // pound sign
        '\uFFE2' => '\u00AC', // not sign
        '\u2015' => '\u2014', // em dash
        _ => ch,
    };

    [Theory]
    [MemberData(nameof(Fonts))]
    public void The_font_covers_kana_full_width_punctuation_and_every_jis_level_1_kanji(string font)
    {
        var cmap = Load(font);
        var level1 = JisRows(16, 47);
        Assert.Equal(2965, level1.Count);
        var kana = JisRows(4, 5);
        Assert.Contains('ぁ', kana);
        Assert.Contains('ヶ', kana);
        // Row 1 is the full-width punctuation and symbols: 、。「」（）！？・ー… and the rest.
        var punctuation = JisRows(1, 1);
        Assert.Contains('「', punctuation);
        Assert.Contains('\u3000', punctuation);

        var missing = level1.Concat(kana).Concat(punctuation).Select(JisStandard).Where(ch => !cmap.HasGlyph(ch)).ToList();
        // The font's one gap in these rows is the full-width dollar sign, which no text of the game uses.
        Assert.True(missing.SequenceEqual(['＄']), $"{missing.Count} missing: " + string.Join(" ", missing.Take(60).Select(ch => $"'{ch}' U+{(int)ch:X4}")));
    }

    [Fact]
    public void The_cmap_reader_tells_a_missing_glyph_from_a_present_one()
    {
        var cmap = Load("ZenMaruGothic-Regular.ttf");
        Assert.True(cmap.HasGlyph('あ'));
        Assert.True(cmap.HasGlyph('A'));
        // Private-use and unassigned code points have no glyph in a Japanese text font.
        Assert.False(cmap.HasGlyph(0xE000));
        Assert.False(cmap.HasGlyph(0x10FFFD));
    }
}

public class GameTextGlyphTests
{
    [Fact]
    public void Every_character_of_the_games_own_string_literals_has_a_glyph()
    {
        // The game's quoted texts (dialogs, labels, log lines) live in its assembly's string heap.
        var path = typeof(Marrowick.Game.Core.GameConst).Assembly.Location;
        using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(path));
        var md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
        using var stream = typeof(ContentPackage).Assembly.GetManifestResourceStream("Marrowick.Fonts.ZenMaruGothic-Regular.ttf")!;
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        var cmap = new FontCmap(bytes.ToArray());

        var missing = new SortedSet<string>(StringComparer.Ordinal);
        var japanese = 0;
        var handle = System.Reflection.Metadata.Ecma335.MetadataTokens.UserStringHandle(1);
        while (!handle.IsNil)
        {
            var text = md.GetUserString(handle);
            if (text.Any(ch => ch is >= '\u3040' and <= '\u30FF')) japanese++;
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value >= 0x20 && !cmap.HasGlyph(rune.Value))
                    missing.Add($"'{rune}' U+{rune.Value:X4} in \"{text}\"");
            handle = System.Reflection.Metadata.Ecma335.MetadataReaderExtensions.GetNextHandle(md, handle);
        }
        Assert.True(japanese > 10, $"only {japanese} Japanese literals found: is this the game assembly?");
        Assert.True(missing.Count == 0, string.Join("\n", missing.Take(30)));
    }
}
