using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>The terms agreement asked once at a first start.</summary>
public sealed class AgreeTermsWindow : InfoWindow
{
    public const string Title = "利用規約";
    public const string Message = "ゲームを始める前に、\n利用規約をお読みください。\n\n同意いただける場合は\n「同意する」を押してください。";

    private const float Width = 640f;
    private const float Height = 700f;
    private const float ButtonsY = 190f;

    /// <summary>Where the window's title and its agree button are drawn, in canvas units (the window tests click there).</summary>
    public static readonly Rect TitleBox = new(GameEngine.CanvasWidth / 2 - 192, GameEngine.CanvasHeight / 2 - Height / 2 + 14 - 4 - 35, 384, 70);

    public static readonly Rect AgreeButtonBox = new(
        GameEngine.CanvasWidth / 2 + DialogParts.ButtonWidth / 2 + 20 - DialogParts.ButtonWidth / 2,
        GameEngine.CanvasHeight / 2 + ButtonsY - DialogParts.ButtonHeight / 2,
        DialogParts.ButtonWidth,
        DialogParts.ButtonHeight);

    private Action? afterAgreeAction;
    private bool _agreeing;

    public ScrollWindow TermsWindow { get; private set; } = null!;

    public static AgreeTermsWindow Create(Node parent, ScrollWindow termsWindow)
    {
        var window = Create(new AgreeTermsWindow(), parent, "AgreeTermsWindow", Width, Height);
        window.TermsWindow = termsWindow;
        return window;
    }

    protected override void BuildContents(Node panel, float width, float height)
    {
        DialogParts.AddTitle(panel, -height / 2 + 14).Value = Title;
        var message = panel.AddText("MessageText", Message, 0, -140, width - 100, 200, DialogParts.BodyFontSize);
        message.ShrinkToFit = true;
        message.LineSpacing = 1.2f;
        AddWideButton(panel, "TermsButton", "Textures/UI/button_cream", "利用規約を読む", 0, 30, 360, ClickTermsButton);
        var agree = DialogParts.AddButton(panel, "AgreeButton", DialogParts.OkButtonPath, DialogParts.ButtonWidth / 2 + 20, ButtonsY, ClickAgreeButton);
        agree.Label()!.Value = "同意する";
        var no = DialogParts.AddButton(panel, "NoAgreeButton", DialogParts.CancelButtonPath, -DialogParts.ButtonWidth / 2 - 20, ButtonsY, ClickNoAgreeButton);
        no.Label()!.Value = "同意しない";
        DialogParts.AddCloseButton(panel, width, height, ClickCloseButton);
    }

    public void Open(Action? afterAgreeAction)
    {
        this.afterAgreeAction = afterAgreeAction;
        _agreeing = false;
        Open();
    }

    public void ClickTermsButton() => Clicked(TermsWindow.OpenTermsOfService);

    /// <summary>Records the agreement (awaiting the save) before the window closes.</summary>
    public void ClickAgreeButton() => Clicked(() =>
    {
        if (_agreeing)
        {
            return;
        }

        _agreeing = true;
        FireAndForget.Run(async () =>
        {
            await UserDataManager.GetInstance().UpdateUserTutorial(TutorialType.Prologue, true, true);
            Close();
        }, "AgreeTerms");
    });

    /// <summary>Declining quits the game; the next start asks again.</summary>
    public void ClickNoAgreeButton() => Clicked(() =>
    {
        afterAgreeAction = null;
        GameWorld.Current.Host.Shell.Quit();
    });

    /// <summary>The remembered step runs after the close as well; the progress stays at the first start, so the next start asks again.</summary>
    public override void CloseAction()
    {
        var action = afterAgreeAction;
        afterAgreeAction = null;
        action?.Invoke();
    }
}
