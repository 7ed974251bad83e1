/*
 * Runs the real game as a separate process on a save that the test writes beforehand, then reads
 * the save back to check what the draw cost and gave. The two processes meet in one temporary data
 * folder, which holds the save, the control report used to find buttons, and the shared picture.
 * PrepareSave must run before the game starts and LoadSave after it has exited. Both replace the
 * static GameWorld.Current in the test process.
 */
using Marrowick.Engine.Host;
using Marrowick.Engine.Testing;
using Marrowick.Game;
using Marrowick.Game.Core;
using Marrowick.Game.Player;

namespace Marrowick.Desktop.Tests;

/// <summary>
/// A player with coins past the tutorial, in a real window: title, download, garden, then the bottom menu's gacha
/// button, a ten-draw by real clicks, and the result shared as a screenshot.
/// </summary>
[Collection(DisplayCollection.Name)]
public class EconomyWindowTests(DisplayServer display)
{
    /// <summary>
    /// Applies to each wait separately, not to the whole test. The game's own limit of 170 seconds
    /// covers the entire run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [DisplayFact]
    public void A_ten_draw_through_the_bottom_menu_pays_credits_and_shares_its_result()
    {
        RealMouse.RequireXdotool();
        var data = Directory.CreateTempSubdirectory("marrowick-economy-").FullName;
        var report = Path.Combine(data, "controls.txt");
        try
        {
            PrepareSave(data);
            // Declared inside the try, so the process is disposed before the finally block deletes
            // the folder it works in.
            using var game = GameProcess.StartIn(data, AppContext.BaseDirectory, display.Display, GameProcess.NoAudioDevice,
                "--control-report", report, "--quit-after", "170");
            var window = RealMouse.FindWindow(display.Display, game.Id);

            Assert.True(game.WaitForLine("規約の初期化", Patience), game.Output);
            Thread.Sleep(1500);
            // These are window pixels, not a control from the report, so they hold for the default
            // window of 540 by 960.
            RealMouse.Click(display.Display, window, 270, 570); // an empty part of the title
            RealMouse.ClickControl(display.Display, window, report, "MessageWindow/Panel/OkButton", Patience); // the download
            Assert.True(game.WaitForLine("screen: OutsideScene", Patience), game.Output);

            RealMouse.ClickControl(display.Display, window, report, "GlobalMenu/GachaButton", Patience);
            Assert.True(game.WaitForLine("screen: GachaScene", Patience), game.Output);
            RealMouse.ClickControl(display.Display, window, report, "CoinGacha/Draw10Button", Patience);
            RealMouse.ClickControl(display.Display, window, report, "GachaConfirmWindow/Panel/OkButton", Patience);
            Assert.True(game.WaitForLine("10回まわしました！", Patience), game.Output);
            RealMouse.ClickControl(display.Display, window, report, "GachaResult/Panel/ShareButton", Patience);

            var shot = Path.Combine(data, "image.png");
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The loop ends quietly when time runs out. The assertion after it reports the
            // failure, with the game's output.
            while (!File.Exists(shot) && clock.Elapsed < Patience)
            {
                Thread.Sleep(200);
            }

            Assert.True(File.Exists(shot), game.Output);
            Assert.True(FakeTextureLoader.TryReadPngSize(File.ReadAllBytes(shot), out var w, out var h) && w > 0 && h > 0);
            game.Terminate();
            // Waiting for the exit also keeps the save from being read while the game could still
            // write it.
            Assert.Equal(0, game.WaitForExit(Patience));
            Assert.DoesNotContain("error:", game.Output);
            Assert.DoesNotContain("exception:", game.Output);

            var saved = LoadSave(data);
            // Paid once; each draw of the goods held at 999 came back as its 300 coins instead of an item.
            var converted = (saved.UserStatusData.CoinQuantity - (5000 - 2700)) / 300;
            // The integer division drops any remainder, so this fails unless the balance is 2300
            // plus a multiple of 300. With two converted draws the balance is 2900 and converted
            // is 2.
            Assert.Equal(5000 - 2700 + converted * 300, saved.UserStatusData.CoinQuantity);
            // Converted draws add no item: with two of them, 999 + 2 + 8 gives 1009 goods and
            // foods together.
            Assert.Equal(999 + 2 + 10 - converted, saved.UserGoodsData.Sum(g => g.Quantity) + saved.UserFoodsData.Sum(f => f.Quantity));
            Assert.Equal(999, saved.UserGoodsData.Single(g => g.GoodsId == "2001").Quantity);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static void Install(string data)
    {
        // SaveDataManager is given no folder by its callers here. The folder reaches it through
        // the world set below, so this must run before each save or load.
        var host = new GameHostServices(new ManualClock(DateTime.UtcNow), new ScriptedRandom(), new MemoryPreferences(), new FakeDeviceInfo(), new FakeNetwork(), new RecordingShell());
        GameWorld.Current = new GameWorld(host, null!, data);
    }

    /// <summary>The game's own save: past the tutorial, 5,000 coins, fairy coins, a goods at 999 and one placed.</summary>
    internal static void PrepareSave(string data)
    {
        Install(data);
        var now = Converter.ToStringTime(DateTime.UtcNow);
        // A coin time ahead of the clock earns nothing while the test runs.
        var coinTime = Converter.ToStringTime(DateTime.UtcNow.AddMinutes(30));
        // The ten-draw test repeats the 5000 coins and the goods counts 999 and 2 in its
        // assertions, so change them together. The foods start empty, so foods found later came
        // from the draw.
        SaveDataManager.SaveUserData(new UserDataEntity(
            new UserStatusEntity(5000, 300, coinTime, "1001", 10, now, "", 0),
            new UserTutorialEntity((int)TutorialType.EndTutorial, now),
            new UserAccountEntity(""),
            [new UserGoodsEntity("2001", 999), new UserGoodsEntity("2003", 2)],
            [],
            Enumerable.Range(1, 4).Select(n => new UserOutsideAreaEntity(n, n == 1 ? "2003" : "", "", 0, now)).ToList(),
            Enumerable.Range(1, 4).Select(n => new UserHomeAreaEntity(n)).ToList(),
            [], [], [], []));
    }

    internal static UserDataEntity LoadSave(string data)
    {
        Install(data);
        // The "!" only silences the compiler. If no save were found, a null would surface at the
        // caller's first use of the result.
        return SaveDataManager.LoadUserData()!;
    }
}
