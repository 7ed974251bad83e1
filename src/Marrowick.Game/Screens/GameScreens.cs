/*
 * Maps each scene name to a factory, so registering builds no screen; a scene object is created
 * when its factory is called.
 */
using Marrowick.Engine;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>The one place the game's screens are registered: a line per screen.</summary>
public static class GameScreens
{
    public static void Register(GameShell shell)
    {
        var scenes = shell.Engine.Scenes;
        // The connection is read from the shell when the factory runs, not during registration.
        // Only the boot and title screens are given it.
        scenes.Register(SceneNames.BootScene, () => new BootScene(shell.Connection));
        scenes.Register(SceneNames.TitleScene, () => new TitleScene(shell.Connection));
        scenes.Register(SceneNames.HowToPlayScene, () => new HowToPlayScene());
        scenes.Register(SceneNames.AlbumScene, () => new AlbumScene());
        scenes.Register(SceneNames.HomeScene, () => new HomeScene());
        scenes.Register(SceneNames.ShellKitScene, () => new ShellKitScene());
        scenes.Register(SceneNames.CharacterViewScene, () => new CharacterViewScene());
        scenes.Register(SceneNames.OutsideScene, () => new OutsideScene());
        // Qualified because TutorialScene is not declared directly in this namespace.
        scenes.Register(SceneNames.TutorialScene, () => new Tutorial.TutorialScene());
        scenes.Register(SceneNames.GachaScene, () => new GachaScene());
        scenes.Register(SceneNames.ShopScene, () => new ShopScene());
        scenes.Register(SceneNames.InventoryScene, () => new InventoryScene());
    }
}
