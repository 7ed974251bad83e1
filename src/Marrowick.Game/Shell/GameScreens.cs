/*
 * Ties each scene name to a factory that makes a new screen object on every call, and hands these
 * pairs to the engine's scene registry. Registering constructs no screen; that happens only when a
 * factory is run.
 */
using Marrowick.Engine;

namespace Marrowick.Game.Shell;

/// <summary>The one place the game's screens are registered: a line per screen.</summary>
public static class GameScreens
{
    public static void Register(GameShell shell)
    {
        var scenes = shell.Engine.Scenes;
        // The lambda reads shell.Connection when the factory runs, not at registration, so a
        // connection assigned after Register still reaches the screen. The property is nullable.
        scenes.Register(SceneNames.BootScene, () => new BootScene(shell.Connection));
        scenes.Register(SceneNames.TitleScene, () => new TitleScene(shell.Connection));
        scenes.Register(SceneNames.HowToPlayScene, () => new HowToPlayScene());
        scenes.Register(SceneNames.AlbumScene, () => new Visits.AlbumScene());
        scenes.Register(SceneNames.HomeScene, () => new Visits.HomeScene());
        scenes.Register(SceneNames.ShellKitScene, () => new ShellKitScene());
        scenes.Register(SceneNames.CharacterViewScene, () => new CharacterViewScene());
        scenes.Register(SceneNames.OutsideScene, () => new Visits.OutsideScene());
        scenes.Register(SceneNames.TutorialScene, () => new Visits.Tutorial.TutorialScene());
        scenes.Register(SceneNames.GachaScene, () => new Economy.GachaScene());
        scenes.Register(SceneNames.ShopScene, () => new Economy.ShopScene());
        scenes.Register(SceneNames.InventoryScene, () => new Economy.InventoryScene());
    }
}
