using System.Numerics;
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Platform;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>
/// The title: brings the game up (services, sign-in, player state, clock, catalogue listener), checks maintenance
/// and the app version, asks a first-time player to agree to the terms, loads the catalogue, makes sure the
/// downloadable assets are present, and enters the tutorial or the garden.
/// </summary>
public sealed class TitleScene : GameScene
{
    public const string TapText = "タップしてスタート";
    public const string DownloadTitle = "ダウンロード確認";

    private readonly IGameConnection? _connection;
    private IDisposable? _frames;
    private Node touchObject = null!;
    private Text _tapText = null!;
    private bool isInitialized;
    private bool isAfterDataTransfer;
    private long downloadFileSize;
    private bool isOpenAgreeWindow;
    private bool _openingDone;
    private bool _newsLoaded;
    private bool _busy;
    private bool _leaving;
    private double _blink;

    public TitleScene(IGameConnection? connection)
    {
        _connection = connection;
    }

    public bool IsStartLoad { get; private set; }

    public bool IsInitialized => isInitialized;

    public bool IsAfterDataTransfer => isAfterDataTransfer;

    public long DownloadFileSize => downloadFileSize;

    public Node TouchObject => touchObject;

    public DownloadWindow DownloadWindow { get; private set; } = null!;

    public MenuWindow MenuWindow { get; private set; } = null!;

    public NewsWindow NewsWindow { get; private set; } = null!;

    public ContactWindow ContactWindow { get; private set; } = null!;

    public ScrollWindow ScrollWindow { get; private set; } = null!;

    public AgreeTermsWindow AgreeTermsWindow { get; private set; } = null!;

    public MaintenanceWindow MaintenanceWindow { get; private set; } = null!;

    public DataTransferWindow DataTransferWindow { get; private set; } = null!;

    private static AssetManager Assets => AssetManager.GetInstance();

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
        touchObject.Active = false;

        Root.AddImage("Logo", Engine.BuiltInSprite("Textures/UI/title_logo"), cx, 330, 640, 240).PreserveAspect = true;
        var menu = Root.AddButton("MenuButton", "", GameEngine.CanvasWidth - 80, 80, 112, 112, ClickMenuButton, Engine.BuiltInSprite("Textures/UI/Icon/icon_menu"));
        menu.Node.Get<Image>()!.PreserveAspect = true;
        InfoWindow.AddWideButton(Root, "DataTransferButton", "Textures/UI/button_cream", "データ引き継ぎ", cx, 1120, 320, ClickDataTransferButton).Label()!.FontSize = 30;
        var version = Root.AddText("VersionText", "Ver " + Engine.Services.DeviceInfo.AppVersion, cx, 1230, 400, 36, 22);
        version.Color = Color.White;
        version.OutlineColor = new Color(0.35f, 0.3f, 0.28f);
        version.OutlineWidth = 2f;

