using Marrowick.Engine;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>
/// The result window: one icon per drawn item (two rows of five; a single draw shown large) with its name and
/// rarity, new and coin marks, the note that capped items became coins, once-again (enabled while the balance covers
/// the next cost), close and share.
/// </summary>
public sealed class GachaResult
{
    public const string OPEN = "open";
    public const string CLOSE = "close";
    private const float Cell = 122;
    private const float IconSize = 96;

    /// <summary>A single draw's result is drawn this much larger, so it fills the window instead of one small icon.</summary>
    public const float SingleScale = 1.9f;

    private GachaResult()
    {
    }

    public Window Window { get; private set; } = null!;

    public Node iconGrid { get; private set; } = null!;

    public List<GachaResultItemIcon> resultItemIconList { get; } = [];

    public Text changeCoinMessage { get; private set; } = null!;

    public Button onceAgainButton { get; private set; } = null!;

    public Button closeButton { get; private set; } = null!;

    public Button twitterShareButton { get; private set; } = null!;

    public Action? onceAgainButtonAction { get; private set; }

    /// <summary>Hidden while the share screenshot is taken: the window's buttons.</summary>
    public List<Node> hideObjects { get; } = [];

    public string playAnimationName { get; private set; } = CLOSE;

    /// <summary>Opened by touching a result icon.</summary>
    public ItemDetailWindow itemDetailWindow { get; set; } = null!;

    public static GachaResult Create(Node parent)
    {
        var result = new GachaResult();
        var (window, _) = DialogParts.Window(parent, "GachaResult", 660, 820, "ガチャ結果", null);
        result.Window = window;
        var panel = window.Panel;
        result.iconGrid = panel.Child("ResultItemIcons", 0, -146, 5 * Cell, 2 * GachaResultItemIcon.Height(IconSize) + 12);
        result.changeCoinMessage = DialogParts.Label(panel, "ChangeCoinMessage", "上限に達したアイテムはコインになりました", 0, 56, 600, 40, 24);
        result.changeCoinMessage.Color = DialogParts.Pink * new Engine.Host.Color(0.8f, 0.45f, 0.55f);
        result.changeCoinMessage.Node.Active = false;
        result.onceAgainButton = DialogParts.Button(panel, "OnceAgainButton", "もう一回", -150, 170, 260, result.ClickOnceAgainButton, "pink");
        result.twitterShareButton = DialogParts.Button(panel, "ShareButton", "シェア", 150, 170, 260, result.ClickTwitterShare, "blue");
        result.closeButton = DialogParts.Button(panel, "CloseButton", "閉じる", 0, 300, 300, result.ClickCloseButton, "cream");
        result.hideObjects.AddRange([result.onceAgainButton.Node, result.twitterShareButton.Node, result.closeButton.Node]);
        return result;
    }

    /// <summary>Fills the window while it is still closed.</summary>
    public void Set(List<GachaResultItem> resultItems, Action? action, int nextCostCoinNum)
    {
        iconGrid.Active = false;
        onceAgainButtonAction = action;
        onceAgainButton.Node.Active = action is not null;
        HideAllIcon();
        changeCoinMessage.Node.Active = false;
        for (int i = 0; i < resultItems.Count; i++)
        {
            // A single result stands in the middle of the grid; ten fill its two rows of five.
            var single = resultItems.Count == 1;
            var row = GachaResultItemIcon.Height(IconSize) / 2 + 6;
            float x = single ? 0 : (i % 5 - 2) * Cell;
            float y = single ? 0 : i < 5 ? -row : row;
            if (i >= resultItemIconList.Count)
            {
                resultItemIconList.Add(GachaResultItemIcon.Create(iconGrid, "ResultItemIcon" + i, x, y, IconSize, itemDetailWindow));
            }

            var icon = resultItemIconList[i];
            icon.Node.Position = new System.Numerics.Vector2(x, y);
            icon.Node.Scale = new System.Numerics.Vector2(single ? SingleScale : 1f);
            icon.Set(resultItems[i]);
            icon.Node.Active = true;
            if (resultItems[i].ChangeCoinNum > 0)
            {
                changeCoinMessage.Node.Active = true;
            }
        }

        onceAgainButton.Interactable = UserStatus.GetInstance().GetEntity().CoinQuantity >= nextCostCoinNum;
    }

    public void HideAllIcon() => resultItemIconList.ForEach(i => i.Node.Active = false);

    public void Open()
    {
        if (playAnimationName != CLOSE)
        {
            return;
        }

        iconGrid.Active = true;
        Window.Open();
        playAnimationName = OPEN;
    }

    public void Close()
    {
        if (playAnimationName != OPEN)
        {
            return;
        }

        Window.Close(CloseAction);
        playAnimationName = CLOSE;
    }

    public void CloseAction()
    {
    }

    public void ClickCloseButton()
    {
        Close();
    }

    public void ClickOnceAgainButton()
    {
        onceAgainButtonAction?.Invoke();
    }

    public void ClickTwitterShare()
    {
        FireAndForget.Run(Tweet, "シェア");
    }

    public async Task Tweet()
    {
        Log.Info("シェア画像：" + Header.ShareImagePath());
        await Header.ShareScreenshot(hideObjects);
    }
}
