/*
 * Checks the window listing past fairy visits, five to a page with the newest first, and the
 * read-only profile that opens from an entry. The constructor stores twelve visits through
 * ProfileRig and builds the window on the rig's screen, handing it the rig's profile. Each test
 * then opens the window, lets it settle, and reads its rows by node name. Expected times are in
 * Japan time, nine hours ahead of the stored UTC values.
 */
using Marrowick.Engine;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Xunit;
using Marrowick.Game.Tests.Fixture;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Shell;
using static Marrowick.Game.Tests.Fixture.FairyCatalogue;

namespace Marrowick.Game.Tests.Screens;

public sealed class VisitHistoryWindowTests : IDisposable
{
    private const string W = "VisitHistoryWindow/Panel/";
    private static readonly DateTime Start = new(2026, 12, 21, 0, 0, 0, DateTimeKind.Utc);
    private readonly ProfileRig _r;
    private VisitHistoryWindow _history = null!;

    public VisitHistoryWindowTests()
    {
        _r = new ProfileRig(d =>
        {
            // Twelve visits stored oldest first; the last is the newest, of a fairy the catalogue has lost.
            for (var i = 0; i < 11; i++)
            {
                // Fairies alternate and each third visit has no item. For i = 10 that gives Fairy
                // with the bed at 300 minutes, 14:00 in Japan; for i = 9, SameFoodFairy without an
                // item at 13:30.
                d.UserVisitHistoriesData.Add(new UserVisitHistoryEntity(i % 2 == 0 ? Fairy : SameFoodFairy, i % 3 == 0 ? "" : Bed, Converter.ToStringTime(Start.AddMinutes(30 * i))));
            }

            d.UserVisitHistoriesData.Add(new UserVisitHistoryEntity("9999", "9999", Converter.ToStringTime(Start.AddHours(20))));
        });
        _history = new VisitHistoryWindow(_r.F.Screen!.Root, _r.Profile);
        // The history window was added to the same root after the profile, so the profile is
        // raised again to open above it.
        _r.Profile.Window.Node.BringToFront();
    }

    public void Dispose() => _r.Dispose();

    private Marrowick.Engine.Testing.HeadlessHost Host => _r.F.Host;

    [Fact]
    public void Twelve_visits_show_five_five_and_two_newest_first_and_the_pages_wrap()
    {
        _history.Open();
        _r.F.SettleWindows();

        Assert.Equal("1 / 3", Host.TextOf(W + "PageText"));
        Assert.Equal(("???", "遊んだもの：なし", "2026/12/22 05:00"), Row(1));
        Assert.Equal(("ミルク", "遊んだもの：ふかふかベッド", "2026/12/21 14:00"), Row(2));
        Assert.Equal(("ココア", "遊んだもの：なし", "2026/12/21 13:30"), Row(3));

        Host.Click(W + "MoveLeftButton");
        Assert.Equal("3 / 3", Host.TextOf(W + "PageText"));
        // Moving left from page 1 wraps to page 3, which holds the two visits left over from 12 -
        // 2 × 5. Its second row is the oldest visit, i = 0, at 09:00.
        Assert.Equal([true, true, false, false, false], Enumerable.Range(1, 5).Select(i => Host.IsActive(W + "List/VisitHistoryItem" + i)));
        Assert.Equal("2026/12/21 09:00", Row(2).Time);
        Host.Click(W + "MoveRightButton");
        Assert.Equal("1 / 3", Host.TextOf(W + "PageText"));
    }

    [Fact]
    public void An_entry_opens_the_profile_read_only_on_top_and_a_lost_fairy_is_not_tappable()
    {
        // The album entry belongs to the fairy in row 2, the visit with i = 10; row 1 is the one
        // missing from the catalogue.
        AddAlbum(Fairy, friendship: 300);
        _history.Open();
        _r.F.SettleWindows();
        Assert.False(Host.Get(W + "List/VisitHistoryItem1").Get<Marrowick.Engine.Button>()!.Interactable);

        Host.Click(W + "List/VisitHistoryItem2");
        _r.F.SettleWindows();

        Assert.True(_r.Profile.IsOpen());
        Assert.Equal("ミルク", Host.TextOf("CharacterDetailWindow/Panel/TitleRibbon/TitleText"));
        Assert.False(Host.IsActive("CharacterDetailWindow/Panel/FoodButton") || Host.IsActive("CharacterDetailWindow/Panel/InviteButton"));
        Assert.True(_history.IsOpen());
    }

    [Fact]
    public void An_empty_history_reads_1_of_0_and_its_page_buttons_are_greyed()
    {
        // Cleared after the window was built but before it opens, so the list must be read on
        // opening.
        UserVisitHistories.GetInstance().GetEntities().Clear();
        _history.Open();
        _r.F.SettleWindows();

        Assert.False(Host.Get(W + "MoveRightButton").Get<Button>()!.Interactable);
        Assert.False(Host.Get(W + "MoveLeftButton").Get<Button>()!.Interactable);
        // Called directly because a greyed button takes no press; with zero pages the handler must
        // leave the page text alone and log nothing.
        _history.ClickMoveRightButton();

        Assert.Equal("1 / 0", Host.TextOf(W + "PageText"));
        Assert.True(Host.IsActive(W + "EmptyText"));
        Assert.Empty(_r.F.Log.Errors);
    }

    private (string Name, string Goods, string Time) Row(int i)
    {
        var row = W + "List/VisitHistoryItem" + i + "/";
        return (Host.TextOf(row + "NameText"), Host.TextOf(row + "GoodsText"), Host.TextOf(row + "TimeText"));
    }
}