        ScrollWindow = ScrollWindow.Create(Root);
        NewsWindow = NewsWindow.Create(Root);
        ContactWindow = ContactWindow.Create(Root, ScrollWindow);
        MenuWindow = MenuWindow.Create(Root, null, NewsWindow, ContactWindow, screenButtons: false);
        AgreeTermsWindow = AgreeTermsWindow.Create(Root, ScrollWindow);
        DataTransferWindow = DataTransferWindow.Create(Root, MessageWindow);
        DataTransferWindow.Transferred += () => isAfterDataTransfer = false;
        MaintenanceWindow = MaintenanceWindow.Create(Root);
        ScrollWindow.Node.BringToFront();
        DownloadWindow = DownloadWindow.Create(Root);
    }

    protected override void OnLoaded()
    {
        _frames = Engine.Scheduler.EveryFrame(Update, Lifetime);
        if (GameWorld.HasCurrent)
        {
            UpdateManagements.GetInstance().Loaded += OnSnapshot;
        }

        Run(Opening, "TitleScene");
    }

    protected override void OnDiscarded()
    {
        _frames?.Dispose();
        if (GameWorld.HasCurrent)
        {
            UpdateManagements.GetInstance().Loaded -= OnSnapshot;
        }
    }

    /// <summary>The opening sequence, each step awaited; a failing readiness check or sign-in ends it after its error line.</summary>
    private async Task Opening()
    {
        touchObject.Active = false;
        SoundManager.PlaySceneBgm();
        Loading.SetNowLoading();
        if (_connection is not null && await _connection.CheckAsync(Lifetime) is { } reason)
        {
            Log.Error("サーバーを利用できません：" + reason.Replace('\n', ' '));
            return;
        }

        ServerAuth.StartWithPlayGames();
        Log.Info("サーバー通信");
        if (!await ServerAuth.AuthAnonymously())
        {
            return;
        }

        UserDataManager.GetInstance().Init();
        await TimeService.GetInstance().Init(Lifetime);
        UpdateManagements.GetInstance().Init();
        isInitialized = true;
        if (UserDataManager.GetInstance().GetUserAuthAccountType() != AuthAccountType.NoAuth)
        {
            isAfterDataTransfer = await UserDataManager.GetInstance().IsAfterDataTransfer();
        }

        _openingDone = true;
        Loading.Hide();
    }

    private void Update(double dt)
    {
        if (touchObject.Active)
        {
            _blink += dt;
            _tapText.Node.Alpha = 0.55f + 0.45f * MathF.Cos((float)(_blink * Math.PI));
        }

        if (isInitialized && UpdateManagements.GetInstance().IsLoaded)
        {
            isInitialized = false;
            Run(Checks, "TitleScene checks");
            return;
        }

        if (!IsStartLoad || _leaving)
        {
            return;
        }

        var assets = Assets;
        if (assets.isDownloading)
        {
            DownloadWindow.SetProgress(assets.GetDownloadProgress());
            return;
        }

        // Asked once: a refused load has shown the network dialog, whose closing returns through the boot screen.
        _leaving = true;
        if (UserDataManager.GetInstance().GetUserTutorialType() == TutorialType.EndTutorial)
        {
            if (TimeService.GetInstance().IsDateUpdated())
            {
                UserDataManager.GetInstance().DateUpdated();
            }

            LoadSceneManager.Load(SceneNames.OutsideScene);
        }
        else
        {
            LoadSceneManager.Load(SceneNames.TutorialScene);
        }
    }

    /// <summary>The title checks, once the update-management document has arrived.</summary>
    private async Task Checks()
    {
        await MasterData.LoadNews();
        _newsLoaded = true;
        await MasterData.LoadTerms();
        if (Blocked())
        {
            return;
        }

        if (UserDataManager.GetInstance().GetUserTutorialType() != TutorialType.FirstBoot)
        {
            touchObject.Active = true;
        }
        else
        {
            AgreeTermsWindow.Open(StartLoadServerData);
            isOpenAgreeWindow = true;
        }
    }

    /// <summary>Maintenance or a too-old app open the blocking window; true when one did.</summary>
    private bool Blocked()
    {
        var updates = UpdateManagements.GetInstance();
        if (updates.IsMaintenance)
        {
            MaintenanceWindow.Open(updates.MaintenanceMessage);
        }
        else if (updates.IsAppTooOld())
        {
            MaintenanceWindow.OpenUpdateApp();
        }
        else
        {
            return false;
        }

        // Below the message dialog, so the maintenance exit's dialog stays clickable over it.
        MessageWindow.Node.BringToFront();
        return true;
    }

    /// <summary>
    /// A later snapshot that lifts maintenance closes the blocking window and checks again; with the app now too old
    /// the window turns into the update notice instead of going on saying maintenance.
    /// </summary>
    private void OnSnapshot()
    {
        var updates = UpdateManagements.GetInstance();
        if (!MaintenanceWindow.IsShown || updates.IsMaintenance)
        {
            return;
        }

        bool tooOld;
        try
        {
            tooOld = updates.IsAppTooOld();
        }
        catch (FormatException e)
        {
            Log.Error(e.Message);
            return;
        }

        if (tooOld)
        {
            MaintenanceWindow.OpenUpdateApp();
            return;
        }

        MaintenanceWindow.Close();
        isInitialized = true;
    }

    /// <summary>The player taps the title.</summary>
    public void TapToStart()
    {
        if (!GameWorld.HasCurrent || !UpdateManagements.GetInstance().IsLoaded || !_openingDone || IsStartLoad || _busy || MessageWindow.IsShown)
        {
            return;
        }

        if (Blocked())
        {
            return;
        }

        if (downloadFileSize > 0)
        {
            AskDownload();
            return;
        }

        if (UserDataManager.GetInstance().GetUserTutorialType() != TutorialType.FirstBoot)
        {
            if (isAfterDataTransfer)
            {
                DataTransferWindow.OpenDataResetConfirm(ResetData);
            }
            else if (DataLinkFlow.NeedsPlatformSignIn())
            {
                MessageWindow.Open(AccountTexts.SignInNeededTitle, AccountTexts.SignInNeededMessage, AccountTexts.SignInButton, AccountTexts.Cancel,
                    okButtonAction: () => Busy(RestoreSignIn));
            }
            else
            {
                StartLoadServerData();
            }
        }
        else if (!isOpenAgreeWindow)
        {
            AgreeTermsWindow.Open(StartLoadServerData);
            isOpenAgreeWindow = true;
        }
    }

    public void ClickMenuButton()
    {
        if (!_newsLoaded || IsStartLoad || MenuWindow.IsShown)
        {
            return;
        }

        PlayButtonSe();
        MenuWindow.Open();
    }

    public void ClickDataTransferButton()
    {
        if (!_openingDone || IsStartLoad || _busy || DataTransferWindow.IsShown)
        {
            return;
        }

        PlayButtonSe();
        DataTransferWindow.OpenDataTransferConfirm();
    }

    /// <summary>Loads the catalogue, then either leaves for the tutorial or measures the download and asks about it.</summary>
    public async Task LoadServerData()
    {
        Loading.SetConnecting();
        await MasterData.LoadMasterData();
        if (UserDataManager.GetInstance().GetUserTutorialType() != TutorialType.EndTutorial)
        {
            IsStartLoad = true;
            Loading.SetNowLoading();
            return;
        }

        downloadFileSize = await Assets.CheckDownloadFile();
        if (downloadFileSize <= 0)
        {
            Assets.LoadAllAssetBundle();
            IsStartLoad = true;
            Loading.SetNowLoading();
            return;
        }

        Loading.Hide();
        AskDownload();
    }

    /// <summary>The download question: its size in megabytes; declining leaves the title up and the next tap asks again.</summary>
    private void AskDownload() =>
        MessageWindow.Open(
            DownloadTitle,
            "データのダウンロードを行います。\n\nファイルサイズ：" + TitleFormat.Megabytes(downloadFileSize) + "MB\n\nWi-Fi環境でのダウンロードをおすすめします。",
            "OK",
            "キャンセル",
            okButtonAction: () =>
            {
                if (IsStartLoad)
                {
                    return;
                }

                Assets.LoadAllAssetBundle();
                IsStartLoad = true;
                Loading.SetConnecting();
                DownloadWindow.SetActive(true);
            });

    /// <summary>After a transfer away: a fresh player state, no stored preference left, the volumes as new.</summary>
    private void ResetData()
    {
        UserDataManager.GetInstance().ResetUserData();
        GameWorld.Current.Host.Preferences.DeleteAll();
        isAfterDataTransfer = false;
        isOpenAgreeWindow = false;
        SoundManager.SetBgmVolume();
        SoundManager.SetSeVolume();
    }

    private async Task RestoreSignIn()
    {
        await Wait.Until(() => !MessageWindow.IsShown);
        if (await DataLinkFlow.RestorePlatformSignIn() is { } notice)
        {
            MessageWindow.Open(notice.Title, notice.Message, AccountTexts.Close, "");
            return;
        }

        await LoadServerData();
    }

    private void StartLoadServerData() => Busy(LoadServerData);

    private void Busy(Func<Task> step)
    {
        if (_busy)
        {
            return;
        }

        _busy = true;
        Run(async () =>
        {
            try
            {
                await step();
            }
            finally
            {
                _busy = false;
            }
        }, "TitleScene");
    }
}
