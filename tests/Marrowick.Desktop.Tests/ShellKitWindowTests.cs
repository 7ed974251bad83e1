/*
 * Drives the shell kit's developer screen and the fairy viewer in real game windows. One test
 * starts a process per kit state, at most four at once, and gathers failures from exit codes,
 * output, screenshots and text reports. The others steer a single game with real input: they wait
 * for an output line showing that the game is ready, find its window, act on controls located
 * through the control report, and then wait for the line or control that shows the effect.
 */
using Marrowick.Desktop.Rendering;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;

namespace Marrowick.Desktop.Tests;

/// <summary>The shell kit's developer screen in the real window: a screenshot of every state, and a real click on an exit.</summary>
[Collection(DisplayCollection.Name)]
public class ShellKitWindowTests(DisplayServer display)
{
    /// <summary>Where the screenshots are kept for looking at (the game's own data folder goes with its process).</summary>
    public static string ShotFolder => Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots")).FullName;

    [DisplayFact]
    public void Every_state_of_the_shell_kit_is_drawn_without_an_error_and_its_texts_fit()
    {
        // The loop body runs on several threads, hence a concurrent collection. Failures are
        // gathered and asserted once after the loop, so one faulty state does not hide the others.
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(ShellKitScene.States, new ParallelOptions { MaxDegreeOfParallelism = 4 }, state =>
        {
            using var game = GameProcess.Start(display.Display,
                "--scene", SceneNames.ShellKitScene + ":" + state, "--screenshot", "shot.png", "--text-report", "text.txt", "--quit-after", "25", "--mute");
            var exit = game.WaitForExit(TimeSpan.FromSeconds(120));
            var output = game.Output;
            // The newline ends the match at the full state name: searching for "error" does not
            // find the line of "error-network".
            var shown = output.IndexOf("shell kit: " + state + "\n", StringComparison.Ordinal);
            var saved = output.IndexOf("screenshot saved", StringComparison.Ordinal);
            // The screenshot must have been saved after the state was announced. IndexOf gives -1
            // for a missing line, so with the state shown at 500 and nothing saved, -1 < 500 fails
            // as well. Returning here avoids reading files that a failed run may not have written.
            if (exit != 0 || shown < 0 || saved < shown || output.Contains("error:", StringComparison.Ordinal) || output.Contains("exception:", StringComparison.Ordinal))
            {
                failures.Add($"{state}: exit {exit}, shown at {shown}, saved at {saved}\n{output}");
                return;
            }

            var png = File.ReadAllBytes(game.DataPath("shot.png"));
            var (w, h, _) = PngCodec.Decode(png);
            if ((w, h) != (540, 960))
            {
                // A wrong size is recorded without returning, so the picture is still kept and its
                // texts are still checked.
                failures.Add($"{state}: screenshot is {w}x{h}");
            }

            File.WriteAllBytes(Path.Combine(ShotFolder, "shellkit-" + state + ".png"), png);
            foreach (var fault in TextFit.Faults(game.DataPath("text.txt")))
            {
                failures.Add($"{state}: {fault}");
            }
        });
        Assert.True(failures.IsEmpty, string.Join("\n\n", failures));
    }

    [DisplayFact]
    public void Closing_an_exit_dialog_with_a_real_click_returns_to_the_boot_screen()
    {
        RealMouse.RequireXdotool();
        using var game = GameProcess.Start(display.Display,
            "--scene", SceneNames.ShellKitScene + ":error-network", "--control-report", "controls.txt", "--quit-after", "90", "--mute");
        Assert.True(game.WaitForLine("shell kit: error-network", TimeSpan.FromSeconds(60)), game.Output);
        var window = RealMouse.FindWindow(display.Display, game.Id);
        RealMouse.ClickControl(display.Display, window, game.DataPath("controls.txt"), "MessageWindow/Panel/OkButton");
        Assert.True(game.WaitForLine("screen: " + SceneNames.BootScene, TimeSpan.FromSeconds(30)), game.Output);
    }

