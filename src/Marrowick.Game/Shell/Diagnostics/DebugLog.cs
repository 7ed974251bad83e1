using System.Numerics;
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;

namespace Marrowick.Game.Shell;

/// <summary>
/// The in-app log viewer: a small "ログ" button in the screen's corner that shows and hides a scrolling panel with
/// the gathered log (<see cref="LogData"/>). Only the developer's <c>--debug-log</c> puts it on the screens.
/// </summary>
public sealed class DebugLog : Component
{
    public const string NodeName = "DebugLog";

    private DebugLog()
    {
    }

    public Node LogView { get; private set; } = null!;

    public Text LogText { get; private set; } = null!;

    public ScrollView Scroll { get; private set; } = null!;

    public Button Button { get; private set; } = null!;

    /// <summary>Places the viewer on <paramref name="canvas"/>, above what is there.</summary>
    public static DebugLog SetDebugLog(Node canvas)
    {
        var root = canvas.AddChild(new Node(NodeName) { Size = new Vector2(GameEngine.CanvasWidth, GameEngine.CanvasHeight), Pivot = Vector2.Zero });
        var log = root.Add(new DebugLog());
        var view = root.Child("LogView", GameEngine.CanvasWidth / 2, 640, 680, 900);
        view.BlocksPointer = true;
        view.Add(new Image { Solid = true, Color = new Color(0.1f, 0.1f, 0.12f, 0.88f) });
        var scrollNode = view.Child("LogScroll", 0, 0, 650, 870);
        log.Scroll = ScrollView.Create(scrollNode);
        log.LogText = log.Scroll.Content.AddText("LogText", "", 0, 0, 630, 870, 20);
        log.LogText.Node.Pivot = new Vector2(0.5f, 0);
        log.LogText.Alignment = HorizontalAlignment.Left;
        log.LogText.VerticalAlignment = VerticalAlignment.Top;
        log.LogText.Color = Color.White;
        view.Active = false;
        log.LogView = view;
        log.Button = root.SoundButton("LogButton", "ログ", 644, 1226, 132, 88, log.ClickButton,
            DialogParts.Frame(canvas.Engine, "Textures/UI/button_cream"), 28);
        return log;
    }

    /// <summary>Hides the panel when shown; otherwise fills it with the log and shows it.</summary>
    public void ClickButton()
    {
        if (LogView.Active)
        {
            LogView.Active = false;
            return;
        }

        ShowLog();
    }

    public void ShowLog()
    {
        LogText.Value = GameShell.Current.LogData.LogText;
        float height = Math.Max(LogText.TextHeight, Scroll.Node.Size.Y);
        LogText.Node.Size = new Vector2(LogText.Node.Size.X, height);
        Scroll.SetContentHeight(height);
        Node.BringToFront();
        LogView.Active = true;
        Scroll.ScrollToBottom();
    }
}
