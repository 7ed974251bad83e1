/*
 * Runs the Japanese phrase segmenter and the line wrapping over the texts the game really shows.
 * Paragraphs collects them once, from the seed, the how-to-play pages and the string literals of
 * the game's assembly, and three of the four tests draw on it. Split gives the phrases as strings,
 * while Gaps gives the kind of break before each character index, which the tests hold against the
 * places where lines or words are cut. Most tests gather their faults first, so one failure shows
 * many.
 */
using Marrowick.Content.Seed;
using Marrowick.Engine;
using Marrowick.Engine.Testing;

namespace Marrowick.Content.Tests;

/// <summary>Our own texts (the seed catalogue and the game's literals) broken at phrases.</summary>
public class PhraseTableTests
{
    /// <summary>
    /// The same measurer serves the wrapping and the later check of a phrase's width, so the two
    /// widths can be compared.
    /// </summary>
    private static readonly FixedTextMeasurer Measurer = new();

    /// <summary>Every paragraph of every seed text and every Japanese literal of the game.</summary>
    private static readonly Lazy<List<string>> Paragraphs = new(() =>
    {
        // Runs at the first use of Paragraphs.Value; later uses share the resulting list, so tests
        // must not change it.
        var texts = new List<string>();
        foreach (var doc in ContentPackage.CatalogueSeed())
            foreach (var (_, value) in doc.Fields)
                if (value!.AsObject().TryGetPropertyValue("stringValue", out var s))
                    texts.Add(((string)s!).Replace("\\n", "\n", StringComparison.Ordinal));
        // The line break between heading and caption makes them separate paragraphs at the split
        // below, so no phrase can run from one into the other.
        foreach (var h in SeedCatalogue.HowToPlays)
            foreach (var p in h.Pages)
                texts.Add(p.Heading + "\n" + p.Caption);
        texts.AddRange(GameLiterals().Where(t => t.Any(IsJapanese)));
        // The filter is applied again after splitting, because a text with some Japanese can still
        // have lines without any, and empty lines drop out here as well.
        return texts.SelectMany(t => t.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
            .Where(p => p.Any(IsJapanese)).Distinct(StringComparer.Ordinal).ToList();
    });

    /// <summary>
    /// Accepts kana and the main block of kanji. Full-width digits and marks such as 。 lie outside
    /// both ranges, so a text made only of those is left out.
    /// </summary>
    private static bool IsJapanese(char ch) => ch is (>= '\u3040' and <= '\u30FF') or (>= '\u4E00' and <= '\u9FFF');

    /// <summary>The game's quoted texts (dialogs, tutorial lines, labels) from its assembly's string heap.</summary>
    private static IEnumerable<string> GameLiterals()
    {
        var path = typeof(Marrowick.Game.Core.GameConst).Assembly.Location;
        using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(path));
        var md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
        // Offset 0 of the heap is the empty entry, so the walk starts at 1 and goes on until the
        // next handle is nil.
        var handle = System.Reflection.Metadata.Ecma335.MetadataTokens.UserStringHandle(1);
        // A list is filled here, rather than yielding, so that every string is read before the
        // reader is disposed.
        var all = new List<string>();
        while (!handle.IsNil)
        {
            all.Add(md.GetUserString(handle));
            handle = System.Reflection.Metadata.Ecma335.MetadataReaderExtensions.GetNextHandle(md, handle);
        }
        return all;
    }

