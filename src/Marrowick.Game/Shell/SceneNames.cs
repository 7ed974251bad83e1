using Marrowick.Game.Kit;
using Marrowick.Game.Rules;

namespace Marrowick.Game.Shell;

/// <summary>The game's screens by name.</summary>
public static class SceneNames
{
    public const string BootScene = "BootScene";
    public const string TitleScene = "TitleScene";
    public const string TutorialScene = "TutorialScene";
    public const string OutsideScene = "OutsideScene";
    public const string HomeScene = "HomeScene";
    public const string ShopScene = "ShopScene";
    public const string GachaScene = "GachaScene";
    public const string AlbumScene = "AlbumScene";
    public const string InventoryScene = "InventoryScene";
    public const string HowToPlayScene = "HowToPlayScene";

    /// <summary>Developer screens, opened only from the command line.</summary>
    public const string ShellKitScene = "ShellKitScene";
    public const string CharacterViewScene = "CharacterViewScene";

    /// <summary>The ten screens of the game, in the order of the game's flow.</summary>
    public static readonly IReadOnlyList<string> All =
    [
        BootScene, TitleScene, TutorialScene, OutsideScene, HomeScene,
        ShopScene, GachaScene, AlbumScene, InventoryScene, HowToPlayScene,
    ];
}
