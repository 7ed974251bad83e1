using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Kit;

/// <summary>
/// The bottom menu of the main screens: the garden, home, shop and gacha screens and the menu window. The current
/// screen's button is disabled.
/// </summary>
public sealed class GlobalMenu : Component
{
    public const float Height = 150f;
    private const float ButtonWidth = 144f;

    private static readonly (string Name, string Icon, string Label, string? Scene)[] Buttons =
    [
        ("OutsideButton", "outside", "おにわ", SceneNames.OutsideScene),
        ("HomeButton", "home", "おうち", SceneNames.HomeScene),
        ("ShopButton", "shop", "ショップ", SceneNames.ShopScene),
        ("GachaButton", "gacha", "ガチャ", SceneNames.GachaScene),
        ("MenuButton", "menu", "メニュー", null),
    ];

    private readonly Dictionary<string, Button> _buttons = [];

    public MenuWindow MenuWindow { get; private set; } = null!;

    public Button OutsideButton => _buttons["OutsideButton"];

    public Button HomeButton => _buttons["HomeButton"];

    public Button ShopButton => _buttons["ShopButton"];

    public Button GachaButton => _buttons["GachaButton"];

    /// <summary>
    /// The bottom menu of a main screen with its menu window and that window's settings, news and contact windows
    /// (the news window is <see cref="MenuWindow"/>'s, for a screen's news bird).
    /// </summary>
    public static GlobalMenu CreateMain(Node root, string sceneName)
    {
        var scroll = ScrollWindow.Create(root);
        var news = NewsWindow.Create(root);
        var contact = ContactWindow.Create(root, scroll);
        var setting = SettingWindow.Create(root);
        var menu = MenuWindow.Create(root, setting, news, contact);
        scroll.Node.BringToFront();
        return Create(root, sceneName, menu);
    }

    /// <summary>The bar across the bottom of <paramref name="root"/> (a screen's root) for the screen <paramref name="sceneName"/>.</summary>
    public static GlobalMenu Create(Node root, string sceneName, MenuWindow menuWindow)
    {
        var node = root.Child("GlobalMenu", GameEngine.CanvasWidth / 2, GameEngine.CanvasHeight - Height / 2, GameEngine.CanvasWidth, Height);
        node.BlocksPointer = true;
        node.Add(new Image(DialogParts.Panel(node.Engine)) { Solid = node.Engine is null, Color = Style.Cream });
        var menu = node.Add(new GlobalMenu { MenuWindow = menuWindow });
        for (var i = 0; i < Buttons.Length; i++)
        {
            var (name, icon, label, scene) = Buttons[i];
            var x = -GameEngine.CanvasWidth / 2 + ButtonWidth * (i + 0.5f);
            var button = node.Child(name, x, 0, ButtonWidth, Height - 10).Add(new Button());
            button.Node.AddImage("Icon", node.Engine?.BuiltInSprite("Textures/UI/Icon/icon_" + icon), 0, -22, 92, 92).PreserveAspect = true;
            button.Node.AddText("Label", label, 0, 38, ButtonWidth - 8, 34, 22, bold: true).Set(t => { t.ShrinkToFit = true; t.Wrap = false; });
            button.Clicked += DialogParts.WithButtonSe(scene is null ? menu.ClickMenuButton : () => menu.Load(scene));
            menu._buttons[name] = button;
        }

        Log.Info("現在のシーン：" + sceneName);
        foreach (var (name, _, _, scene) in Buttons)
        {
            if (scene == sceneName)
            {
                menu._buttons[name].Interactable = false;
                menu._buttons[name].Node.FindChild("Icon")!.Get<Image>()!.GreyMask = true;
            }
        }

        return menu;
    }

    public void ClickOutsideButton() => Load(SceneNames.OutsideScene);

    public void ClickHomeButton() => Load(SceneNames.HomeScene);

    public void ClickShopButton() => Load(SceneNames.ShopScene);

    public void ClickGachaButton() => Load(SceneNames.GachaScene);

    public void ClickMenuButton()
    {
        MenuWindow.Open();
    }

    private void Load(string sceneName)
    {
        LoadSceneManager.Load(sceneName);
    }
}