    [Theory]
    // The tutorial's guide.
    [InlineData("ここは、|「ようせい」と|いう|不思議な|生き物が|住んでいる|無人島よ")]
    [InlineData("あなたには、|ここでようせいに|ついて|調べて|もらいたいの")]
    [InlineData("一緒に|過ごしている|うちに|少しずつ|知っていく|ことができるはずよ")]
    [InlineData("時間は|たっぷり|あるから、|ようせいとの|生活を|のんびり|楽しんで|ちょうだい")]
    [InlineData("アイテムは|ガチャや|ショップで|手に|入れられるから|覚えて|おいてね")]
    [InlineData("親愛度は|遊びに|来てくれた|ときに|少し|上がるみたいよ")]
    [InlineData("あなたに|やって|もらいたい|ことは|これだけよ")]
    [InlineData("私から|コインを|プレゼントするから、|後で|プレゼントボックスを|のぞいてみてね")]
    [InlineData("ビスケットが|ないと、|ようせいは|来てくれないから")]
    [InlineData("左下の|アイテムを|設置する|場所を|選んで")]
    [InlineData("ようせいを|タップすると、|ようせいの|プロフィールなどを|確認できるわ")]
    [InlineData("メニューの|遊び方から|いつでも|確認できるから|大丈夫よ")]
    // Dialogs and labels.
    [InlineData("自宅に|いるようせいは|帰ってしまいます。|よろしいですか？")]
    [InlineData("上限を|超えた|アイテムは|削除されてしまいますが、|よろしいですか？")]
    [InlineData("所持数の|上限を|超えてしまいます。")]
    [InlineData("※|「見ない」を|選択すると|博士は|帰ってしまいます。")]
    [InlineData("親愛度Maxに|なったようせいは、|自宅画面の|「ようせい招待」から|いつでも|自宅に|招待できます。")]
    [InlineData("博士から|300コインを|もらいました。")]
    [InlineData("動画を|見ると|300コインもらえます。")]
    [InlineData("10回|　|2700コイン")]
    [InlineData("模様替えする|エリアを|えらんでね")]
    [InlineData("端末の|時間が|1分以上ずれています")]
    // The seed: descriptions, news, the operator's present, terms.
    [InlineData("おはなが|大好きな、|はつらつとしたようせい。|晴れた|朝には|花畑の|シートを|広げて、|花の|冠を|編んでいる。|はちみつの|甘い|香りに|つられて、|どこへでも|飛んでいく。")]
    [InlineData("星くずシュガーを|ちりばめた、|特別な|ビスケット。|夜のようせいが|好むらしい。")]
    [InlineData("しずみこむほど|ふかふかの、|まあるいクッション。")]
    [InlineData("空の|色を|した|バケツ。|ショップで|手に|入る。")]
    [InlineData("チュートリアル|おつかれさま！|約束どおり、|私から|コインを|プレゼントするわ。|ガチャで|グッズを|集めて、|ようせいを|呼んで|みてね。")]
    [InlineData("12月15日から|1月15日まで、|冬の|ほしぞらキャンペーンを|開催中です。")]
    [InlineData("ご迷惑を|おかけしますが、|終了まで|今しばらく|お待ちください。")]
    [InlineData("ようせいには、|好きな|グッズや|天気、|来やすい|時間帯が|あります。")]
    [InlineData("2.| |本ゲームには、|現金で|購入する|アイテムは|ありません。")]
    public void Our_texts_split_at_the_expected_phrases(string expected)
    {
        var text = expected.Replace("|", "", StringComparison.Ordinal);
        // The text must still be a whole paragraph of the game. When a text is reworded, its row
        // fails here and needs updating.
        Assert.Contains(text, Paragraphs.Value);
        Assert.Equal(expected, string.Join("|", PhraseSegmenter.Japanese.Split(text)));
    }

    [Fact]
    public void The_words_seen_broken_in_the_old_layout_are_never_split_between_phrases()
    {
        string[] words = ["手に入れられる", "入れられる", "アイテム", "親愛度", "もらいたい", "不思議", "少しずつ", "ビスケット", "ようせい", "よろしい", "900コイン", "300コイン", "購入します", "しまいます",
            "あたたまって", "とんがり", "払い戻し", "はちみつ", "はちうえ", "ながめる", "きのこ", "におい", "はずむ", "てんがい", "切り替え"];
        var found = new HashSet<string>();
        var split = new List<string>();
        foreach (var p in Paragraphs.Value)
        {
            var gaps = PhraseSegmenter.Japanese.Gaps(p);
            // The next search starts one character further on, so overlapping occurrences are
            // found too. For a word of four characters at 10, the gaps 11 to 13 are examined; a
            // break at 10, before the word, is allowed.
            foreach (var word in words)
                for (int at = p.IndexOf(word, StringComparison.Ordinal); at >= 0; at = p.IndexOf(word, at + 1, StringComparison.Ordinal))
                {
                    found.Add(word);
                    // "手に|入れられる" is a fine break: the word list means no break inside anything but that phrase pair.
                    for (int i = at + 1; i < at + word.Length; i++)
                        if (gaps[i] == PhraseSegmenter.Gap.Phrase && !(word == "手に入れられる" && i == at + 2))
                            split.Add($"{word} in {p}");
                }
        }
        Assert.True(split.Count == 0, string.Join("\n", split.Distinct().Take(20)));
        // One listed word may be absent from the texts; a second absence fails, since the list
        // would then be checking too little.
        Assert.True(found.Count >= words.Length - 1, "words not in our texts any more: " + string.Join(" ", words.Except(found)));
    }

