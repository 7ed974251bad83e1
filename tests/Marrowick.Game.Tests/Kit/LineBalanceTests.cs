/*
 * Checks where LineBalance breaks a text that needs two lines, and when it leaves the text as it
 * came.
 */
using Marrowick.Engine.Testing;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Xunit;
using Marrowick.Game.Tests.Fixture;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Screens;
using Marrowick.Game.Tests.Shell;

namespace Marrowick.Game.Tests.Kit;

public class LineBalanceTests
{
    // 19 wide characters at 26 units: each of these lines needs two.
    private const float Width = 19 * 26;

    /// <summary>
    /// The third row breaks after the comma, leaving 20 characters below: at 26 they need 520 of
    /// the 494 units, at 24 only 480, so the size drops. The fourth fits on one line, and the last
    /// keeps the break it already has.
    /// </summary>
    [Theory]
    [InlineData("ようせいをタップして詳細を見てみましょう", "ようせいをタップして\n詳細を見てみましょう", 26)]
    [InlineData("ようせいを観察するのにちょうどいい場所があるわね", "ようせいを観察するのに\nちょうどいい場所があるわね", 26)]
    [InlineData("ようせいをタップすると、ようせいのプロフィールなどを確認できるわ", "ようせいをタップすると、\nようせいのプロフィールなどを確認できるわ", 24)]
    [InlineData("すごく喜んでくれたみたいね！", "すごく喜んでくれたみたいね！", 26)]
    [InlineData("忘れてたわ！\n最後にコインの説明をしておくわね", "忘れてたわ！\n最後にコインの説明をしておくわね", 26)]
    public void Two_line_texts_break_after_a_stop_or_near_the_middle(string text, string shown, float size)
    {
        var (balanced, usedSize) = LineBalance.Balance(text, Width, 26, false, new FixedTextMeasurer());
        Assert.Equal((shown, size), (balanced, usedSize));
    }

    [Fact]
    public void A_text_of_three_lines_is_left_to_the_wrap()
    {
        // Fifty characters need 1,300 units, more than two lines of 494 hold.
        var text = string.Concat(Enumerable.Repeat("あいうえおかきくけこ", 5));
        Assert.Equal(text, LineBalance.Balance(text, Width, 26, false, new FixedTextMeasurer()).Text);
    }
}
