using System.Diagnostics;
using System.Globalization;
using Marrowick.Desktop.Rendering;
using Marrowick.Engine.Host;
using Marrowick.Engine.Testing;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game;

namespace Marrowick.Desktop.Tests;

/// <summary>
/// The fairy screens in a real window, driven from the title with a real mouse on a prepared save: the garden's
/// profile, quantity dialog, notices, history and bonus guide with its clip; the home with its resident and invite
/// list; the album and its page. Each state is kept as a screenshot (in "screens/fairies" beside the tests).
/// </summary>
[Collection(DisplayCollection.Name)]
public class FairyScreensWindowTests(DisplayServer display)
{
    private const string Clock = "2026-12-22T03:00:00Z";
    private static readonly DateTime Now = new(2026, 12, 22, 3, 0, 0, DateTimeKind.Utc);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "screens", "fairies");

    [DisplayFact]
    public void The_fairy_screens_work_and_are_kept_as_screenshots()
    {
        RealMouse.RequireXdotool();
        Directory.CreateDirectory(Shots);
        var data = Directory.CreateTempSubdirectory("marrowick-fairies-").FullName;
        try
        {
            using (var first = Start(data))
            {
                Assert.True(first.WaitForLine("規約の初期化", Patience), first.Output);
                Thread.Sleep(1500);
                ClickCanvas(first, AgreeTermsWindow.AgreeButtonBox.Center.X, AgreeTermsWindow.AgreeButtonBox.Center.Y);
                Assert.True(first.WaitForLine("screen: TutorialScene", Patience), first.Output);
                Quit(first);
            }

            PrepareSave(data);
            var report = Path.Combine(data, "controls.txt");
            using var game = Start(data, "--control-report", report);
            Assert.True(game.WaitForLine("規約の初期化", Patience), game.Output);
            Thread.Sleep(1500);
            ClickCanvas(game, 360, 760);
            Assert.True(game.WaitForLine("ダウンロードファイルサイズ：", Patience), game.Output);
            Thread.Sleep(1000);
            ClickCanvas(game, 360 + DialogParts.ButtonWidth / 2 + 20, 640 + MessageWindow.Height / 2 - 86);
            Assert.True(game.WaitForLine("screen: OutsideScene", Patience), game.Output);
            var window = _window = RealMouse.FindWindow(display.Display, game.Id);
            void Click(string control) => RealMouse.ClickControl(display.Display, window, report, control, Patience);

            // The guide shows once her video has loaded.
            RealMouse.WaitForControl(report, "BonusCharacter/TouchArea", Patience);
            Shot("01-garden-guide");

            // A visitor at 195: its profile, the quantity dialog, one ordinary portion and the invitation notice.
            Click("OutsideArea1/Stage/FairyButton");
            Shot("02-profile-garden");
            Click("CharacterDetailWindow/Panel/FoodButton");
            Click("ItemListWindow/Panel/Container/ItemIcon2");
            Shot("03-quantity");
            Click("GiveFoodWindow/Panel/OkButton");
            Thread.Sleep(1200);
            Shot("04-invitation-notice");
            Click("ItemConfirmWindow/Panel/OkButton");
            Thread.Sleep(800);
            Shot("05-resident-question");
            Click("MessageWindow/Panel/OkButton");
            Thread.Sleep(1200);
            Shot("06-went-home");
            Click("MessageWindow/Panel/OkButton");

            // A visitor at 995 reaches the maximum.
            Click("OutsideArea2/Stage/FairyButton");
            Click("CharacterDetailWindow/Panel/FoodButton");
            Click("ItemListWindow/Panel/Container/ItemIcon2");
            Click("GiveFoodWindow/Panel/OkButton");
            Thread.Sleep(1200);
            Shot("07-max-notice");
            Click("ItemConfirmWindow/Panel/OkButton");

            // The history and a read-only profile from it.
            Click("VisitHistoryButton");
            Shot("08-history");
            Click("VisitHistoryWindow/Panel/List/VisitHistoryItem2");
            Shot("09-profile-history");
            Click("CharacterDetailWindow/Panel/CloseButton");
            Click("VisitHistoryWindow/Panel/CloseButton");

            // The guide's offer, the clip watched to the end, the reward.
            Click("BonusCharacter/TouchArea");
            Shot("10-guide-offer");
            Click("BonusMessageWindow/Panel/OkButton");
            Thread.Sleep(3000);
            Shot("11-clip");
            Thread.Sleep(13_500);
            Click("PromotionalClipWindow/Panel/CloseButton");
            Thread.Sleep(1000);
            Shot("12-reward");
            Click("BonusMessageWindow/Panel/OkButton");

            // Home: the new resident at its goods, its profile, the invite list, a max fairy moving in wandering.
            Click("GlobalMenu/HomeButton");
            Assert.True(game.WaitForLine("screen: HomeScene", Patience), game.Output);
            Thread.Sleep(2500);
            Shot("13-home-resident");
            Click("InviteButton");
            Shot("14-invite-list");
            Click("ItemListWindow/Panel/Container/ItemIcon2");
            Click("ItemConfirmWindow/Panel/OkButton");
            Thread.Sleep(3000);
            Shot("15-home-wandering");

            // The album: known, new and unseen fairies; a new one's page.
            Click("GlobalMenu/MenuButton");
            Click("AlbumButton");
            Assert.True(game.WaitForLine("screen: AlbumScene", Patience), game.Output);
            Thread.Sleep(1500);
            Shot("16-album");
            Click("AlbumIcon5");
            Shot("17-album-page");

            Quit(game);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private GameProcess Start(string data, params string[] args) =>
        GameProcess.StartIn(data, AppContext.BaseDirectory, display.Display, GameProcess.NoAudioDevice, ["--clock", Clock, "--quit-after", "400", .. args]);

    /// <summary>
    /// After the first start: the tutorial done; ピピ (1001) at 195 in garden area 1 on a ball, ルル (1003) at 995 in
    /// area 2; ミント (1002) living at home, whose area 2 has a chair; コロン (1004) and シズク (1005) at maximum
    /// friendship; twelve visits; new album entries; foods; and the guide due since an hour ago.
    /// </summary>
    private static void PrepareSave(string data)
    {
        var host = new GameHostServices(new ManualClock(Now), new ScriptedRandom(), new MemoryPreferences(), new FakeDeviceInfo(), new FakeNetwork(), new RecordingShell());
        GameWorld.Current = new GameWorld(host, null!, data);
        var state = SaveDataManager.LoadUserData()!;
        string At(int minutes) => Converter.ToStringTime(Now.AddMinutes(minutes));
        state.UserTutorialData!.Update(TutorialType.EndTutorial);
        state.UserStatusData.UpdateCoin(1200, At(0));
        state.UserStatusData.UpdateHomeCharacter("1002");
        state.UserFoodsData.Add(new UserFoodEntity("1001", 5));
        state.UserFoodsData.Add(new UserFoodEntity("1002", 20));
        state.UserFoodsData.Add(new UserFoodEntity("1013", 3));
        state.UserGoodsData.Add(new UserGoodsEntity("2023", 1));
        state.UserGoodsData.Add(new UserGoodsEntity("2001", 1));
        state.UserGoodsData.Add(new UserGoodsEntity("2017", 1));
        state.UserOutsideAreasData[0].UpdateGoodsId("2023");
        state.UserOutsideAreasData[0].UpdateCharacter("1001", At(-15));
        state.UserOutsideAreasData[1].UpdateGoodsId("2017");
        state.UserOutsideAreasData[1].UpdateCharacter("1003", At(-10));
        state.UserHomeAreasData[1].UpdateGoodsId("2001");
        var album = state.UserAlbumCharactersData;
        album.Add(new UserAlbumCharacterEntity("1001", 4, 195, false, false, "2003", false, false, false, At(-900)));
        album.Add(new UserAlbumCharacterEntity("1002", 9, 1000, true, true, "1001", false, true, true, At(-800)));
        album.Add(new UserAlbumCharacterEntity("1003", 12, 995, true, false, "1007", false, true, false, At(-700)));
        album.Add(new UserAlbumCharacterEntity("1004", 15, 1000, true, true, "1006,2004", false, true, true, At(-600)));
        album.Add(new UserAlbumCharacterEntity("1005", 2, 1000, false, true, "", true, true, true, At(-500)));
        album.Add(new UserAlbumCharacterEntity("1007", 1, 5, false, false, "", true, false, false, At(-400)));
        string[] visitors = ["1001", "1002", "1003", "1004", "1005", "1007"];
        string[] goods = ["2023", "", "2001", "2017", "9999", "2023"];
        for (var i = 0; i < 12; i++)
        {
            state.UserVisitHistoriesData.Add(new UserVisitHistoryEntity(visitors[i % 6], goods[(i + 1) % 6], At(-30 * (12 - i))));
        }

        SaveDataManager.SaveUserData(state);
        var preferences = new JsonFilePreferences(Path.Combine(data, "preferences.json"));
        preferences.SetString(GameConst.PLAYER_BONUS_CHARA_APPEAR_AT, Converter.ToTickDateString(Now.AddHours(-1)));
        preferences.SetInt(GameConst.PLAYER_BONUS_CHARA_APPEARED, 0);
    }

    private string? _window;

    /// <summary>Keeps what the game's window shows now as screens/fairies/NAME.png.</summary>
    private void Shot(string name)
    {
        Thread.Sleep(700);
        File.WriteAllBytes(Path.Combine(Shots, name + ".png"), XwdPicture.CaptureWindow(display.Display, _window!));
    }

    private static void Quit(GameProcess game)
    {
        game.Terminate();
        Assert.True(0 == game.WaitForExit(Patience), game.Output);
        Assert.DoesNotContain("error:", game.Output);
        Assert.DoesNotContain("exception:", game.Output);
    }

    private void ClickCanvas(GameProcess game, float x, float y)
    {
        var window = RealMouse.FindWindow(display.Display, game.Id);
        var (wx, wy) = Letterbox.Fit(DesktopOptions.DefaultWindowWidth, DesktopOptions.DefaultWindowHeight).ToWindow(x, y);
        RealMouse.Click(display.Display, window, (int)wx, (int)wy);
    }
}
