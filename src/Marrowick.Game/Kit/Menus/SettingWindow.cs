using System.Globalization;
using System.Numerics;
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Core;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Kit;

/// <summary>
/// The settings: music and effect volumes (device settings, not part of the player state) and linking the data to
/// the games-platform account so it can be carried to another device.
/// </summary>
public sealed class SettingWindow : InfoWindow
{
    public const string Title = "設定";

    private bool isEndConnectAction;
    private bool _busy;

    public Slider BgmVolumeSlider { get; private set; } = null!;

    public Slider SeVolumeSlider { get; private set; } = null!;

    public Text DataLinkButtonText { get; private set; } = null!;

    /// <summary>The dialog for the link questions and results.</summary>
    public MessageWindow ConfirmWindow { get; private set; } = null!;

    public static SettingWindow Create(Node parent)
    {
        // The menu's size: it opens over the menu, whose frame would otherwise show around it.
        var window = Create(new SettingWindow(), parent, "SettingWindow", 640, 760);
        window.ConfirmWindow = MessageWindow.Create(parent, "SettingConfirmWindow");
        return window;
    }

    protected override void BuildContents(Node panel, float width, float height)
    {
        DialogParts.AddTitle(panel, -height / 2 + 14).Value = Title;
        DialogParts.AddCloseButton(panel, width, height, ClickCloseButton);
        BgmVolumeSlider = AddSlider(panel, "BgmVolumeSlider", "BGM", -130);
        BgmVolumeSlider.ValueChanged += _ => UpdateBgmVolune();
        SeVolumeSlider = AddSlider(panel, "SeVolumeSlider", "SE", 10);
        SeVolumeSlider.ValueChanged += _ => UpdateSeVolune();
        panel.AddText("DataLinkHeading", "データ連携", 0, 140, width - 100, 44, 28, bold: true);
        DataLinkButtonText = AddWideButton(panel, "DataLinkButton", DialogParts.OkButtonPath, AccountTexts.DataLinkButton, 0, 230, 440, ClickDataLinkButton).Label()!;
    }

    public override void Open()
    {
        SetVolume();
        base.Open();
    }

    public void UpdateBgmVolune() => StoreVolume(GameConst.PLAYER_BGM_VOLUME, BgmVolumeSlider.Value, "BGM音量変更：", s => s.SetBgmVolume());

    public void UpdateSeVolune() => StoreVolume(GameConst.PLAYER_SE_VOLUME, SeVolumeSlider.Value, "SE音量変更：", s => s.SetSeVolume());

    /// <summary>Asks to link, or to undo the link when there is one.</summary>
    public void ClickDataLinkButton() => Clicked(() =>
    {
        if (_busy || ConfirmWindow.IsShown)
        {
            return;
        }

        if (UserDataManager.GetInstance().GetUserAuthAccountType() != AuthAccountType.NoAuth)
        {
            ConfirmWindow.Open(AccountTexts.UnlinkTitle, AccountTexts.UnlinkMessage, AccountTexts.UnlinkOk, AccountTexts.Cancel,
                okButtonAction: () => Start(ResetDataLink));
        }
        else
        {
            ConfirmWindow.Open(AccountTexts.LinkTitle, AccountTexts.LinkMessage, AccountTexts.LinkOk, AccountTexts.Cancel,
                okButtonAction: () => Start(DataLinkAndroid));
        }
    });

    private void SetVolume()
    {
        var prefs = GameWorld.Current.Host.Preferences;
        BgmVolumeSlider.SetWithoutNotify(prefs.GetFloat(GameConst.PLAYER_BGM_VOLUME, 0f));
        SeVolumeSlider.SetWithoutNotify(prefs.GetFloat(GameConst.PLAYER_SE_VOLUME, 0f));
    }

    private static void StoreVolume(string key, float value, string line, Action<SoundManager> apply)
    {
        GameWorld.Current.Host.Preferences.SetFloat(key, value);
        Log.Info(line + value.ToString(CultureInfo.InvariantCulture));
        if (SoundManager.GetInstance() is { } sound)
        {
            apply(sound);
        }
    }

    private void Start(Func<Task> step)
    {
        _busy = true;
        FireAndForget.Run(async () =>
        {
            try
            {
                await step();
            }
            finally
            {
                _busy = false;
            }
        }, "SettingWindow");
    }

    /// <summary>Signs in with the platform (unless signed in so already) and links; a refused sign-in shows nothing.</summary>
    private async Task DataLinkAndroid()
    {
        var loading = Loading();
        loading?.SetConnecting();
        AccountNotice? notice;
        try
        {
            notice = await DataLinkFlow.DataLinkAndroid();
        }
        finally
        {
            // The overlay goes at the next frame, from the game thread, whatever the sign-in's completion did.
            isEndConnectAction = true;
            await Wait.NextFrame();
            if (isEndConnectAction)
            {
                isEndConnectAction = false;
                loading?.Hide();
            }
        }

        if (notice is not null)
        {
            await ShowNotice(notice);
        }
    }

    private async Task ResetDataLink() => await ShowNotice(await DataLinkFlow.ResetDataLink());

    /// <summary>A result on the dialog once its question has closed (opening it sooner would be undone by that close).</summary>
    private async Task ShowNotice(AccountNotice notice)
    {
        await Wait.Until(() => !ConfirmWindow.IsShown);
        ConfirmWindow.Open(notice.Title, notice.Message, AccountTexts.Close, "");
    }

    private Loading? Loading() => Node.Engine?.FindByTag(Kit.Loading.TagName)?.Get<Loading>();

    private static Slider AddSlider(Node panel, string name, string label, float y)
    {
        panel.AddText(name + "Label", label, -220, y, 120, 50, 30, bold: true);
        var track = panel.Child(name, 60, y, 380, 60);
        track.Child("Track", 0, 0, 380, 20).Add(new Image { Solid = true, Color = new Color(0.89f, 0.8f, 0.66f) });
        var fill = track.Child("Fill", 0, 0, 380, 20).Add(new Image { Solid = true, Color = new Color(1f, 0.62f, 0.72f), FillAmount = 0 });
        var handle = track.Child("Handle", 0, 0, 60, 60);
        var heart = panel.Engine?.BuiltInSprite("Textures/UI/heart_full");
        handle.Add(new Image(heart) { Solid = heart is null, Color = heart is null ? new Color(1f, 0.5f, 0.63f) : Color.White, PreserveAspect = true });
        var slider = track.Add(new Slider { MinValue = 0, MaxValue = 1, Fill = fill, Handle = handle });
        return slider;
    }
}
