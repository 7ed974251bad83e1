using Marrowick.Engine.Testing;
using Xunit;

namespace Marrowick.Engine.Tests;

public class PhraseLayoutTests
{
    private static readonly FixedTextMeasurer Measurer = new();

    private static string Layout(string text, float width, bool balance = true) =>
        string.Join(" / ", TextLayout.Wrap(text, width, 20, false, Measurer, balance).Select(l => l.Text));

    [Theory]
    [InlineData("今日は天気です", "今日は|天気です")]
    [InlineData("900コインで購入しますか？", "900コインで|購入しますか？")]
    [InlineData("ビスケットを39枚持っています", "ビスケットを|39枚持っています")]
    [InlineData("3時間たつと帰ってしまいます", "3時間たつと|帰ってしまいます")]
    [InlineData("第3条の内容を確認してください", "第3条の|内容を|確認してください")]
    [InlineData("「ようせい招待」からいつでも招待できます", "「ようせい招待」から|いつでも|招待できます")]
    [InlineData("ピクニックバスケットを手に入れた", "ピクニックバスケットを|手に|入れた")]
    [InlineData("Game Center アカウントを確認", "Game| |Center| |アカウントを|確認")]
    // One character cut off a word by the model goes back to it; a repeated pair of kana is one word.
    [InlineData("はい", "はい")]
    [InlineData("きのこ", "きのこ")]
    [InlineData("雨水をのぞきこんで", "雨水を|のぞきこんで")]
    [InlineData("ふかふかのベッド", "ふかふかの|ベッド")]
    [InlineData("", "")]
    public void The_segmenter_splits_at_phrases(string text, string expected)
    {
        var phrases = PhraseSegmenter.Japanese.Split(text);
        Assert.Equal(expected, string.Join("|", phrases));
        Assert.Equal(text, string.Concat(phrases));
    }

    [Fact]
    public void A_gap_breaks_when_the_weights_of_its_features_outweigh_half_of_all_weights()
    {
        // Total 30: a gap breaks when its present features sum to more than 15.
        var model = PhraseSegmenter.FromJson("""{"UW3":{"を":100},"UW4":{"ん":-100},"BW2":{"をん":30}}"""u8);
        Assert.Equal("本を|読む", string.Join("|", model.Split("本を読む")));
        // After "を" before "ん": 100 - 100 + 30 = 30 still breaks; nothing present elsewhere breaks nowhere else.
        Assert.Equal("本を|んだ", string.Join("|", model.Split("本をんだ")));
        // Total 50 with a feature this text lacks: the same gap's 10 no longer outweighs 25.
        var other = PhraseSegmenter.FromJson("""{"UW3":{"を":100},"UW4":{"ん":-100},"BW2":{"をん":10},"UW1":{"x":40}}"""u8);
        Assert.Equal("本をんだ", string.Join("|", other.Split("本をんだ")));
    }

    // Fixed measurer at size 20: Japanese 20 wide, Latin and digits 10.
    [Theory]
    // Character breaking gave "…手に入れられ / る…"; phrases keep "手に" and "入れられるから" whole.
    [InlineData("アイテムはガチャやショップで手に入れられるから覚えておいてね", 480, false, "アイテムはガチャやショップで手に入れられるから / 覚えておいてね")]
    [InlineData("動画を見ると300コインもらえます。", 300, true, "動画を見ると / 300コインもらえます。")]
    [InlineData("ビスケットを39枚持っています", 200, true, "ビスケットを / 39枚持っています")]
    // A phrase wider than the line breaks by characters, with kinsoku, and keeps its katakana word whole.
    [InlineData("ピクニックバスケットをもっと手に入れた", 200, false, "ピクニックバスケット / をもっと手に入れた")]
    [InlineData("あいうえおかきくけこさしすせそ。", 100, false, "あいうえお / かきくけこ / さしすせ / そ。")]
    // A name in brackets stays whole.
    [InlineData("まずは「ビスケット」を置こう", 160, false, "まずは / 「ビスケット」を / 置こう")]
    // Latin words and spaces.
    [InlineData("端末の Game Center アカウントをご確認ください。", 300, false, "端末の Game Center / アカウントをご確認ください。")]
    public void Lines_break_between_phrases(string text, float width, bool balance, string expected)
    {
        Assert.Equal(expected, Layout(text, width, balance));
    }

    [Theory]
    // Filled, "…アイテムが / あります。" leaves a stub; balanced, the lines are of a length.
    [InlineData("所持数の上限を超えるアイテムがあります。", 300, "所持数の上限を超える / アイテムがあります。")]
    [InlineData("あなたには、ここでようせいについて調べてもらいたいの", 400, "あなたには、ここでようせいに / ついて調べてもらいたいの")]
    // After "。" wins over a break a little nearer the middle.
    [InlineData("ようせいが遊んでいるところのアイテムをしまおうとしています。ようせいは帰ってしまいますが、よろしいですか？", 560,
        "ようせいが遊んでいるところの / アイテムをしまおうとしています。 / ようせいは帰ってしまいますが、よろしいですか？")]
    [InlineData("自宅にいるようせいは帰ってしまいます。よろしいですか？", 440, "自宅にいるようせいは帰ってしまいます。 / よろしいですか？")]
    // Each paragraph of a short text on its own.
    [InlineData("所持数の上限を超えるアイテムがあります。\nよろしいですか？", 300, "所持数の上限を超える / アイテムがあります。 / よろしいですか？")]
    public void Short_texts_are_balanced(string text, float width, string expected)
    {
        Assert.Equal(expected, Layout(text, width));
        var greedy = TextLayout.Wrap(text, width, 20, false, Measurer, balance: false);
        var even = TextLayout.Wrap(text, width, 20, false, Measurer);
        Assert.Equal(greedy.Count, even.Count);
        Assert.All(even, l => Assert.True(l.Width <= width, $"'{l.Text}' is {l.Width} wide"));
    }

    [Fact]
    public void Long_texts_and_a_paragraph_broken_inside_a_phrase_keep_filling_their_lines()
    {
        // Five lines: body text, filled line by line.
        var body = "ようせいが遊んでいるところのアイテムをしまおうとしています。ようせいは帰ってしまいますが、よろしいですか？";
        Assert.True(TextLayout.Wrap(body, 240, 20, false, Measurer).Count > TextLayout.MaxBalancedLines);
        Assert.Equal(Layout(body, 240, balance: false), Layout(body, 240));

        // A phrase wider than the line: balancing would move the character breaks, so it is left alone.
        Assert.Equal(Layout("あいうえおかきくけこ", 60, balance: false), Layout("あいうえおかきくけこ", 60));
    }

    [Fact]
    public void The_text_component_balances_by_default_and_keeps_its_layout_until_something_changes()
    {
        using var host = new HeadlessHost();
        var node = host.Root.Child("Label", 360, 640, 300, 100);
        var text = node.Add(new Text("所持数の上限を超えるアイテムがあります。", 20));
        Assert.Equal(["所持数の上限を超える", "アイテムがあります。"], text.Lines);
        var first = text.Layout(host.Engine.Services.TextMeasurer);
        Assert.Same(first, text.Layout(host.Engine.Services.TextMeasurer));

        text.Balance = false;
        Assert.Equal(["所持数の上限を超えるアイテムが", "あります。"], text.Lines);
    }
}
