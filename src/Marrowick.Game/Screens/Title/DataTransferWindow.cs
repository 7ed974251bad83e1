/*
 * Offers two confirmation panels in one window, of which the Open methods make one active at a
 * time. The transfer button closes the window and runs DataLinkFlow.TransferIn in the background,
 * then reports through the separate MessageWindow, raising Transferred first if the transfer
 * succeeded. The reset button runs the action handed to OpenDataResetConfirm and closes the
 * window. Create must supply the message window before a transfer can report its result.
 */
using Marrowick.Engine;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>
/// The title's transfer window: the transfer panel (bring the data in from the games-platform account) and the
/// reset panel (after the data was carried to another device).
/// </summary>
public sealed class DataTransferWindow : InfoWindow
{
    public const string Title = "データ引き継ぎ";

    /// <summary>
    /// Set by OpenDataResetConfirm and cleared by the click that uses it.
    /// </summary>
    private Action? DataResetAction;
    /// <summary>
    /// True from the transfer click until the result dialog has been opened or the work has failed;
    /// clicks in between are ignored.
    /// </summary>
    private bool _transferring;

    public Text DataTransferMessage { get; private set; } = null!;

    public Node DataTransferConfirm { get; private set; } = null!;

    public Node DataResetConfirm { get; private set; } = null!;

    /// <summary>The dialog for the result.</summary>
    public MessageWindow MessageWindow { get; private set; } = null!;

    /// <summary>Raised (game thread) after a transfer in succeeded.</summary>
    public event Action? Transferred;

    public static DataTransferWindow Create(Node parent, MessageWindow messageWindow)
    {
        var window = Create(new DataTransferWindow(), parent, "DataTransferWindow", 640, 620);
        window.MessageWindow = messageWindow;
        return window;
    }

    protected override void BuildContents(Node panel, float width, float height)
    {
        DialogParts.AddTitle(panel, -height / 2 + 14).Value = Title;
        DialogParts.AddCloseButton(panel, width, height, ClickCloseButton);

        DataTransferConfirm = panel.Child("DataTransferConfirm", 0, 0, width, height);
        DataTransferMessage = DataTransferConfirm.AddText("DataTransferMessage", "", 0, -40, width - 100, 260, DialogParts.BodyFontSize);
        DataTransferMessage.ShrinkToFit = true;
        DataTransferMessage.LineSpacing = 1.2f;
        // Positions are measured from the panel's centre: with a height of 620 the button sits at
        // 620 / 2 - 100 = 210, and the title above at -310 + 14 = -296.
        AddWideButton(DataTransferConfirm, "DataTransferButton", DialogParts.OkButtonPath, AccountTexts.TransferButton, 0, height / 2 - 100, 360, ClickDataTransferButton);

        DataResetConfirm = panel.Child("DataResetConfirm", 0, 0, width, height);
        var reset = DataResetConfirm.AddText("DataResetMessage", AccountTexts.ResetMessage, 0, -40, width - 100, 260, DialogParts.BodyFontSize);
        reset.ShrinkToFit = true;
        reset.LineSpacing = 1.2f;
        AddWideButton(DataResetConfirm, "DataResetButton", DialogParts.OkButtonPath, AccountTexts.ResetButton, 0, height / 2 - 100, 360, ClickDataResetButton);
        // Both panels cover the same area, so only one may be active.
        DataResetConfirm.Active = false;
    }

    /// <summary>The title's transfer button: the transfer panel.</summary>
    public void OpenDataTransferConfirm()
    {
        DataTransferConfirm.Active = true;
        DataResetConfirm.Active = false;
        DataTransferMessage.Value = AccountTexts.TransferMessage;
        Open();
    }

    /// <summary>The reset panel; its button runs <paramref name="dataResetAction"/>.</summary>
    public void OpenDataResetConfirm(Action dataResetAction)
    {
        DataResetAction = dataResetAction;
        DataTransferConfirm.Active = false;
        DataResetConfirm.Active = true;
        Open();
    }

    /// <summary>Signs in with the platform when needed and brings the mirrored data in; the result dialog follows.</summary>
    public void ClickDataTransferButton() => Clicked(() =>
    {
        if (_transferring)
        {
            return;
        }

        _transferring = true;
        Close();
        FireAndForget.Run(async () =>
        {
            try
            {
                var notice = await DataLinkFlow.TransferIn();
                // Success is recognised by the message text, so Transferred is raised only when
                // TransferIn returns exactly this constant.
                if (notice.Message == AccountTexts.TransferDoneMessage)
                {
                    Transferred?.Invoke();
                }

                // The same dialog may still be showing something else; waiting keeps the result
                // from replacing it.
                await Wait.Until(() => !MessageWindow.IsShown);
                MessageWindow.Open(notice.Title, notice.Message, AccountTexts.Close, "");
            }
            finally
            {
                // Runs on failure too, so that an exception does not block later transfers.
                _transferring = false;
            }
        }, "DataTransfer");
    });

    public void ClickDataResetButton() => Clicked(() =>
    {
        // Taken and cleared before the call, so one opening runs its action at most once; a
        // further click finds null and just closes.
        var action = DataResetAction;
        DataResetAction = null;
        action?.Invoke();
        Close();
    });
}
