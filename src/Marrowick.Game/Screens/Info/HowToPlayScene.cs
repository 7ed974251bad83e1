/*
 * Assembles the how-to-play screen and opens its list once the scene has loaded. BuildScene
 * creates the page viewer before the list, because each row of the list opens that viewer when
 * clicked. The list stays hidden until the callback handed to OpenMainScreen calls List.Open,
 * which builds the rows on first use and shows them.
 */
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>The how-to-play screen: the header, the list of entries and its page viewer, and the bottom menu.</summary>
public sealed class HowToPlayScene : GameScene
{
    public const string Title = "遊び方";

    public Header Header { get; private set; } = null!;

    public HowToPlayWindow List { get; private set; } = null!;

    public HowToPlayWindowDetail Detail { get; private set; } = null!;

    public GlobalMenu GlobalMenu { get; private set; } = null!;

    protected override void BuildScene()
    {
        const float cx = GameEngine.CanvasWidth / 2;
        Root.AddImage("Background", BootScene.Backdrop(Engine), cx, GameEngine.CanvasHeight / 2, GameEngine.CanvasWidth, GameEngine.CanvasHeight).Sliced = false;
        var panel = Root.Child("ListPanel", cx, 690, 660, 940);
        panel.Add(new Image(DialogParts.Panel(Engine)) { Solid = Engine is null, Color = Style.Cream });
        DialogParts.AddTitle(panel, -470 + 14).Value = Title;
        Detail = HowToPlayWindowDetail.Create(Root);
        List = HowToPlayWindow.Create(panel, Detail, 0, 40, 600, 800);
        List.Node.Active = false;
        Header = Header.Create(Root);
        GlobalMenu = GlobalMenu.CreateMain(Root, SceneNames.HowToPlayScene);
        // The viewer is created before the header and the bottom menu, so it is raised here to be
        // drawn over them when it opens.
        Detail.Node.BringToFront();
    }

    protected override void OnLoaded() => Run(() => OpenMainScreen(Header, () =>
    {
        List.Open();
        return Task.CompletedTask;
    }));
}
