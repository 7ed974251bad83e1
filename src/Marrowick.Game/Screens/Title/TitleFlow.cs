using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Platform;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>What the title's flow shows through its screen: the overlay, the dialog, the windows and the tap area.</summary>
public interface ITitleView
{
    Loading Loading { get; }

    MessageWindow MessageWindow { get; }

    AgreeTermsWindow AgreeTermsWindow { get; }

    MaintenanceWindow MaintenanceWindow { get; }

    DataTransferWindow DataTransferWindow { get; }

    DownloadWindow DownloadWindow { get; }

    /// <summary>Ends with the screen; the flow's awaits and work belong to it.</summary>
    CancellationToken Lifetime { get; }

    void ShowTapToStart(bool shown);

    void Run(Func<Task> work, string? what = null);
}

/// <summary>
/// The title's flow: brings the game up (services, sign-in, player state, clock, catalogue listener), checks
/// maintenance and the app version, asks a first-time player to agree to the terms, loads the catalogue, makes sure
/// the downloadable assets are present, and enters the tutorial or the garden. The screen only shows what it asks.
/// </summary>
public sealed class TitleFlow(ITitleView view, IGameConnection? connection)
{
    public const string DownloadTitle = "ダウンロード確認";

    private bool isInitialized;
    private bool isAfterDataTransfer;
    private long downloadFileSize;
    private bool isOpenAgreeWindow;
    private bool _openingDone;
    private bool _newsLoaded;
    private bool _busy;
    private bool _leaving;

    public bool IsStartLoad { get; private set; }

    public bool IsInitialized => isInitialized;

    public bool IsAfterDataTransfer => isAfterDataTransfer;

    public long DownloadFileSize => downloadFileSize;

    /// <summary>The menu opens once the news it lists is loaded, and not while the title is being left.</summary>
    public bool MenuAllowed => _newsLoaded && !IsStartLoad;

    /// <summary>The transfer opens once the player state is in memory, and not during a load.</summary>
    public bool DataTransferAllowed => _openingDone && !IsStartLoad && !_busy;

    private static AssetManager Assets => AssetManager.GetInstance();

    private static SoundManager SoundManager => SoundManager.GetInstance();

    /// <summary>A transfer done from the title's window carries the data away no more.</summary>
    public void Transferred() => isAfterDataTransfer = false;

    /// <summary>The opening sequence, each step awaited; a failing readiness check or sign-in ends it after its error line.</summary>
    public async Task Opening()
    {
        view.ShowTapToStart(false);
        SoundManager.PlaySceneBgm();
        SoundManager.PrepareMusic();
        view.Loading.SetNowLoading();
        if (connection is not null && await connection.CheckAsync(view.Lifetime) is { } reason)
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
        await TimeService.GetInstance().Init(view.Lifetime);
        UpdateManagements.GetInstance().Init();
        if (UserDataManager.GetInstance().GetUserAuthAccountType() != AuthAccountType.NoAuth)
        {
            isAfterDataTransfer = await UserDataManager.GetInstance().IsAfterDataTransfer();
        }

        // The checks show the tap area; a tap there before the transfer check had answered was dropped.
        isInitialized = true;
        _openingDone = true;
        view.Loading.Hide();
    }

    /// <summary>The per-frame step: the checks once the update-management document is in, then leaving the title.</summary>
    public void Step()
    {
        if (isInitialized && UpdateManagements.GetInstance().IsLoaded)
        {
            isInitialized = false;
            view.Run(Checks, "TitleScene checks");
            return;
        }

        if (!IsStartLoad || _leaving)
        {
            return;
        }

        var assets = Assets;
        if (assets.isDownloading)
        {
            view.DownloadWindow.SetProgress(assets.GetDownloadProgress());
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
            view.ShowTapToStart(true);
        }
        else
        {
            view.AgreeTermsWindow.Open(StartLoadServerData);
            isOpenAgreeWindow = true;
        }
    }

    /// <summary>Maintenance or a too-old app open the blocking window; true when one did.</summary>
    private bool Blocked()
    {
        var updates = UpdateManagements.GetInstance();
        if (updates.IsMaintenance)
        {
            view.MaintenanceWindow.Open(updates.MaintenanceMessage);
        }
        else if (updates.IsAppTooOld())
        {
            view.MaintenanceWindow.OpenUpdateApp();
        }
        else
        {
            return false;
        }

        // Below the message dialog, so the maintenance exit's dialog stays clickable over it.
        view.MessageWindow.Node.BringToFront();
        return true;
    }

    /// <summary>
    /// A later snapshot that lifts maintenance closes the blocking window and checks again; with the app now too old
    /// the window turns into the update notice instead of going on saying maintenance.
    /// </summary>
    public void OnSnapshot()
    {
        var updates = UpdateManagements.GetInstance();
        if (!view.MaintenanceWindow.IsShown || updates.IsMaintenance)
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
            view.MaintenanceWindow.OpenUpdateApp();
            return;
        }

        view.MaintenanceWindow.Close();
        isInitialized = true;
    }

    /// <summary>The player taps the title.</summary>
    public void TapToStart()
    {
        if (!GameWorld.HasCurrent || !UpdateManagements.GetInstance().IsLoaded || !_openingDone || IsStartLoad || _busy || view.MessageWindow.IsShown)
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
                view.DataTransferWindow.OpenDataResetConfirm(ResetData);
            }
            else if (DataLinkFlow.NeedsPlatformSignIn())
            {
                view.MessageWindow.Open(AccountTexts.SignInNeededTitle, AccountTexts.SignInNeededMessage, AccountTexts.SignInButton, AccountTexts.Cancel,
                    okButtonAction: () => Busy(RestoreSignIn));
            }
            else
            {
                StartLoadServerData();
            }
        }
        else if (!isOpenAgreeWindow)
        {
            view.AgreeTermsWindow.Open(StartLoadServerData);
            isOpenAgreeWindow = true;
        }
    }

    /// <summary>Loads the catalogue, then either leaves for the tutorial or measures the download and asks about it.</summary>
    public async Task LoadServerData()
    {
        view.Loading.SetConnecting();
        await MasterData.LoadMasterData();
        if (UserDataManager.GetInstance().GetUserTutorialType() != TutorialType.EndTutorial)
        {
            IsStartLoad = true;
            view.Loading.SetNowLoading();
            return;
        }

        downloadFileSize = await Assets.CheckDownloadFile();
        if (downloadFileSize <= 0)
        {
            Assets.LoadAllAssetBundle();
            IsStartLoad = true;
            view.Loading.SetNowLoading();
            return;
        }

        view.Loading.Hide();
        AskDownload();
    }

    /// <summary>The download question: its size in megabytes; declining leaves the title up and the next tap asks again.</summary>
    private void AskDownload() =>
        view.MessageWindow.Open(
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
                view.Loading.SetConnecting();
                view.DownloadWindow.SetActive(true);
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
        await Wait.Until(() => !view.MessageWindow.IsShown);
        if (await DataLinkFlow.RestorePlatformSignIn() is { } notice)
        {
            view.MessageWindow.Open(notice.Title, notice.Message, AccountTexts.Close, "");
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
        view.Run(async () =>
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
