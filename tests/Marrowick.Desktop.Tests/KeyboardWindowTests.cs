namespace Marrowick.Desktop.Tests;

/// <summary>
/// Keyboard only in a real window: the focus ring over the terms agreement and Enter agreeing to them; a player past
/// the tutorial walking from the title through the garden's bottom menu to a shop purchase. Screenshots of the ring
/// are kept in "screens/keyboard" beside the tests.
/// </summary>
[Collection(DisplayCollection.Name)]
public class KeyboardWindowTests(DisplayServer display)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "screens", "keyboard");

    [DisplayFact]
    public void The_terms_are_agreed_to_with_tab_and_enter_alone_and_the_ring_shows_where_the_focus_is()
    {
        RealMouse.RequireXdotool();
        Directory.CreateDirectory(Shots);
        using var game = GameProcess.Start(display.Display, "--window", "540x960", "--quit-after", "120");
        Assert.True(game.WaitForLine("規約の初期化", Patience), game.Output);
        Thread.Sleep(1500);
        var window = RealMouse.FindWindow(display.Display, game.Id);

        // Without a window manager the keys go to the window under the pointer: rest it in the letterbox's corner.
        RealMouse.Xdotool(display.Display, "mousemove", "--window", window, "2", "2");
        // The first key shows the ring on the agreement's default button; Shift+Tab goes back to 同意しない.
        RealMouse.Key(display.Display, "Tab");
        Thread.Sleep(700);
        File.WriteAllBytes(Path.Combine(Shots, "01-terms-agree-focused.png"), XwdPicture.CaptureWindow(display.Display, window));
        RealMouse.Key(display.Display, "shift+Tab");
        Thread.Sleep(700);
        File.WriteAllBytes(Path.Combine(Shots, "02-terms-no-agree-focused.png"), XwdPicture.CaptureWindow(display.Display, window));
        RealMouse.Key(display.Display, "Right");
        Thread.Sleep(300);
        RealMouse.Key(display.Display, "Return");
        Assert.True(game.WaitForLine("screen: TutorialScene", Patience), game.Output);
        game.Terminate();
        Assert.Equal(0, game.WaitForExit(Patience));
    }

    [DisplayFact]
    public void A_shop_purchase_is_walked_from_the_title_with_tab_and_enter_alone()
    {
        RealMouse.RequireXdotool();
        Directory.CreateDirectory(Shots);
        var data = Directory.CreateTempSubdirectory("marrowick-keyboard-shop-").FullName;
        var report = Path.Combine(data, "controls.txt");
        try
        {
            EconomyWindowTests.PrepareSave(data);
            using var game = GameProcess.StartIn(data, AppContext.BaseDirectory, display.Display, GameProcess.NoAudioDevice,
                "--control-report", report, "--quit-after", "240");
            Assert.True(game.WaitForLine("規約の初期化", Patience), game.Output);
            Thread.Sleep(1500);
            var window = RealMouse.FindWindow(display.Display, game.Id);
            RealMouse.Xdotool(display.Display, "mousemove", "--window", window, "2", "2");

            // The title's whole face is its start button; the download question's OK is the default.
            TabTo(report, "TitleScene/TouchObject");
            RealMouse.Key(display.Display, "Return");
            WaitForFocus(report, "MessageWindow/Panel/OkButton");
            RealMouse.Key(display.Display, "Return");
            Assert.True(game.WaitForLine("screen: OutsideScene", Patience), game.Output);

            TabTo(report, "GlobalMenu/ShopButton");
            Shot(window, "11-garden-shop-button");
            RealMouse.Key(display.Display, "Return");
            Assert.True(game.WaitForLine("screen: ShopScene", Patience), game.Output);

            var product = TabTo(report, "/ProductIcon0");
            Shot(window, "12-shop-product");
            RealMouse.Key(display.Display, "Return");
            TabTo(report, "PurchaseWindow/Panel/PurchaseButton");
            Shot(window, "13-purchase-button");
            RealMouse.Key(display.Display, "Return");
            WaitForFocus(report, "MessageWindow/Panel/OkButton");
            Shot(window, "14-purchase-confirm");
            RealMouse.Key(display.Display, "Return");
            WaitForFocus(report, "PurchaseResultWindow/Panel/OkButton");
            Shot(window, "15-purchase-result");
            RealMouse.Key(display.Display, "Return");
            // Closed: the ring goes back to the product it was on before the windows opened.
            WaitForFocus(report, product);
            Shot(window, "16-back-on-the-product");

            game.Terminate();
            Assert.Equal(0, game.WaitForExit(Patience));
            Assert.DoesNotContain("error:", game.Output);
            Assert.DoesNotContain("exception:", game.Output);
            var saved = EconomyWindowTests.LoadSave(data);
            Assert.True(saved.UserStatusData.CoinQuantity < 5000, $"coins {saved.UserStatusData.CoinQuantity}");
            Assert.Equal(999 + 2 + 1, saved.UserGoodsData.Sum(g => g.Quantity) + saved.UserFoodsData.Sum(f => f.Quantity));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Presses Tab until the ring is on the control whose path ends so; returns that path.</summary>
    private string TabTo(string report, string pathEnd)
    {
        for (var presses = 0; presses < 60; presses++)
        {
            RealMouse.Key(display.Display, "Tab");
            var focus = WaitForReportedChange(report);
            if (focus?.EndsWith(pathEnd, StringComparison.Ordinal) == true)
            {
                return focus;
            }
        }

        Assert.Fail($"Tab never reached {pathEnd}; last report:\n{File.ReadAllText(report)}");
        return "";
    }

    private static void WaitForFocus(string report, string pathEnd)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (RealMouse.ReportedFocus(report)?.EndsWith(pathEnd, StringComparison.Ordinal) != true)
        {
            Assert.True(clock.Elapsed < Patience, $"the ring never came to {pathEnd}; last report:\n{File.ReadAllText(report)}");
            Thread.Sleep(100);
        }

        // Windows grow as they open; the ring follows them.
        Thread.Sleep(700);
    }

    // The report is checked every fifth frame: give a key a few of those to show.
    private static string? WaitForReportedChange(string report)
    {
        Thread.Sleep(250);
        return RealMouse.ReportedFocus(report);
    }

    private void Shot(string window, string name)
    {
        Thread.Sleep(500);
        File.WriteAllBytes(Path.Combine(Shots, name + ".png"), XwdPicture.CaptureWindow(display.Display, window));
    }
}
