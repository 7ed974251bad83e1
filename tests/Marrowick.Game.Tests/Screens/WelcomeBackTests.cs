/*
 * Checks the card that greets a player returning to the garden, from the settlement of the time
 * away to the text on screen. PrepareReturn stores a known state as of T, and OpenGarden enters
 * the garden at a later time, so each expected figure follows from the gap between the two. Some
 * tests go round the garden and call WelcomeBack or WelcomeBackWindow directly with figures made
 * by hand. The random numbers queued in PrepareReturn are used in order of arrival, so they have
 * to match the visits that a test lets happen.
 */
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game.Tests.Fixture;
using Xunit;
using static Marrowick.Game.Tests.Fixture.GardenWorld;

namespace Marrowick.Game.Tests.Screens;

/// <summary>The welcome-back card on the garden: when it shows, what it says, and that it comes last and saves nothing.</summary>
public sealed class WelcomeBackTests : IDisposable
{
    private const string Card = WelcomeBackWindow.WindowName;

    private readonly ScreenFixture _f = new(T);

    public WelcomeBackTests()
    {
        // Registers the game's screens with the shell, as the tests move between the garden and
        // the album by scene name.
        GameScreens.Register(_f.Shell);
    }

    public void Dispose() => _f.Dispose();

    private OutsideScene Scene => (OutsideScene)_f.Screen!;

    private OutsideScene OpenGarden(DateTime at) => _f.OpenGardenAt(at);

    /// <summary>
    /// Coins counted from T, biscuits set at T, fairy C visiting area 3 since 70 minutes before T (so it leaves
    /// 50 minutes after T with its present), and A one step short of being invitable.
    /// </summary>
    private void PrepareReturn(Action<UserDataEntity>? edit = null)
    {
        _f.PrepareGarden(d =>
        {
            d.UserStatusData.UpdateCoin(0, Converter.ToStringTime(T));
            d.UserStatusData.UpdateSettingBiscuit("1001", 40, Converter.ToStringTime(T));
            foreach (var area in d.UserOutsideAreasData)
            {
                area.UpdateCharacter("", Converter.ToStringTime(T.AddHours(-3)));
            }

            // Index 2 is area 3. Arriving 70 minutes before T and leaving 50 minutes after it
            // makes a stay of 120 minutes.
            d.UserOutsideAreasData[2].UpdateCharacter("C", Converter.ToStringTime(T.AddMinutes(-70)));
            // A and C get album pages but B gets none, which is what makes B's arrival a first
            // visit.
            d.UserAlbumCharactersData.Add(new UserAlbumCharacterEntity("A", 3, 195, false, false, "", false, false, false, Converter.ToStringTime(T.AddDays(-3))));
            d.UserAlbumCharactersData.Add(new UserAlbumCharacterEntity("C", 1, 5, false, false, "", false, false, false, Converter.ToStringTime(T.AddDays(-1))));
            // Runs after the defaults so that a test can override any of them, as the
            // NothingHappened case does with coins, biscuits and area 3.
            edit?.Invoke(d);
        });
        Characters.GetInstance().SetEntities([Fairy("A"), Fairy("B"), Fairy("C")]);
        _f.AddGardenAssets();
        _f.Host.Random.Next.Enqueue(1);  // A of A and B (C is in the garden)
        _f.Host.Random.Next.Enqueue(10); // B, the only one left
    }

