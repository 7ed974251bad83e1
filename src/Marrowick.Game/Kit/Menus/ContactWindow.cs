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
        DialogParts.AddCloseButton(panel, width, height, ClickCloseButton);
        panel.AddText("MessageText", Message, 0, -190, width - 100, 120, DialogParts.BodyFontSize).ShrinkToFit = true;
        AddWideButton(panel, "ContactUsButton", DialogParts.OkButtonPath, "メールで問い合わせる", 0, -40, 420, ClickContactUsButton);
        AddWideButton(panel, "ServiceTermButton", "Textures/UI/button_cream", "利用規約", 0, 90, 420, ClickServiceTermButton);
        AddWideButton(panel, "OtherTermButton", "Textures/UI/button_cream", "重要事項の表記", 0, 220, 420, ClickOtherTermButton);
    }

    public void ClickContactUsButton() => Clicked(OpenMailer);

    public void ClickServiceTermButton() => Clicked(ScrollWindow.OpenTermsOfService);

    public void ClickOtherTermButton() => Clicked(ScrollWindow.OpenImportantMatters);

    /// <summary>The support mail link: subject and body escaped as URI data, with the device's model, system and app version.</summary>
    public static string MailLink(GameWorld world)
    {
        var device = world.Host.DeviceInfo;
        var body = "\n\n\n---------以下の内容はそのままで---------\n\n" +
                   "Device ： " + device.DeviceModel + "\n" +
                   "OS ： " + device.OperatingSystem + "\n" +
                   "Ver ： " + device.AppVersion + "\n";
        return "mailto:" + world.Settings.SupportMailAddress + "?subject=" + Uri.EscapeDataString(Subject) + "&body=" + Uri.EscapeDataString(body);
    }

    public static void OpenMailer() =>
        ShellKit.OpenAddress(MailLink(GameWorld.Current), Title, NoMailerMessage(GameWorld.Current.Settings.SupportMailAddress));

    /// <summary>Where no mail program opens, the player still learns where to write.</summary>
    public static string NoMailerMessage(string address) => "メールアプリを開けませんでした。\nあて先：" + address;
}
