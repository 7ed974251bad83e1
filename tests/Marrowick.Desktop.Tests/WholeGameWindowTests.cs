using System.Diagnostics;
using Marrowick.Engine.Host;
using Marrowick.Engine.Testing;
using Marrowick.Game;
using Marrowick.Game.Core;
using Marrowick.Game.Player;

namespace Marrowick.Desktop.Tests;

/// <summary>
/// A new player's first hour in the real window, with a real mouse on the controls' drawn places: the terms, the
/// whole tutorial, the download, the garden with the tutorial's fairy, the present box, a draw, the inventory, a
/// purchase, the biscuits, then (started again 75 minutes later) the arrivals, a feeding, the album, the history
/// and the home. Every screen and dialog on the way is kept as a screenshot in "screens/whole-game".
/// </summary>
[Collection(DisplayCollection.Name)]
public class WholeGameWindowTests(DisplayServer display)
{
    private const string Clock = "2026-12-22T03:00:00Z";
    private const string Later = "2026-12-22T04:15:00Z";

    // The same draws every run, so that two runs' screenshots differ only where timing does.
    private const string Seed = "27";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "screens", "whole-game");

    private string _window = "";
    private string _report = "";
    private string _textReport = "";
    private readonly List<string> _misfits = [];
    private int _shot;

    [DisplayFact]
    public void A_new_player_plays_the_first_hour_through_with_a_real_mouse()
    {
        RealMouse.RequireXdotool();
        Directory.CreateDirectory(Shots);
        var data = Directory.CreateTempSubdirectory("marrowick-whole-game-").FullName;
        _report = Path.Combine(data, "controls.txt");
        _textReport = Path.Combine(data, "text.txt");
        try
        {
            using (var game = Start(data, Clock))
            {
                // The terms on a first start, then the guide's prologue.
                Assert.True(game.WaitForLine("規約の初期化", Patience), game.Output);
                Shot("title-terms");
                Click("AgreeTermsWindow/Panel/AgreeButton");
                Assert.True(game.WaitForLine("screen: TutorialScene", Patience), game.Output);
                Thread.Sleep(1500);
                Shot("tutorial-prologue");
                Tap(11);
                Shot("tutorial-start-lines");
                Tap(2);
                PlayTutorial();
                Shot("tutorial-end");
                Click("MessageWindow/Panel/OkButton");

                // Back at the title: the download question, its progress, the garden.
                Assert.True(game.WaitForLine("screen: BootScene", Patience), game.Output);
                Assert.True(game.WaitForLineCount("規約の初期化", 2, Patience), game.Output);
                Thread.Sleep(1500);
                Click("TitleScene/TouchObject");
                Assert.True(game.WaitForLine("ダウンロードファイルサイズ：", Patience), game.Output);
                Shot("download-question");
                Click("MessageWindow/Panel/OkButton");
                Assert.True(game.WaitForLine("screen: OutsideScene", Patience), game.Output);
                RealMouse.WaitForControl(_report, "OutsideArea3/Stage/FairyButton", Patience);
                Shot("garden-tutorial-fairy");

                // The present box: the guide's coins.
                Click("PresentBoxButton");
                Shot("present-box");
                Click("PresentBoxWindow/Panel/AllReceiveButton");
                Thread.Sleep(1200);
                Shot("present-box-received");
                Click("PresentBoxWindow/Panel/CloseButton");

                // One draw of the coin gacha.
                Click("GlobalMenu/GachaButton");
                Assert.True(game.WaitForLine("screen: GachaScene", Patience), game.Output);
                Click("CoinGacha/Draw1Button");
                Shot("gacha-confirm");
                Click("GachaConfirmWindow/Panel/OkButton");
                RealMouse.WaitForControl(_report, "GachaResult/Panel/CloseButton", Patience);
                Shot("gacha-result");
                Click("GachaResult/Panel/CloseButton");

                // The inventory: the tutorial's ball and what was drawn (a goods, or a food on the other page).
                Click("GlobalMenu/MenuButton");
                Shot("menu");
                Click("MenuWindow/Panel/InventoryButton");
                Assert.True(game.WaitForLine("screen: InventoryScene", Patience), game.Output);
                RealMouse.WaitForControl(_report, "InventoryGoodsPage/ItemList/ItemIcon0", Patience);
                Shot("inventory");

                // A food from the shop.
                Click("GlobalMenu/ShopButton");
                Assert.True(game.WaitForLine("screen: ShopScene", Patience), game.Output);
                Click("CoinProductPage/ItemList/ProductIcon0");
                Shot("shop-purchase");
                Click("PurchaseWindow/Panel/PurchaseButton");
                Click("MessageWindow/Panel/OkButton");
                RealMouse.WaitForControl(_report, "PurchaseResultWindow/Panel/OkButton", Patience);
                Shot("shop-result");
                Click("PurchaseResultWindow/Panel/OkButton");

                // Biscuits set in the garden.
                Click("GlobalMenu/OutsideButton");
                Assert.True(game.WaitForLineCount("screen: OutsideScene", 2, Patience), game.Output);
                Click("OutsideScene/BiscuitButton");
                Shot("biscuits");
                Click("BiscuitWindow/Panel/SetButton");
                Thread.Sleep(1000);
                Shot("biscuits-set");
                Quit(game);
            }

            // 75 minutes later: two arrivals, 30 and 60 minutes after the biscuits.
            using (var game = Start(data, Later))
            {
                Assert.True(game.WaitForLine("規約の初期化", Patience), game.Output);
                Thread.Sleep(1500);
                Click("TitleScene/TouchObject");
                Assert.True(game.WaitForLine("screen: OutsideScene", Patience), game.Output);

                // Away more than an hour: the welcome-back card, then the garden.
                RealMouse.WaitForControl(_report, "WelcomeBackWindow/Panel/CloseButton", Patience);
                Shot("welcome-back");
                Click("WelcomeBackWindow/Panel/CloseButton");
                RealMouse.WaitForControl(_report, "OutsideArea1/Stage/FairyButton", Patience);
                RealMouse.WaitForControl(_report, "OutsideArea2/Stage/FairyButton", Patience);
                Shot("garden-arrivals");

                // Sharing the garden: a PNG in the pictures folder, named in the notice; then a folder that cannot be
                // written (a file in its place) gives the plain notice.
                var kept = Path.Combine(data, "Pictures", "マロウィック");
                Click("Header/TwitterShareButton");
                RealMouse.WaitForControl(_report, "MessageWindow/Panel/CancelButton", Patience);
                Shot("share-notice");
                var picture = Assert.Single(Directory.GetFiles(kept, "*.png"));
                Assert.Contains(Path.GetFileName(picture), game.Output, StringComparison.Ordinal);
                Click("MessageWindow/Panel/CancelButton");
                Directory.Move(kept, kept + "-kept");
                File.WriteAllText(kept, "");
                Click("Header/TwitterShareButton");
                RealMouse.WaitForControl(_report, "MessageWindow/Panel/OkButton", Patience);
                Shot("share-failed");
                Click("MessageWindow/Panel/OkButton");

                // Feeding the first visitor.
                Click("OutsideArea1/Stage/FairyButton");
                Shot("profile");
                Click("CharacterDetailWindow/Panel/FoodButton");
                Shot("food-list");
                Click("ItemListWindow/Panel/Container/ItemIcon1");
                Shot("quantity");
                Click("GiveFoodWindow/Panel/OkButton");
                Thread.Sleep(2000);
                Shot("fed");

                // The history, then the album and the home.
                Click("VisitHistoryButton");
                Shot("history");
                Click("VisitHistoryWindow/Panel/CloseButton");
                Click("GlobalMenu/MenuButton");
                Click("MenuWindow/Panel/AlbumButton");
                Assert.True(game.WaitForLine("screen: AlbumScene", Patience), game.Output);
                Thread.Sleep(1500);
                Shot("album");
                Click("GlobalMenu/HomeButton");
                Assert.True(game.WaitForLine("screen: HomeScene", Patience), game.Output);
                Thread.Sleep(2000);
                Shot("home");
                Quit(game);
            }

            AssertSaved(data);
            Assert.True(_misfits.Count == 0, "texts that do not fit their frames:\n" + string.Join("\n", _misfits));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The five lessons, each control pressed where it is drawn.</summary>
    private void PlayTutorial()
    {
        // Placing the goods.
        Tap(1);
        Click("TutorialScene/Tutorial/RemodelingButton");
        Shot("tutorial-furnishing");
        Click("RemodelingOverlay/Area3Button");
        Shot("tutorial-goods-list");
        Click("GoodsListWindow/Panel/Container/ItemIcon1");
        Shot("tutorial-goods-detail");
        Click("GoodsDetailWindow/Panel/OkButton");
        Click("RemodelingOverlay/BackButton");
        Tap(2);

        // The biscuits.
        Click("TutorialScene/Tutorial/BiscuitButton");
        Shot("tutorial-biscuits");
        Click("BiscuitWindow/Panel/SetButton");
        Tap(4);

        // The visit and the profile.
        Tap(3);
        Shot("tutorial-fairy");
        Click("TutorialOutsideArea/CharacterButton");
        Shot("tutorial-profile");
        Tap(6);

        // The meal.
        Tap(3);
        Click("TutorialCharacterDetailWindow/Panel/FoodButton");
        Click("FoodListWindow/Panel/Container/ItemIcon1");
        Shot("tutorial-quantity");
        Click("GiveFoodWindow/Panel/OkButton");
        Thread.Sleep(1500);
        Shot("tutorial-liked");
        Tap(2);
        Click("TutorialOutsideArea/CharacterButton");
        Tap(4);

        // The review and the coins.
        Tap(1);
        Shot("tutorial-review");
        for (var i = 0; i < 3; i++)
        {
            Click("TutorialHowToPlayWindow/Panel/HowToPlay/MoveRightButton");
        }

        Click("TutorialHowToPlayWindow/Panel/CloseButton");
        Tap(2);
        Shot("tutorial-coins");
        Click("TutorialHowToPlayWindow/Panel/CloseButton");
        Tap(3);
        RealMouse.WaitForControl(_report, "MessageWindow/Panel/OkButton", Patience);
    }

    private GameProcess Start(string data, string clock)
    {
        // Shared pictures go to the test's own pictures folder, never the user's.
        var config = Directory.CreateDirectory(Path.Combine(data, "config")).FullName;
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), $"XDG_PICTURES_DIR=\"{Path.Combine(data, "Pictures")}\"\n");
        var game = GameProcess.StartIn(data, AppContext.BaseDirectory, display.Display, GameProcess.NoAudioDevice,
            new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = config },
            "--clock", clock, "--random-seed", Seed, "--control-report", _report, "--text-report", _textReport, "--quit-after", "600");
        _window = RealMouse.FindWindow(display.Display, game.Id);
        return game;
    }

    private void Click(string control)
    {
        RealMouse.ClickControl(display.Display, _window, _report, control, Patience);
        Thread.Sleep(500);
    }

    /// <summary>Taps the tutorial's screen-wide catcher <paramref name="count"/> times, one line each.</summary>
    private void Tap(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Click("TutorialScene/TouchObject");
        }
    }

    private void Shot(string name)
    {
        Thread.Sleep(700);
        var file = Path.Combine(Shots, $"{++_shot:00}-{name}.png");
        File.WriteAllBytes(file, XwdPicture.CaptureWindow(display.Display, _window));
        if (File.Exists(_textReport))
        {
            File.Copy(_textReport, Path.ChangeExtension(file, ".txt"), overwrite: true);
        }

        foreach (var fault in TextFit.Faults(_textReport))
        {
            _misfits.Add($"{Path.GetFileName(file)}: {fault}");
        }
    }

    private static void Quit(GameProcess game)
    {
        game.Terminate();
        Assert.True(0 == game.WaitForExit(Patience), game.Output);
        Assert.DoesNotContain("error:", game.Output);
        Assert.DoesNotContain("exception:", game.Output);
    }

    /// <summary>What the save file holds after the hour: the tutorial's grant, the shopping and the visits.</summary>
    private static void AssertSaved(string data)
    {
        var host = new GameHostServices(new ManualClock(DateTime.UnixEpoch), new ScriptedRandom(), new MemoryPreferences(), new FakeDeviceInfo(), new FakeNetwork(), new RecordingShell());
        GameWorld.Current = new GameWorld(host, null!, data);
        var state = SaveDataManager.LoadUserData()!;
        Assert.Equal(TutorialType.EndTutorial, state.UserTutorialData!.TutorialType);
        Assert.Contains(state.UserGoodsData, g => g.GoodsId == GameConst.TUTORIAL_GOODS_ID);
        Assert.True(state.UserGoodsData.Sum(g => g.Quantity) + state.UserFoodsData.Sum(f => f.Quantity) >= 4,
            "the ball, the drawn item, the present's three foods (one of the bought one was fed)");
        Assert.Equal(GameConst.MAX_SET_BISCUIT_NUM - 2, state.UserStatusData.SettingBiscuitQuantity);
        Assert.True(state.UserVisitHistoriesData.Count >= 3, "the tutorial's visit and the two arrivals");
        Assert.True(state.UserAlbumCharactersData.Count >= 2);
        Assert.False(string.IsNullOrEmpty(state.UserOutsideAreasData[0].CharacterId));
    }
}
