using System.Numerics;
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Kit;

/// <summary>
/// The loading overlay every screen carries (tag "Loading"): a full-canvas background that takes every press and a
/// banner with "読み込み中…" or "通信中…" (at most one shows). Shown, it comes to the front; the screen's open
/// message dialog stays above it, so an exit dialog can always be answered.
/// </summary>
public sealed class Loading : Component
{
    public const string TagName = "Loading";
    public const string NowLoadingMessage = "読み込み中…";
    public const string ConnectingMessage = "通信中…";

    private static readonly Color Veil = new(0.12f, 0.08f, 0.1f, 0.45f);

    private Loading()
    {
    }

    public Node Background { get; private set; } = null!;

    public Node Banner { get; private set; } = null!;

    public Text NowLoadingText { get; private set; } = null!;

    public Text ConnectingText { get; private set; } = null!;

    /// <summary>Background and banner are on.</summary>
    public bool IsShown => Node.Active;

    /// <summary>Builds the hidden overlay under <paramref name="parent"/> (the screen's root).</summary>
    public static Loading Create(Node parent)
    {
        var root = parent.AddChild(new Node("Loading")
        {
            Tag = TagName,
            Size = new Vector2(GameEngine.CanvasWidth, GameEngine.CanvasHeight),
            Pivot = Vector2.Zero,
            Active = false,
        });
        var loading = root.Add(new Loading());
        var background = root.Child("Background", GameEngine.CanvasWidth / 2, GameEngine.CanvasHeight / 2, GameEngine.CanvasWidth, GameEngine.CanvasHeight);
        background.BlocksPointer = true;
        background.Add(new Image { Solid = true, Color = Veil });
        var banner = root.Child("Banner", GameEngine.CanvasWidth / 2, GameEngine.CanvasHeight / 2, 440, 120);
        banner.Add(new Image(DialogParts.Panel(parent.Engine)) { Solid = false });
        loading.Background = background;
        loading.Banner = banner;
        loading.NowLoadingText = banner.AddText("NowLoadingText", NowLoadingMessage, 0, 0, 400, 80, 36, bold: true);
        loading.ConnectingText = banner.AddText("ConnectingText", ConnectingMessage, 0, 0, 400, 80, 36, bold: true);
        loading.ConnectingText.Node.Active = false;
        return loading;
    }

    /// <summary>Shows the overlay with "読み込み中…".</summary>
    public void SetNowLoading()
    {
        NowLoadingText.Node.Active = true;
        ConnectingText.Node.Active = false;
        Show();
    }

    /// <summary>Shows the overlay with "通信中…".</summary>
    public void SetConnecting()
    {
        NowLoadingText.Node.Active = false;
        ConnectingText.Node.Active = true;
        Show();
    }

    public void Show()
    {
        Node.BringToFront();
        Node.Active = true;

        // The screen's exit dialog must stay reachable above the overlay.
        if (Node.Parent?.FindChild(MessageWindow.TagName) is { } dialog && dialog.Get<MessageWindow>() is { IsShown: true })
        {
            dialog.BringToFront();
        }
    }

    public void Hide() => Node.Active = false;
}
