/*
 * Lays out the title screen and hands its behaviour to TitleFlow, which holds the state that the
 * forwarding properties read. BuildScene creates the nodes and windows and wires clicks. OnLoaded
 * then starts the frame callback, subscribes the flow to snapshots and runs its opening;
 * OnDiscarded undoes the first two. Control also comes back the other way: the flow shows or hides
 * the tap prompt through ITitleView, and Update reads that node's Active flag to decide whether to
 * blink the text.
 */
using System.Numerics;
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Kit;
using Marrowick.Game.Platform;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>
/// The title's view: its nodes and windows. What it does when it opens, each frame and on a tap is
/// <see cref="TitleFlow"/>'s.
/// </summary>
public sealed class TitleScene : GameScene, ITitleView
{
    public const string TapText = "タップしてスタート";
    public const string DownloadTitle = TitleFlow.DownloadTitle;

    private readonly TitleFlow _flow;
    private IDisposable? _frames;
    /// <summary>
    /// Null until BuildScene runs. Its Active flag is the one record of whether the tap prompt is
    /// showing.
    /// </summary>
    private Node touchObject = null!;
    private Text _tapText = null!;
    /// <summary>
    /// Grows only while the prompt is active and is not reset, so a prompt shown again resumes the
    /// blink where it stopped.
    /// </summary>
    private double _blink;

    public TitleScene(IGameConnection? connection)
    {
        // The flow receives this view before BuildScene has run, so calling ShowTapToStart from
        // the flow's constructor would hit a null touchObject.
        _flow = new TitleFlow(this, connection);
    }

    public TitleFlow Flow => _flow;

    public bool IsStartLoad => _flow.IsStartLoad;

    public bool IsInitialized => _flow.IsInitialized;

    public bool IsAfterDataTransfer => _flow.IsAfterDataTransfer;

    public long DownloadFileSize => _flow.DownloadFileSize;

    public Node TouchObject => touchObject;

    public DownloadWindow DownloadWindow { get; private set; } = null!;

    public MenuWindow MenuWindow { get; private set; } = null!;

    public NewsWindow NewsWindow { get; private set; } = null!;

    public ContactWindow ContactWindow { get; private set; } = null!;

    public ScrollWindow ScrollWindow { get; private set; } = null!;

    public AgreeTermsWindow AgreeTermsWindow { get; private set; } = null!;

    public MaintenanceWindow MaintenanceWindow { get; private set; } = null!;

    public DataTransferWindow DataTransferWindow { get; private set; } = null!;