    [DisplayFact]
    public void Esc_closes_a_message_but_not_the_error_form_which_enter_closes()
    {
        RealMouse.RequireXdotool();
        using var game = GameProcess.Start(display.Display,
            "--scene", SceneNames.ShellKitScene + ":message", "--control-report", "controls.txt", "--quit-after", "120", "--mute");
        Assert.True(game.WaitForLine("shell kit: message", TimeSpan.FromSeconds(60)), game.Output);
        var report = game.DataPath("controls.txt");
        var window = RealMouse.FindWindow(display.Display, game.Id);

        // No window manager here: the keyboard goes to the window under the pointer.
        RealMouse.WaitForControl(report, "MessageWindow/Panel/CloseButton", TimeSpan.FromSeconds(30));
        // Nothing is clicked at this point near the corner; the move only brings the pointer
        // inside the window so that the keys below reach the game.
        RealMouse.Xdotool(display.Display, "mousemove", "--window", window, "20", "20");
        RealMouse.Key(display.Display, "Escape");
        // The next step clicks this menu entry, so the test goes on only once it is reported and
        // holds still.
        RealMouse.WaitForControl(report, "Menu/State_error", TimeSpan.FromSeconds(30));

        RealMouse.ClickControl(display.Display, window, report, "Menu/State_error");
        RealMouse.WaitForControl(report, "MessageWindow/Panel/OkButton", TimeSpan.FromSeconds(30));
        RealMouse.Key(display.Display, "Escape");
        // No line announces that a key was ignored. The test therefore leaves a second for a wrong
        // close to take effect, then demands that the button is still reported and that the boot
        // screen was not entered.
        Thread.Sleep(1000);
        RealMouse.WaitForControl(report, "MessageWindow/Panel/OkButton", TimeSpan.FromSeconds(5));
        Assert.DoesNotContain(game.Lines, l => l.Contains("screen: " + SceneNames.BootScene, StringComparison.Ordinal));
        RealMouse.Key(display.Display, "Return");
        Assert.True(game.WaitForLine("screen: " + SceneNames.BootScene, TimeSpan.FromSeconds(30)), game.Output);
    }

    [DisplayFact]
    public void The_fairy_viewer_fetches_and_shows_fairy_1001()
    {
        RealMouse.RequireXdotool();
        using var game = GameProcess.Start(display.Display,
            "--scene", SceneNames.CharacterViewScene, "--control-report", "controls.txt", "--screenshot", "shot.png", "--quit-after", "40", "--mute");
        var report = game.DataPath("controls.txt");
        // Loading starts a download, as the line awaited further down shows, so the test holds
        // back its input until the sign-in is logged.
        Assert.True(game.WaitForLine("User signed in", TimeSpan.FromSeconds(35)), game.Output);
        var window = RealMouse.FindWindow(display.Display, game.Id);
        // The click gives the field the keyboard focus; the digits typed next name no control and
        // go wherever the focus is.
        RealMouse.ClickControl(display.Display, window, report, "CharacterViewScene/InputField");
        RealMouse.Xdotool(display.Display, "type", "--delay", "40", "1001");
        RealMouse.ClickControl(display.Display, window, report, "CharacterViewScene/LoadButton");
        Assert.True(game.WaitForLine("character_1001をダウンロードしています…", TimeSpan.FromSeconds(20)), game.Output);
        // The game is not terminated here but runs on until --quit-after ends it, which leaves the
        // viewer time after the download line. The output and screenshot are examined only after
        // this exit.
        Assert.True(0 == game.WaitForExit(TimeSpan.FromSeconds(90)), game.Output);
        Assert.DoesNotContain("error:", game.Output);
        Assert.DoesNotContain("exception:", game.Output);
        File.Copy(game.DataPath("shot.png"), Path.Combine(ShotFolder, "characterview-1001.png"), overwrite: true);
    }
}
