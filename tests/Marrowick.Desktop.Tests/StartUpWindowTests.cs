/*
 * Drives the game through one installation's first three starts, as separate processes sharing one
 * data folder, so each run begins from what the earlier ones left there. Between the first and
 * second runs the test process edits the save itself to mark the tutorial finished, so that a tap
 * on the title leads to the garden. Progress is followed through the lines the game prints, and
 * input goes in as clicks at canvas coordinates converted to window pixels. The order of the runs
 * matters: the third expects a download size of zero because the second has already fetched the
 * assets.
 */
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

/// <summary>One installation started three times in a real window: the terms, then the asset download, then none.</summary>
[Collection(DisplayCollection.Name)]
public class StartUpWindowTests(DisplayServer display)
{
    /// <summary>
    /// Limits each single wait, not the test as a whole.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [DisplayFact]
    public void A_first_start_agrees_to_the_terms_the_next_downloads_with_its_progress_into_the_garden_and_the_third_asks_nothing()
    {
        // A missing tool fails the test rather than skipping it, and does so before there is a
        // folder or process to clean up.
        if (!DisplayServer.OnPath("xdotool"))
        {
            Assert.Fail("xdotool is not installed (bash .ci/run installs it)");
        }

        var data = Directory.CreateTempSubdirectory("marrowick-startup-").FullName;
        try
        {
            using (var first = Start(data, "--quit-after", "120"))
            {
                Assert.True(first.WaitForLine("規約の初期化", Patience), first.Output);
                Thread.Sleep(1500);
                ClickCanvas(first, AgreeTermsWindow.AgreeButtonBox.Center.X, AgreeTermsWindow.AgreeButtonBox.Center.Y);
                Assert.True(first.WaitForLine("screen: TutorialScene", Patience), first.Output);
                Quit(first);
            }

            // Has to wait until the first game has exited: its save must exist by now, and a game
            // still running could write over the edit.
            SetTutorial(data, TutorialType.EndTutorial);

            using (var second = Start(data, "--slow-download", "0.02", "--quit-after", "150"))
            {
                TapTitle(second);
                Assert.True(second.WaitForLine("ダウンロードファイルサイズ：", Patience), second.Output);
                // Matches as a prefix, so a printed size of 0 fails here while one such as 1024
                // passes.
                Assert.DoesNotContain("ダウンロードファイルサイズ：0", second.Output);
                Thread.Sleep(1000);

                // The download question's OK, right of the dialog's centre at its button row.
                ClickCanvas(second, 360 + DialogParts.ButtonWidth / 2 + 20, 640 + MessageWindow.Height / 2 - 86);
                Assert.True(second.WaitForLine("screen: OutsideScene", Patience), second.Output);
                Assert.Contains("Done [UserAssetManifest]", second.Lines);
                Quit(second);
            }

            using (var third = Start(data, "--quit-after", "120"))
            {
                TapTitle(third);
                Assert.True(third.WaitForLine("screen: OutsideScene", Patience), third.Output);
                Assert.Contains("ダウンロードファイルサイズ：0", third.Lines);

                // Everything is drawn already: the icon comes from the built-in cache, and the drawing library, whose
                // code and caches would stay resident for the run, is never loaded.
                Assert.Matches(@"_NET_WM_ICON\(CARDINAL\) = \s*Icon \(128 x 128\)", WindowIcon(third));
                // Read before Quit, since the /proc entry disappears with the process.
                Assert.DoesNotContain("libSkiaSharp", File.ReadAllText($"/proc/{third.Id}/maps"));
                Quit(third);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private GameProcess Start(string data, params string[] args) =>
        GameProcess.StartIn(data, AppContext.BaseDirectory, display.Display, GameProcess.NoAudioDevice, args);

    /// <summary>Waits for the title's checks, then taps an empty part of the title.</summary>
    private void TapTitle(GameProcess game)
    {
        Assert.True(game.WaitForLine("規約の初期化", Patience), game.Output);
        Thread.Sleep(1500);
        ClickCanvas(game, 360, 760);
    }

    private string WindowIcon(GameProcess game)
    {
        var start = new System.Diagnostics.ProcessStartInfo("xprop") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-display", display.Display, "-id", WindowTests.FindWindow(display.Display, game.Id), "_NET_WM_ICON" })
        {
            start.ArgumentList.Add(a);
        }

        using var xprop = System.Diagnostics.Process.Start(start)!;
        // Drains the output before waiting for the exit, because xprop could block on a full pipe
        // and never end.
        var output = xprop.StandardOutput.ReadToEnd();
        xprop.WaitForExit();
        return output;
    }

    private static void Quit(GameProcess game)
    {
        game.Terminate();
        // The game must answer Terminate with exit code 0. The searches below cover the output of
        // the whole run, so an error printed early still fails the test here.
        Assert.True(0 == game.WaitForExit(Patience), game.Output);
        Assert.DoesNotContain("error:", game.Output);
        Assert.DoesNotContain("exception:", game.Output);
    }

    private void ClickCanvas(GameProcess game, float x, float y)
    {
        // Assumes the window has its default size, as Start is given no other; at a different size
        // the converted point would miss the control.
        var (wx, wy) = Letterbox.Fit(DesktopOptions.DefaultWindowWidth, DesktopOptions.DefaultWindowHeight).ToWindow(x, y);
        WindowTests.Click(display.Display, WindowTests.FindWindow(display.Display, game.Id), (int)wx, (int)wy);
    }

    /// <summary>Moves the installation's tutorial stage on, as the tutorial's end would, through the game's own save file.</summary>
    private static void SetTutorial(string data, TutorialType stage)
    {
        var host = new GameHostServices(new ManualClock(DateTime.UtcNow), new ScriptedRandom(), new MemoryPreferences(), new FakeDeviceInfo(), new FakeNetwork(), new RecordingShell());
        // LoadUserData takes no folder, so the static current world must point at this
        // installation before the load. It stays set after the method returns.
        GameWorld.Current = new GameWorld(host, null!, data);
        var state = SaveDataManager.LoadUserData()!;
        state.UserTutorialData!.Update(stage);
        SaveDataManager.SaveUserData(state);
    }
}