    protected override void BuildScene()
    {
        const float cx = GameEngine.CanvasWidth / 2;
        Root.AddImage("Background", BootScene.Backdrop(Engine), cx, GameEngine.CanvasHeight / 2, GameEngine.CanvasWidth, GameEngine.CanvasHeight).Sliced = false;

        // The whole screen is the tap area; the buttons sit above it.
        touchObject = Root.Child("TouchObject", cx, GameEngine.CanvasHeight / 2, GameEngine.CanvasWidth, GameEngine.CanvasHeight);
        touchObject.Add(new Button()).Clicked += TapToStart;
        var tap = touchObject.Child("TapArea", 0, 330, 520, 96);
        tap.Add(new Image(DialogParts.Frame(Engine, DialogParts.TEXT_BOX)) { Solid = Engine.BuiltInSprite("Textures/UI/text_box") is null, Color = Style.Cream });
        _tapText = tap.AddText("TapText", TapText, 0, -2, 480, 70, 40, bold: true);
        _tapText.Color = new Color(0.85f, 0.42f, 0.55f);
        // Hidden until the flow calls ShowTapToStart(true), so taps cannot start the game during
        // the opening.
        touchObject.Active = false;

        Root.AddImage("Logo", Engine.BuiltInSprite("Textures/UI/title_logo"), cx, 330, 640, 240).PreserveAspect = true;
        var menu = Root.AddButton("MenuButton", "", GameEngine.CanvasWidth - 80, 80, 112, 112, ClickMenuButton, Engine.BuiltInSprite("Textures/UI/Icon/icon_menu"));
        menu.Node.Get<Image>()!.PreserveAspect = true;
        InfoWindow.AddWideButton(Root, "DataTransferButton", "Textures/UI/button_cream", "データ引き継ぎ", cx, 1120, 320, ClickDataTransferButton, ButtonSound.Handler).Label()!.FontSize = 30;
        var version = Root.AddText("VersionText", "Ver " + Engine.Services.DeviceInfo.AppVersion, cx, 1230, 400, 36, 22);
        version.Color = Color.White;
        version.OutlineColor = new Color(0.35f, 0.3f, 0.28f);
        version.OutlineWidth = 2f;

        // Creation order matters: ContactWindow and AgreeTermsWindow take ScrollWindow, and
        // MenuWindow takes NewsWindow and ContactWindow, so each must exist before it is passed
        // on.
        ScrollWindow = ScrollWindow.Create(Root);
        NewsWindow = NewsWindow.Create(Root);
        ContactWindow = ContactWindow.Create(Root, ScrollWindow);
        MenuWindow = MenuWindow.Create(Root, null, NewsWindow, ContactWindow, screenButtons: false);
        AgreeTermsWindow = AgreeTermsWindow.Create(Root, ScrollWindow);
        DataTransferWindow = DataTransferWindow.Create(Root, MessageWindow);
        DataTransferWindow.Transferred += _flow.Transferred;
        MaintenanceWindow = MaintenanceWindow.Create(Root);
        // ScrollWindow had to be created early, so it is raised here above the windows made since,
        // including the two that were given it.
        ScrollWindow.Node.BringToFront();
        DownloadWindow = DownloadWindow.Create(Root);
    }

    protected override void OnLoaded()
    {
        _frames = Engine.Scheduler.EveryFrame(Update, Lifetime);
        // The snapshot source is looked up only when a game world is current. Subscribing comes
        // before Opening starts, so a snapshot that loads during the opening still reaches the
        // flow.
        if (GameWorld.HasCurrent)
        {
            UpdateManagements.GetInstance().Loaded += _flow.OnSnapshot;
        }

        Run(_flow.Opening, "TitleScene");
    }

    protected override void OnDiscarded()
    {
        _frames?.Dispose();
        if (GameWorld.HasCurrent)
        {
            // Removal matches the handler added in OnLoaded because _flow is readonly; removing
            // one that was not added does nothing.
            UpdateManagements.GetInstance().Loaded -= _flow.OnSnapshot;
        }
    }

    void ITitleView.ShowTapToStart(bool shown) => touchObject.Active = shown;

    private void Update(double dt)
    {
        if (touchObject.Active)
        {
            _blink += dt;
            // Alpha swings between 0.10 and 1.0 with a full cycle every 2 units of summed dt: 0
            // gives 1.0, 0.5 gives 0.55 and 1 gives 0.10.
            _tapText.Node.Alpha = 0.55f + 0.45f * MathF.Cos((float)(_blink * Math.PI));
        }

        // Runs whether or not the prompt is showing, since the flow needs its step while it is
        // still loading.
        _flow.Step();
    }

    /// <summary>The player taps the title.</summary>
    public void TapToStart() => _flow.TapToStart();

    public void ClickMenuButton()
    {
        // The flow decides when the menu may open, and a menu already on screen is not opened
        // again. A refused press returns before the sound.
        if (!_flow.MenuAllowed || MenuWindow.IsShown)
        {
            return;
        }

        PlayButtonSe();
        MenuWindow.Open();
    }

    public void ClickDataTransferButton()
    {
        // Same rule as the menu button, but with the flow's separate permission for data transfer.
        if (!_flow.DataTransferAllowed || DataTransferWindow.IsShown)
        {
            return;
        }

        PlayButtonSe();
        DataTransferWindow.OpenDataTransferConfirm();
    }

    /// <summary>Loads the catalogue, then either leaves for the tutorial or measures the download and asks about it.</summary>
    public Task LoadServerData() => _flow.LoadServerData();
}
