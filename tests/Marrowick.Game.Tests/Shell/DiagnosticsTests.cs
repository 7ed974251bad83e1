/*
 * Checks the diagnostics: analytics events, the gathered log, the log view on a screen, and the
 * memory used per frame. Each test makes its own ScreenFixture and disposes it. Lines written
 * through Log reach the shell's LogData, which drops the oldest ones beyond its limit, and the
 * DebugLog part shows the gathered text. The last test builds a busy screen, lets it come to rest
 * and then measures the bytes allocated while frames run.
 */
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game.Tests.Fakes;
using Marrowick.Game.Tests.Fixture;
using Xunit.Abstractions;
using Xunit;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Screens;

namespace Marrowick.Game.Tests.Shell;

public sealed class DiagnosticsTests(ITestOutputHelper output)
{
    [Fact]
    public void The_analytics_events_carry_their_names_and_parameter()
    {
        using var f = new ScreenFixture();
        AnalyticsManager.LogErrorEvent("こわれた");
        AnalyticsManager.LogTestEvent();
        // The test event has no parameter, which the recorder shows as two empty strings.
        Assert.Equal([("error", "message", "こわれた"), ("test", "", "")], f.Analytics.Events);
    }

    [Fact]
    public void The_log_keeps_its_last_two_thousand_lines()
    {
        using var f = new ScreenFixture();
        for (int i = 1; i <= LogData.MaxLines + 5; i++)
        {
            Log.Info("行" + i);
        }

        // The text ends with a line break, so Split gives an empty last element and the newest
        // line sits one before it.
        var lines = f.Shell.LogData.LogText.Split('\n');
        Assert.Equal(LogData.MaxLines, f.Shell.LogData.LineCount);
        Assert.Equal("行6", lines[0]);
        Assert.Equal("行" + (LogData.MaxLines + 5), lines[^2]);
        Assert.Equal("", lines[^1]);
    }

    [Fact]
    public void The_log_button_shows_and_hides_the_gathered_log_on_every_screen()
    {
        using var f = new ScreenFixture();
        // Set before the screen opens, because the test then looks for the log button on that
        // screen.
        f.Shell.DebugLogEnabled = true;
        f.RegisterScene(SceneNames.HomeScene);
        f.Open(SceneNames.HomeScene);
        // Written while the view is still hidden; the text must be there once the button shows it.
        Log.Warning("見える行");
        Assert.False(f.Host.IsActive("DebugLog/LogView"));

        f.Host.Click("DebugLog/LogButton");
        Assert.True(f.Host.IsActive("DebugLog/LogView"));
        Assert.Contains("見える行\n", f.Host.Get("DebugLog").Get<DebugLog>()!.LogText.Value);
        f.Host.Click("DebugLog/LogButton");
        Assert.False(f.Host.IsActive("DebugLog/LogView"));
    }

    [Fact]
    public void An_open_dialog_over_the_overlay_with_nine_icons_allocates_nothing_per_frame()
    {
        using var f = new ScreenFixture();
        f.PreparePlayer();
        f.LoadCatalogue(db =>
        {
            db.SetServer("Goods", "2001", CatalogueDocs.Goods(RarityType.MediumRarity));
            db.SetServer("Goods", "2002", CatalogueDocs.Goods(RarityType.HighRarity));
        });
        // The pictures are in place before the screen asks for its icons.
        foreach (var path in new[] { "Goods/Icon/goods_icon_2023", "Goods/Icon/goods_icon_2001", "Goods/Icon/goods_icon_2002", "Food/food_1001", "Biscuit/biscuit_1001", "Character/Image/character_image_1001" })
        {
            f.AddAssetPicture(path);
        }

        f.RegisterScene(SceneNames.InventoryScene, s =>
        {
            var goods = Goods.GetInstance().GetAllEntities();
            for (int i = 0; i < 9; i++)
            {
                // Three columns 210 apart and rows 280 apart: cell 5 lies at 150 + 2 * 210 = 570
                // and 300 + 1 * 280 = 580. Cells 0 to 2 show goods, 3 to 5 food and 6 to 8 album
                // characters, with the flags varied inside each group. The goods list must hold at
                // least three entries.
                var cell = ItemIcon.Create(s.Root, "Cell" + i, 150 + i % 3 * 210, 300 + i / 3 * 280);
                if (i < 3)
                {
                    cell.SetGoods(goods[i], () => { }, isSetting: i == 1, isNew: i == 0);
                }
                else if (i < 6)
                {
                    cell.SetFood(Foods.GetInstance().GetEntity("1001")!, () => { }, true, i == 4, i == 5);
                }
                else
                {
                    cell.SetAlbumCharacter(new Marrowick.Game.Player.UserAlbumCharacterEntity("1001", "2026/12/22 12:00:00"), null);
                    cell.SetButtonActive(i != 8);
                }
            }
        });
        f.Open(SceneNames.InventoryScene);
        f.Overlay.SetConnecting();
        f.Dialog.Open("確認", "ようせいを招待しますか？", "OK", "キャンセル", () => { }, () => { });
        f.Engine.Input.PointerMove(new System.Numerics.Vector2(360, 900));
        // Lets a second pass first, so the cost of opening the dialog and loading the icons stays
        // out of the measurement.
        f.Host.Advance(1);

        // The counter covers the current thread, so it sees the frames because they are run from
        // here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 120;
        f.Host.Frames(frames);
        // Integer division: a total below 120 bytes for the whole run reads as 0 per frame.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        output.WriteLine($"dialog over the overlay with nine icons: {perFrame} bytes per frame");
        Assert.Equal(0, perFrame);
    }
}
