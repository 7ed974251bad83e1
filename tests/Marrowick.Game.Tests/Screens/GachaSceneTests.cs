/*
 * Plays the gacha screen from the draw buttons through confirmation and capsule animation to the
 * results, and also covers the odds window, sharing and a time with no gacha running. The player
 * starts without coins, so a test first adds the balance it needs and then calls Open. Where the
 * outcome matters, Script fixes the random numbers before the draw; otherwise the tests check
 * totals, such as coins paid, items gained and saves made. Time is advanced by hand between
 * clicks, because windows and capsules take time to move.
 */
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game.Tests.Fixture;
using Xunit;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Shell;

namespace Marrowick.Game.Tests.Screens;

public sealed class GachaSceneTests : IDisposable
{
    private readonly ScreenFixture _w = new(EconomyWorld.Start);

    public GachaSceneTests()
    {
        // No amount is given, so the balance starts at 0 and the coins a test adds are its whole
        // balance.
        _w.PrepareEconomy();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Called after the test has set its coins, items or gacha list, so the scene opens on that
    /// data.
    /// </summary>
    private GachaScene Open()
    {
        _w.Register("GachaScene", () => new GachaScene());
        return _w.OpenEconomy<GachaScene>("GachaScene");
    }

    [Fact]
    public void A_ten_draw_pays_plays_the_capsules_and_opens_the_results()
    {
        _w.Status.AddCoin(3000);
        var scene = Open();
        // Taken after opening, so saves made on the way in do not count towards the draw.
        int saves = _w.Saves;

        _w.Host.Click("Draw10Button");
        // Gives the confirmation time to finish opening before its text is read and its button
        // clicked.
        _w.Host.Advance(0.3);
        Assert.Equal("2700コインを消費して、\nガチャを10回まわします。", _w.Host.TextOf("GachaConfirmWindow/Panel/Message"));
        // 3000 - 2700 = 300, shown before anything has been paid.
        Assert.Equal("300", _w.Host.TextOf("GachaConfirmWindow/Panel/CoinRow/AfterCoinNum"));
        _w.Host.Click("GachaConfirmWindow/Panel/OkButton");
        _w.Host.Frames(3);
        // The panels give way to the capsules for as long as the animation plays and return
        // afterwards.
        Assert.True(scene.gachaAnimationController.IsPlayAnimation);
        Assert.False(_w.Host.IsActive("GachaPanels"));

        _w.Host.Advance(4);

        Assert.False(scene.gachaAnimationController.IsPlayAnimation);
        Assert.True(_w.Host.IsActive("GachaPanels"));
        Assert.True(scene.gachaResult.Window.IsOpen);
        Assert.Equal(10, scene.gachaResult.resultItemIconList.Count(i => i.Node.ActiveInHierarchy));
        Assert.Equal(300, _w.Status.CoinQuantity);
        Assert.Equal("300", scene.header.coinQuantity.Value);
        // Payment and the ten items are stored together in one save.
        Assert.Equal(saves + 1, _w.Saves);
        Assert.Empty(_w.Host.LogsAt(LogLevel.Error));
        Assert.Empty(_w.Host.LogsAt(LogLevel.Exception));
    }

    [Fact]
    public void Capsules_take_the_colours_of_the_results_and_play_their_sounds_in_order()
    {
        _w.Status.AddCoin(300);
        var scene = Open();
        // Set after the scene has opened and just before the draw. One draw takes two numbers: the
        // first decides between food and the rarities of goods, the second picks the item.
        _w.Script(96, 1); // a high rarity goods
        _w.Host.Click("Draw1Button");
        _w.Host.Advance(0.3);
        // Earlier clicks made sounds as well; clearing here makes the OK click the first entry of
        // the expected order.
        _w.Host.Audio.PlayedEffects.Clear();
        _w.Host.Click("GachaConfirmWindow/Panel/OkButton");
        _w.Host.Frames(2);

        var c = scene.gachaAnimationController;
        // One result colours the first capsule; the second has no result and keeps bronze.
        Assert.Equal(["Textures/Gacha/capsule_gold_back", "Textures/Gacha/capsule_bronze_back"], c.backCapsules.Take(2).Select(i => i.Sprite?.Name));
        _w.Host.Advance(2.5);
        Assert.Equal(
            ["Audio/se_maoudamashii_system10", "Audio/gacha_turn_capsule_se", "Audio/gacha_drop_capsule_se"],
            _w.Host.Audio.PlayedEffects);
        Assert.True(scene.gachaResult.Window.IsOpen);
        // The animator must be back at idle when the results open, ready for another draw.
        Assert.Equal(GachaAnimationController.IDLE, c.animator.CurrentState);
    }

    [Fact]
    public void Ten_results_colour_all_ten_capsules_and_mark_new_items_and_coins()
    {
        _w.Status.AddCoin(2700);
        // Food 1004 is already at the limit of 999, so the copy drawn below has to turn into
        // coins.
        _w.Data.UserFoodsData.Add(new Marrowick.Game.Player.UserFoodEntity("1004", 999));
        var scene = Open();
        // food 1001 (new), food 1004 (held at 999: 100 coins), low, medium, high, then five more 1001 foods
        _w.Script(1, 1, 1, 19, 38, 1, 79, 1, 96, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1);
        _w.Host.Click("Draw10Button");
        _w.Host.Advance(0.3);
        _w.Host.Click("GachaConfirmWindow/Panel/OkButton");
        _w.Host.Advance(4);

        // The colour is the part of the sprite name between the underscores. Foods and low rarity
        // are bronze, medium is silver and high is gold.
        Assert.Equal(
            ["bronze", "bronze", "bronze", "silver", "gold", "bronze", "bronze", "bronze", "bronze", "bronze"],
            scene.gachaAnimationController.backCapsules.Select(i => i.Sprite!.Name.Split('_')[1]));
        var icons = scene.gachaResult.resultItemIconList;
        // Food 1004 was already held, so it is not new. The sixth result repeats food 1001 from
        // the first, so it is not new either.
        Assert.Equal([true, false, true, true, true, false], icons.Take(6).Select(i => i.newLabel.Active));
        // Of the first three results, the mask for coins covers just the food that was at its
        // limit.
        Assert.Equal([false, true, false], icons.Take(3).Select(i => i.changeCoinMask.Active));
        Assert.Equal("×100", icons[1].changeCoinNum.Value);
        Assert.Equal(["", "", "★", "★★", "★★★"], icons.Take(5).Select(i => i.rarityText.Value));
        Assert.Equal(Marrowick.Game.Catalogue.Foods.GetInstance().GetEntity("1001")!.name, icons[0].nameText.Value);
        Assert.All(icons, i => Assert.NotEqual("", i.nameText.Value));
        // Ten icons keep normal size; a single result is enlarged instead.
        Assert.All(icons, i => Assert.Equal(1f, i.Node.Scale.X));
        Assert.True(scene.gachaResult.changeCoinMessage.Node.ActiveInHierarchy);
        Assert.Equal("上限に達したアイテムはコインになりました", scene.gachaResult.changeCoinMessage.Value);
        // 100 coins came back, short of another ten-draw: once-again is shown but disabled.
        Assert.Equal(100, _w.Status.CoinQuantity);
        Assert.True(scene.gachaResult.onceAgainButton.Node.ActiveInHierarchy);
        Assert.False(scene.gachaResult.onceAgainButton.Interactable);
    }

    /// <summary>
    /// The rows sit on both sides of each price: 299 and 2699 are one coin short, 300 and 2700 are
    /// exact and leave 0.
    /// </summary>
    [Theory]
    [InlineData(299, 1, "-1", false)]
    [InlineData(300, 1, "0", true)]
    [InlineData(2699, 10, "-1", false)]
    [InlineData(2700, 10, "0", true)]
    public void The_confirmation_shows_the_balance_after_and_refuses_a_short_one(int balance, int count, string after, bool enabled)
    {
        _w.Status.AddCoin(balance);
        var scene = Open();

        _w.Host.Click(count == 1 ? "Draw1Button" : "Draw10Button");
        _w.Host.Advance(0.3);

        // A shortfall is shown as a negative number, not cut to 0, and is told apart by colour as
        // well as by the disabled button.
        Assert.Equal(after, scene.gachaConfirmWindow.afterCoinNum.Value);
        Assert.Equal(enabled ? GachaConfirmWindow.NORMAL_TEXT_COLOR : GachaConfirmWindow.ERROR_TEXT_COLOR, scene.gachaConfirmWindow.afterCoinNum.Color);
        Assert.Equal(enabled, scene.gachaConfirmWindow.okButton.Interactable);
    }

    [Fact]
    public void A_single_result_is_shown_large_with_its_name()
    {
        _w.Status.AddCoin(300);
        var scene = Open();
        _w.Script(1, 1);
        _w.Host.Click("Draw1Button");
        _w.Host.Advance(0.3);
        _w.Host.Click("GachaConfirmWindow/Panel/OkButton");
        _w.Host.Advance(3);

        // The list holds icons for a ten-draw too, so the hidden ones have to be filtered out
        // before expecting one.
        var shown = Assert.Single(scene.gachaResult.resultItemIconList, i => i.Node.ActiveInHierarchy);
        Assert.Equal(GachaResult.SingleScale, shown.Node.Scale.X);
        Assert.NotEqual("", shown.nameText.Value);
        Assert.Equal(shown.nameText.Value, _w.Host.TextOf("GachaResult/Panel/ResultItemIcons/ResultItemIcon0/NameText"));
    }

    [Fact]
    public void A_double_click_on_either_OK_pays_once_and_draws_one_batch()
    {
        _w.Status.AddCoin(6000);
        var scene = Open();
        int saves = _w.Saves;
        _w.Host.Click("Draw10Button");
        _w.Host.Advance(0.3);
        // Kept in a variable so that the second press can go straight to the button, even when the
        // window is closing and the host could no longer click it.
        var ok = scene.gachaConfirmWindow.okButton;
        _w.Host.Click("GachaConfirmWindow/Panel/OkButton");
        ok.Click();
        _w.Host.Advance(4.5);
        // 6000 - 2700 = 3300. A second payment would leave 600, so a double charge could not pass
        // unnoticed.
        Assert.Equal(3300, _w.Status.CoinQuantity);
        Assert.Equal(saves + 1, _w.Saves);

        _w.Host.Click("GachaResult/Panel/CloseButton");
        _w.Host.Advance(0.5);
        // The same double press on the other gacha: it takes no coins, so the saves and the number
        // of items have to show that it ran once.
        _w.Host.Click("ChangeGachaButton");
        _w.Host.Click("DrawPaidGachaButton");
        _w.Host.Advance(0.3);
        _w.Host.Click("PaidGachaConfirmWindow/Panel/OkButton");
        scene.paidGachaConfirmWindow.okButton.Click();
        _w.Host.Advance(4.5);

        Assert.Equal(3300, _w.Status.CoinQuantity);
        Assert.Equal(saves + 2, _w.Saves);
        // Ten items from each of the two batches, with foods and goods added together since the
        // draws are not scripted here.
        Assert.Equal(20, _w.Data.UserFoodsData.Sum(f => f.Quantity) + _w.Data.UserGoodsData.Sum(g => g.Quantity));
    }

    [Fact]
    public void A_confirmation_asked_for_during_the_capsules_does_nothing()
    {
        _w.Status.AddCoin(6000);
        var scene = Open();
        _w.Host.Click("Draw10Button");
        _w.Host.Advance(0.3);
        _w.Host.Click("GachaConfirmWindow/Panel/OkButton");
        // One second in, the capsules are still moving, which is the state this test needs.
        _w.Host.Advance(1);
        Assert.True(scene.gachaAnimationController.IsPlayAnimation);

        // Opened directly because the draw buttons are hidden during the animation; both windows
        // have to refuse by themselves.
        scene.gachaConfirmWindow.Open(scene.currentGacha!, 10);
        scene.paidGachaConfirmWindow.Open(scene.currentGacha!, 10);

        Assert.False(scene.gachaConfirmWindow.Window.IsOpen);
        Assert.False(scene.paidGachaConfirmWindow.Window.IsOpen);
    }

    [Fact]
    public void Once_again_opens_the_same_confirmation_and_the_share_hides_the_result_buttons()
    {
        // Enough for two single draws: after the first, 300 coins remain and the once-again button
        // can be used.
        _w.Status.AddCoin(600);
        var scene = Open();
        _w.Host.Click("Draw1Button");
        _w.Host.Advance(0.3);
        _w.Host.Click("GachaConfirmWindow/Panel/OkButton");
        _w.Host.Advance(3);
        // Starts as null so that Assert.False also fails when the capture callback was never
        // called.
        bool? buttonsShown = null;
        // Looks at the buttons at the moment of the capture, since they are back once the share is
        // over and a later check would miss the change.
        _w.Host.Capture.OnCapture = _ =>
        {
            buttonsShown = scene.gachaResult.hideObjects.Any(o => o.Active);
            return true;
        };

        _w.Host.Click("GachaResult/Panel/ShareButton");
        _w.Host.Frames(2);
        Assert.False(buttonsShown);
        // The buttons were hidden for the picture only, so the close button has to be active
        // again.
        Assert.True(scene.gachaResult.closeButton.Node.Active);
        Assert.Single(((Fakes.FakeShareSheet)GameWorld.Current.Platform.ShareSheet).Shares);

        // The notice names the kept file above the result; "フォルダを開く" shows its folder and closes it.
        _w.Host.Advance(0.3);
        Assert.Contains("「2024-05-01_21-30-45.png」", _w.Host.TextOf("MessageWindow/Panel/MessageText"), StringComparison.Ordinal);
        _w.Host.Click("MessageWindow/Panel/OkButton");
        Assert.Equal(["/home/player/Pictures/マロウィック"], _w.SystemShell.OpenedFolders);
        _w.Host.Advance(0.3);
        Assert.False(_w.Host.IsActive("MessageWindow"));

        _w.Host.Click("GachaResult/Panel/OnceAgainButton");
        _w.Host.Advance(0.3);
        Assert.True(scene.gachaConfirmWindow.Window.IsOpen);
        // Once again has to remember that the last draw was a single one.
        Assert.Equal(1, scene.gachaConfirmWindow.drawCount);
    }

    [Fact]
    public void Without_a_running_gacha_the_draw_and_odds_buttons_are_disabled()
    {
        // Replaces the list with one gacha that ended a day before the start time. This has to
        // happen before Open, as the scene picks the running gacha for its buttons.
        Gachas.GetInstance().SetEntities([new GachaEntity("old", 1, 1, 1, 1, [], [], EconomyWorld.Start.AddDays(-9), EconomyWorld.Start.AddDays(-1))]);
        _w.Status.AddCoin(5000);
        var scene = Open();

        Assert.False(scene.draw1Button.Interactable);
        Assert.False(scene.draw10Button.Interactable);
        Assert.False(scene.gachaDetailButton.Interactable);
        Assert.Equal(GachaScene.NO_GACHA_MESSAGE, _w.Host.TextOf("CoinGacha/NoGachaMessage"));
        Assert.True(_w.Host.IsActive("CoinGacha/NoGachaMessage"));
        Assert.Equal(5000, _w.Status.CoinQuantity);
    }

    [Fact]
    public void The_odds_window_shows_tabs_for_the_special_gacha_only_and_both_lists_are_built_once()
    {
        var scene = Open();
        _w.Host.Click("GachaDetailButton");
        _w.Host.Advance(0.3);
        // The first gacha on show has no special odds, so the tab for them stays hidden.
        Assert.False(scene.gachaDetailWindow.specialDetailButton.Node.ActiveInHierarchy);
        // The two shares cover the whole: 63% goods and 37% foods.
        Assert.Equal("63%", scene.gachaDetailWindow.normalProbabilityList.goodsProbabilityText.Value);
        Assert.Equal("37%", scene.gachaDetailWindow.normalProbabilityList.foodProbabilityText.Value);
        // Remembered for the check at the end: if opening the window again added rows to the list,
        // the count would grow past 9.
        int rows = scene.gachaDetailWindow.normalProbabilityList.Rows.Count;
        Assert.Equal(9, rows); // 6 goods and 3 foods of weight above 0
        _w.Host.Click("GachaDetailWindow/Panel/CloseButton");
        _w.Host.Advance(0.3);

        _w.Host.Click("ChangeGachaButton");
        _w.Host.Click("GachaDetailButton");
        _w.Host.Advance(0.3);
        // The button of the tab on show is disabled and the other one can be pressed, so the
        // window opens on the normal list.
        Assert.True(scene.gachaDetailWindow.specialDetailButton.Interactable);
        Assert.False(scene.gachaDetailWindow.normalDetailButton.Interactable);
        _w.Host.Click("SpecialDetailButton");
        Assert.True(scene.gachaDetailWindow.specialProbabilityList.Node.ActiveInHierarchy);
        Assert.False(scene.gachaDetailWindow.normalProbabilityList.Node.ActiveInHierarchy);
        Assert.Equal("100%", scene.gachaDetailWindow.specialProbabilityList.goodsProbabilityText.Value);
        // The special list has goods alone, at 100%, so the food line is hidden instead of showing
        // 0%.
        Assert.False(scene.gachaDetailWindow.specialProbabilityList.foodProbabilityText.Node.ActiveInHierarchy);
        Assert.Equal(rows, scene.gachaDetailWindow.normalProbabilityList.Rows.Count);
        // Distinct folds repeated clicks into one, so the check is that no other sound was played.
        Assert.Equal(["Audio/se_maoudamashii_system10"], _w.Host.Audio.PlayedEffects.Distinct());
    }
}
