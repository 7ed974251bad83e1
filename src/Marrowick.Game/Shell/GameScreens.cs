using Marrowick.Engine;

namespace Marrowick.Game.Shell;

/// <summary>The one place the game's screens are registered: a line per screen.</summary>
public static class GameScreens
{
    public static void Register(GameShell shell)
    {
        var scenes = shell.Engine.Scenes;
        scenes.Register(SceneNames.ShellKitScene, () => new ShellKitScene());
    }
}
