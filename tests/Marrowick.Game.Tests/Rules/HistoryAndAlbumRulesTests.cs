/*
 * Checks how the visit history and the fairy album are sorted, split into pages and turned into
 * text. The paging tests build a PagedList, directly for visits or through AlbumPages for fairies,
 * and look at page sizes, order and wrapping. The other tests feed VisitHistoryText unreadable
 * times, long names and unknown ids. The fairy catalogue is installed before each test.
 */
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game.Tests.Player;
using Xunit;
using Marrowick.Game.Tests.Fixture;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Screens;
using Marrowick.Game.Tests.Shell;

namespace Marrowick.Game.Tests.Rules;

public sealed class HistoryAndAlbumRulesTests : IDisposable
{
    private readonly PlayerWorld _world = new();

    public HistoryAndAlbumRulesTests() => FairyCatalogue.Install();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Twelve_visits_make_pages_of_five_five_and_two_newest_first_and_turning_wraps()
    {
        var start = new DateTime(2021, 3, 1, 0, 0, 0, DateTimeKind.Utc);
        // Stored out of order, as a restored or trimmed history may be.
        var histories = Enumerable.Range(0, 12).Select(i => (i * 5) % 12)
            .Select(i => new UserVisitHistoryEntity("1001", "", Converter.ToStringTime(start.AddMinutes(30 * i)))).ToList();

        var pages = new PagedList<UserVisitHistoryEntity>(VisitHistoryText.SortNewestFirst(histories), 5);

        Assert.Equal([5, 5, 2], pages.Pages.Select(p => p.Count));
        var times = pages.Pages.SelectMany(p => p).Select(h => h.VisitedAt).ToList();
        Assert.Equal(times.OrderDescending(), times);
        Assert.Equal("1 / 3", pages.PageText);
        pages.MoveLeft();
        Assert.Equal("3 / 3", pages.PageText);
        pages.MoveRight();
        // The first move right wraps from page 3 to 1, the second reaches 2.
        pages.MoveRight();
        Assert.Equal("2 / 3", pages.PageText);
    }

    [Fact]
    public void An_empty_list_reads_1_of_0_and_turning_does_nothing()
    {
        var pages = new PagedList<UserVisitHistoryEntity>([], 5);

        pages.MoveRight();
        pages.MoveLeft();

        // The page number stays at 1 even without pages, and the current page is an empty list
        // instead of an error.
        Assert.Equal("1 / 0", pages.PageText);
        Assert.Empty(pages.CurrentPage);
    }

    [Fact]
    public void A_visit_time_that_cannot_be_read_sorts_last_and_shows_no_time()
    {
        var broken = new UserVisitHistoryEntity("1001", "", "yesterday");
        var early = new UserVisitHistoryEntity("1001", "", "2021/03/01 00:00:00");
        var late = new UserVisitHistoryEntity("1001", "", "2021/03/01 15:30:00");

        Assert.Equal([late, early, broken], VisitHistoryText.SortNewestFirst([broken, early, late]));
        Assert.Equal("", VisitHistoryText.VisitTime(broken));
        // Times are stored in UTC and shown nine hours ahead, so 15:30 becomes 00:30 on the next
        // day.
        Assert.Equal("2021/03/02 00:30", VisitHistoryText.VisitTime(late));
    }

    /// <summary>
    /// The ellipsis counts towards the limit: 13 characters with a limit of 12 keep 11 and add the
    /// mark. The twelve strawberries take 24 UTF-16 units, so a cut by string length would wrongly
    /// shorten them.
    /// </summary>
    [Theory]
    [InlineData("あいうえおかきくけこさし", 12, "あいうえおかきくけこさし")]
    [InlineData("あいうえおかきくけこさしす", 12, "あいうえおかきくけこさ…")]
    [InlineData("あいうえおかきくけこさしすせ", 14, "あいうえおかきくけこさしすせ")]
    [InlineData("あいうえおかきくけこさしすせそ", 14, "あいうえおかきくけこさしす…")]
    [InlineData("🍓🍓🍓🍓🍓🍓🍓🍓🍓🍓🍓🍓", 12, "🍓🍓🍓🍓🍓🍓🍓🍓🍓🍓🍓🍓")]
    public void Long_names_are_cut_by_the_characters_the_player_sees(string text, int max, string shown) =>
        Assert.Equal(shown, VisitHistoryText.Cut(text, max));

    [Fact]
    public void Goods_that_are_empty_or_unknown_show_nashi_and_unknown_fairies_question_marks()
    {
        Assert.Equal("なし", VisitHistoryText.GoodsName(""));
        Assert.Equal("なし", VisitHistoryText.GoodsName("9999"));
        Assert.Equal("ふかふかベッド", VisitHistoryText.GoodsName(FairyCatalogue.Bed));
        Assert.Equal("???", VisitHistoryText.Name(null));
    }

    [Fact]
    public void The_album_orders_fairies_by_id_as_text_eight_to_a_page()
    {
        // Twenty ids, 1001 to 1019 and 999, are handed over in reverse so that the order must come
        // from the sorting.
        var fairies = Enumerable.Range(0, 19).Select(i => new CharacterEntity((1001 + i).ToString(System.Globalization.CultureInfo.InvariantCulture)))
            .Append(new CharacterEntity("999")).Reverse().ToList();

        var pages = AlbumPages.Build(fairies);

        Assert.Equal([8, 8, 4], pages.Pages.Select(p => p.Count));
        Assert.Equal("1001", pages.Pages[0][0].id);
        Assert.Equal("1010", pages.Pages[1][1].id);
        // Compared as text, "999" follows "1019" because 9 sorts after 1; by number it would come
        // first.
        Assert.Equal("999", pages.Pages[2][3].id);
    }
}
