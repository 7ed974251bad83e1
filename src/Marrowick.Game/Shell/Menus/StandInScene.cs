using Marrowick.Engine;
using Marrowick.Engine.Host;

namespace Marrowick.Game.Shell;

/// <summary>
/// A main screen whose own build is not in this version yet: the garden backdrop, its name and the bottom menu, so
/// every route of the menus leads somewhere. Registered first; a screen's real registration replaces it by name.
/// </summary>
public sealed class StandInScene(string name, string title) : GameScene
{
    public static readonly IReadOnlyList<(string Name, string Title)> Screens =
    [
        (SceneNames.TutorialScene, "チュートリアル"),
        (SceneNames.OutsideScene, "おにわ"),
        (SceneNames.HomeScene, "おうち"),
        (SceneNames.ShopScene, "ショップ"),
        (SceneNames.GachaScene, "ガチャ"),
        (SceneNames.AlbumScene, "アルバム"),
        (SceneNames.InventoryScene, "持ち物"),
    ];

    public static void RegisterAll(SceneManager scenes)
    {
        foreach (var (screen, title) in Screens)
        {
            scenes.Register(screen, () => new StandInScene(screen, title));
        }
    }

    protected override void BuildScene()
    {
        Root.AddImage("Background", BootScene.Backdrop(Engine), GameEngine.CanvasWidth / 2, GameEngine.CanvasHeight / 2, GameEngine.CanvasWidth, GameEngine.CanvasHeight).Sliced = false;
        var plate = Root.Child("TitlePlate", GameEngine.CanvasWidth / 2, 560, 560, 200);
        plate.Add(new Image(DialogParts.Panel(Engine)) { Solid = Engine is null, Color = Style.Cream });
        plate.AddText("TitleText", title, 0, -30, 480, 70, 44, bold: true);
        plate.AddText("Note", "この画面は準備中です", 0, 45, 480, 40, 24).Color = new Color(0.42f, 0.36f, 0.31f);
        GlobalMenu.CreateMain(Root, name);
    }

    protected override void OnLoaded() => SoundManager.PlaySceneBgm();
}
