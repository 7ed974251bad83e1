using Marrowick.Engine;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Kit;

/// <summary>The contact window: a prepared support mail, and the terms.</summary>
public sealed class ContactWindow : InfoWindow
{
    public const string Title = "お問い合わせ";
    public const string Message = "ご意見・ご要望・不具合のご報告は\nメールでお送りください。";
    public const string Subject = "問い合わせ：マロウィック";

    public ScrollWindow ScrollWindow { get; private set; } = null!;

    public static ContactWindow Create(Node parent, ScrollWindow scrollWindow)
    {
        var window = Create(new ContactWindow(), parent, "ContactWindow", 640, 760);
        window.ScrollWindow = scrollWindow;
        return window;
    }

    protected override void BuildContents(Node panel, float width, float height)
    {
        DialogParts.AddTitle(panel, -height / 2 + 14).Value = Title;
        DialogParts.AddCloseButton(panel, width, height, ClickCloseButton, ButtonSound.Handler);
        panel.AddText("MessageText", Message, 0, -215, width - 100, 110, DialogParts.BodyFontSize).ShrinkToFit = true;
        AddWideButton(panel, "ContactUsButton", DialogParts.OkButtonPath, "メールで問い合わせる", 0, -95, 420, ClickContactUsButton, ButtonSound.Handler);
        LogFolderButton = AddWideButton(panel, "LogFolderButton", "Textures/UI/button_cream", LogFolderText, 0, 15, 420, ClickLogFolderButton, ButtonSound.Handler);
        AddWideButton(panel, "ServiceTermButton", "Textures/UI/button_cream", "利用規約", 0, 125, 420, ClickServiceTermButton, ButtonSound.Handler);
        AddWideButton(panel, "OtherTermButton", "Textures/UI/button_cream", "重要事項の表記", 0, 235, 420, ClickOtherTermButton, ButtonSound.Handler);
    }

    public const string LogFolderText = "ログの場所を開く";

    /// <summary>Shows the log files' folder; there only where the game writes a log file.</summary>
    public Button LogFolderButton { get; private set; } = null!;

    public override void Open()
    {
        LogFolderButton.Node.Active = Log.File is not null;
        base.Open();
    }

    public void ClickContactUsButton() => Clicked(OpenMailer);

    /// <summary>The folder of the log files in the system's file manager, so the player can attach the day's file.</summary>
    public void ClickLogFolderButton() => Clicked(() =>
    {
        if (Log.File is { } file && !GameWorld.Current.Host.Shell.OpenFolder(file.Folder))
        {
            Log.Warning("ログのフォルダを開けませんでした：" + file.Folder);
        }
    });

    public void ClickServiceTermButton() => Clicked(ScrollWindow.OpenTermsOfService);

    public void ClickOtherTermButton() => Clicked(ScrollWindow.OpenImportantMatters);

    /// <summary>
    /// The support mail link: subject and body escaped as URI data, with the device's model, system and app version,
    /// and the name of the log file being written (its folder opens from this window).
    /// </summary>
    public static string MailLink(GameWorld world)
    {
        var device = world.Host.DeviceInfo;
        var body = "\n\n\n---------以下の内容はそのままで---------\n\n" +
                   "Device ： " + device.DeviceModel + "\n" +
                   "OS ： " + device.OperatingSystem + "\n" +
                   "Ver ： " + device.AppVersion + "\n" +
                   (Log.File is { } log ? "Log ： " + Path.GetFileName(log.CurrentPath) + "\n" : "");
        return "mailto:" + world.Settings.SupportMailAddress + "?subject=" + Uri.EscapeDataString(Subject) + "&body=" + Uri.EscapeDataString(body);
    }

    public static void OpenMailer() =>
        ShellKit.OpenAddress(MailLink(GameWorld.Current), Title, NoMailerMessage(GameWorld.Current.Settings.SupportMailAddress));

    /// <summary>Where no mail program opens, the player still learns where to write.</summary>
    public static string NoMailerMessage(string address) => "メールアプリを開けませんでした。\nあて先：" + address;
}