    [Fact]
    public void Back_after_75_minutes_the_card_follows_the_announcements_with_the_settlements_figures_and_saves_nothing()
    {
        PrepareReturn();
        // Counting starts before the garden opens, but the figure compared later is taken once the
        // card is up. Saves made by the settlement and the announcement therefore do not count
        // against the card.
        var files = _f.CountSaves();

        OpenGarden(T.AddMinutes(75));

        // The garden's own announcement first; the card waits until it has been answered.
        Assert.True(Scene.charaInfoWindow.IsShown);
        Assert.False(_f.Host.IsActive(Card));
        _f.ClickSettled("CharaInfoWindow/Panel/CancelButton");
        Assert.True(_f.Host.IsActive(Card));
        var saves = files.Writes;

        Assert.Equal("おかえり", _f.Host.TextOf(Card + "/Panel/TitleRibbon/TitleText"));
        Assert.Equal("はなれていた時間　75分", _f.Host.TextOf(Card + "/Panel/AwayText"));
        // The purse was 0 at T, so 75 minutes away earning 750 coins means 10 a minute.
        Assert.Equal("コイン　+750", _f.Host.TextOf(Card + "/Panel/CoinRow/Text"));
        Assert.Equal("来てくれたようせい　2人", _f.Host.TextOf(Card + "/Panel/FairiesText"));
        Assert.Equal(["ようせいA", "ようせいB"], [_f.Host.TextOf(Card + "/Panel/Faces/Face1/NameText"), _f.Host.TextOf(Card + "/Panel/Faces/Face2/NameText")]);
        Assert.NotNull(_f.Host.Get(Card + "/Panel/Faces/Face1/CharacterImage").Get<Marrowick.Engine.Image>()!.Sprite);
        Assert.True(_f.Host.IsActive(Card + "/Panel/Faces/Face2/NewLabel")); // B's first visit
        // A already had an album page with three visits, so its face carries no label for a first
        // visit.
        Assert.Null(_f.Host.Find(Card + "/Panel/Faces/Face1/NewLabel"));
        Assert.Null(_f.Host.Find(Card + "/Panel/Faces/Face3"));
        Assert.Equal("プレゼントが1件とどいています", _f.Host.TextOf(Card + "/Panel/PresentRow/Text"));

        // 38 biscuits from the last arrival (T+60): twenty hours after T, 6:00 the next morning in Japan.
        Assert.Equal(T.AddMinutes(60 + (38 * 30)), BiscuitTime.EndTime());
        Assert.Equal("ビスケットは明日 6:00ごろまで", _f.Host.TextOf(Card + "/Panel/BiscuitRow/Text"));

        // Esc presses its one button; closing it changes and saves nothing.
        var coins = UserStatus.GetInstance().GetEntity().CoinQuantity;
        _f.Engine.Input.Escape();
        _f.SettleWindows();
        Assert.False(_f.Host.IsActive(Card));
        Assert.Equal(saves, files.Writes);
        Assert.Equal(coins, UserStatus.GetInstance().GetEntity().CoinQuantity);
        Assert.Empty(_f.Log.Errors);

        // The same return after a screen change: no card.
        _f.Host.Clock.UtcNow = T.AddMinutes(77);
        _f.Load(SceneNames.AlbumScene);
        _f.Load(SceneNames.OutsideScene);
        _f.Host.RunUntil(() => Scene.isLoaded, 10, "the garden again");
        _f.Host.Advance(1);
        Assert.False(_f.Host.IsActive(Card));
    }

    /// <summary>
    /// Each value is a separate reason for the card to stay away: too short an absence, the
    /// preference switched off, an unfinished tutorial, or nothing to report.
    /// </summary>
    public enum NoCard { TwentyMinutes, TurnedOff, DuringTheTutorial, NothingHappened }

    [Theory]
    [InlineData(NoCard.TwentyMinutes)]
    [InlineData(NoCard.TurnedOff)]
    [InlineData(NoCard.DuringTheTutorial)]
    [InlineData(NoCard.NothingHappened)]
    public void No_card(NoCard why)
    {
        PrepareReturn(d =>
        {
            if (why == NoCard.DuringTheTutorial)
            {
                d.UpdateUserTutorial(new UserTutorialEntity((int)TutorialType.GiveFoodTutorial, Converter.ToStringTime(T)));
            }

            if (why == NoCard.NothingHappened)
            {
                // A full purse, no biscuits and nobody in the garden: an hour and a half with nothing to tell.
                d.UserStatusData.UpdateCoin(GameConst.MAX_USER_COIN_NUM, Converter.ToStringTime(T));
                d.UserStatusData.UpdateSettingBiscuit("1001", 0, Converter.ToStringTime(T));
                d.UserOutsideAreasData[2].UpdateCharacter("", Converter.ToStringTime(T.AddMinutes(-70)));
            }
        });
        if (why == NoCard.TurnedOff)
        {
            // Set before the garden opens, because the decision about the card is made during that
            // opening.
            WelcomeBack.SetEnabled(_f.Preferences, false);
        }

        // The cases other than TwentyMinutes stay away for 90 minutes, longer than the 75 that
        // bring up the card in the test above, so the length of the absence cannot be what holds
        // it back.
        OpenGarden(T.AddMinutes(why == NoCard.TwentyMinutes ? 20 : 90));
        // The card waits behind the garden's announcements, so they are all answered first.
        // Otherwise its absence would prove nothing.
        while (Scene.charaInfoWindow.IsShown)
        {
            _f.ClickSettled("CharaInfoWindow/Panel/CancelButton");
        }

        _f.Host.Advance(1);
        Assert.True(Scene.isLoaded);
        Assert.False(_f.Host.IsActive(Card));
        // The window must not have been created at all, which is stricter than being inactive.
        Assert.Null(Scene.welcomeBackWindow);
    }