    [Fact]
    public void How_to_play_captions_drawn_into_the_pages_break_between_phrases()
    {
        var faults = new List<string>();
        foreach (var caption in SeedCatalogue.HowToPlays.SelectMany(h => h.Pages).Select(p => p.Caption))
            foreach (var size in new float[] { 30, 26, 22 })
            {
                var lines = Marrowick.Content.Art.ArtFonts.Wrap(caption, size, Marrowick.Content.Art.HowToPlayPages.W - 112);
                // The lines joined together must give back the caption without its line breaks, so
                // wrapping may neither lose nor add a character.
                Assert.Equal(caption.Replace("\n", "", StringComparison.Ordinal), string.Concat(lines));
                var gaps = PhraseSegmenter.Japanese.Gaps(caption);
                int at = 0;
                // The last line is left out because no break follows it. With lines of 8, 5 and 6
                // characters, the gaps at 8 and 13 are checked.
                foreach (var line in lines.SkipLast(1))
                {
                    at += line.Length;
                    if (gaps[at] != PhraseSegmenter.Gap.Phrase)
                        faults.Add($"{size}: {string.Join(" / ", lines)}");
                }
            }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    [Fact]
    public void Wrapping_our_texts_at_any_width_breaks_a_phrase_only_when_it_alone_is_wider_than_the_line()
    {
        var faults = new List<string>();
        int paragraphs = 0;
        foreach (var p in Paragraphs.Value)
        {
            paragraphs++;
            var gaps = PhraseSegmenter.Japanese.Gaps(p);
            // Six widths, each with and without balancing, give twelve layouts for a paragraph.
            foreach (var width in new float[] { 160, 220, 300, 380, 460, 560 })
                foreach (var balance in new[] { true, false })
                {
                    var lines = TextLayout.Wrap(p, width, 20, false, Measurer, balance);
                    int pos = 0;
                    for (int n = 0; n < lines.Count; n++)
                    {
                        // Searching from the end of the previous line avoids matching an earlier
                        // repeat of the same text, and it passes over characters that wrapping
                        // left out between lines.
                        int start = p.IndexOf(lines[n].Text, pos, StringComparison.Ordinal);
                        Assert.True(start >= 0, $"line '{lines[n].Text}' is not part of '{p}'");
                        pos = start + lines[n].Text.Length;
                        if (n > 0 && TextLayout.CannotStartLine(p[start]))
                            faults.Add($"@{width}: line starts with '{p[start]}': {Show(lines)}");
                        // Nothing more to check for the first line, a line that starts a phrase,
                        // or one that follows white space.
                        if (n == 0 || gaps[start] == PhraseSegmenter.Gap.Phrase || char.IsWhiteSpace(p[start - 1]))
                            continue;
                        // Inside a phrase (or a word): only when that phrase (or word) alone overflows the line.
                        var level = gaps[start];
                        // Widens from the break in both directions until a gap of a higher level,
                        // so the comparison relies on the order of the Gap values. For a break at
                        // 5 in a phrase with higher gaps at 3 and 9, it ends with p[3..9].
                        int from = start, to = start;
                        while (from > 0 && gaps[from] <= level) from--;
                        while (to < p.Length && (to == start || gaps[to] <= level)) to++;
                        float w = TextLayout.Measure(p[from..to], 20, false, Measurer);
                        // A piece that fits the width could have stood whole on a line of its own,
                        // so breaking it is a fault.
                        if (w <= width)
                            faults.Add($"@{width}: '{p[from..to]}' ({level}) broken: {Show(lines)}");
                    }
                }
        }
        // Guards against an empty or shrunken collection, with which the loop would find no faults
        // and prove nothing.
        Assert.True(paragraphs > 300, $"only {paragraphs} paragraphs found");
        Assert.True(faults.Count == 0, faults.Count + " faults:\n" + string.Join("\n", faults.Distinct().Take(30)));
    }

    private static string Show(List<TextLine> lines) => string.Join(" / ", lines.Select(l => l.Text));
}
