namespace Marrowick.Desktop.Tests;

/// <summary>Keyboard only in a real window: the focus ring over the terms agreement, and Enter agreeing to them.</summary>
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
}