    [Fact]
    public void At_the_coin_limit_the_card_says_so_and_a_fairy_without_an_album_page_is_unknown()
    {
        PrepareReturn(d => d.UserStatusData.UpdateCoin(GameConst.MAX_USER_COIN_NUM, Converter.ToStringTime(T)));
        var result = new SettlementResult();
        // The garden is not opened here, so no settlement gives B an album page and its name stays
        // ???. Three arrivals fold into two fairies, with B's visits to areas 1 and 3 counted as
        // 2.
        result.Arrivals.Add(new VisitArrival("B", 1, T, FirstVisit: true));
        result.Arrivals.Add(new VisitArrival("A", 2, T.AddMinutes(30), FirstVisit: false));
        result.Arrivals.Add(new VisitArrival("B", 3, T.AddMinutes(60), FirstVisit: false));

        var summary = WelcomeBack.Summarize(new CoinCredit(90, 0), result, _f.Preferences)!;

        Assert.True(summary.CoinsAtCap);
        Assert.Equal("コインは上限に達しています", WelcomeBackWindow.CoinText(summary));
        Assert.Equal([("B", "???", 2, false), ("A", "ようせいA", 1, true)],
            summary.Fairies.Select(x => (x.CharacterId, x.Name, x.Visits, x.InAlbum)));
    }

    [Fact]
    public void More_fairies_than_the_card_holds_end_in_a_count_of_the_rest()
    {
        PrepareReturn();
        OpenGarden(T);
        var fairies = Enumerable.Range(1, 12).Select(i => new WelcomeFairy("F" + i, "ようせい" + i, 1, true, false)).ToList();
        // 3 × 60 × 24 is 4320 minutes, shown as 3 days with no hours. The closing zeros and null
        // stand for no presents and no biscuit end time, which give the two lines saying there are
        // none.
        var summary = new WelcomeBackSummary(3 * 60 * 24, 1000, false, fairies, 0, 0, null);

        WelcomeBackWindow.Open(_f.Host.Root, summary, T);
        _f.SettleWindows();

        Assert.Equal("はなれていた時間　3日", _f.Host.TextOf(Card + "/Panel/AwayText"));
        Assert.Equal("ようせい9", _f.Host.TextOf(Card + "/Panel/Faces/Face9/NameText"));
        // Of twelve fairies nine get a face, and the tenth place shows the remaining 12 - 9 = 3.
        Assert.Equal("ほか\n3人", _f.Host.TextOf(Card + "/Panel/Faces/Face10/MoreText"));
        Assert.Equal("プレゼントはありません", _f.Host.TextOf(Card + "/Panel/PresentRow/Text"));
        Assert.Equal("ビスケットが置かれていません", _f.Host.TextOf(Card + "/Panel/BiscuitRow/Text"));
        _f.Host.Click(Card + "/Panel/CloseButton");
        _f.SettleWindows();
        // Closing removes the card from the tree, so it can no longer be found, not even as an
        // inactive node.
        Assert.Null(_f.Host.Find(Card));
    }

    /// <summary>
    /// Minutes still serve at 75 and hours at 47:59. Once days are used the minutes are dropped: 50
    /// hours 10 minutes is 2 days and 2 hours.
    /// </summary>
    [Theory]
    [InlineData(45, "45分")]
    [InlineData(75, "75分")]
    [InlineData(120, "2時間")]
    [InlineData(200, "3時間20分")]
    [InlineData((47 * 60) + 59, "47時間59分")]
    [InlineData((50 * 60) + 10, "2日2時間")]
    public void Time_away_reads_in_minutes_then_hours_then_days(long minutes, string expected) =>
        Assert.Equal(expected, WelcomeBack.AwayText(minutes));

    /// <summary>
    /// The data gives now before end, while RunOutText takes end first. From 10:00, 14 hours on is
    /// 0:00 and already tomorrow, and 40 hours on is 2:00 two days later, which is written as a
    /// date. In the last row now is 1:00 the next day, so 1:30 counts as today.
    /// </summary>
    [Theory]
    [InlineData(0, 30, "今日 10:30")]       // T is 10:00 in Japan
    [InlineData(0, 14 * 60, "明日 0:00")]
    [InlineData(0, 40 * 60, "5月3日 2:00")]
    [InlineData(15 * 60, 15 * 60 + 30, "今日 1:30")] // after midnight in Japan, "today" is the new day
    public void The_run_out_time_is_told_in_Japan_time_by_calendar_day(int nowMinutes, int endMinutes, string expected) =>
        Assert.Equal(expected, WelcomeBack.RunOutText(T.AddMinutes(endMinutes), T.AddMinutes(nowMinutes)));
}
