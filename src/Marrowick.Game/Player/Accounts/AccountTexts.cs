namespace Marrowick.Game.Player;

/// <summary>
/// The player-facing texts of linking and transferring. The games platform of this build is our own account service,
/// whose sign-in window calls it "ゲームアカウント", so every text that names the account says that.
/// </summary>
public static class AccountTexts
{
    public const string AccountName = "ゲームアカウント";

    public const string DataLinkButton = AccountName + "と連携";

    public const string UnlinkTitle = "データ連携解除";
    public const string UnlinkMessage = AccountName + "と\n連携済みです。" + "\n\n連携を解除すると、データの引き継ぎが行えなくなります。";
    public const string UnlinkOk = "連携解除";

    public const string LinkTitle = "データ連携";
    public const string LinkMessage = AccountName + "と\n連携すると、他の端末へデータを引き継ぐことができます。" + "\n\n※異なるOS間での引き継ぎはできません";
    public const string LinkOk = "連携する";

    public const string Cancel = "キャンセル";
    public const string Close = "閉じる";

    public const string LinkFailedTitle = "データ連携失敗";
    public const string UsedAccountMessage = "すでに連携済みのアカウントです。\n\n";
    public const string CheckAccount = "端末の" + AccountName + "をご確認ください。";
    public const string UsedAccountReadFailedMessage = "通信に失敗したため、連携できませんでした。\n\n時間をおいてもう一度お試しください。";

    public const string LinkDoneTitle = "データ連携完了";
    public const string LinkDoneMessage = "データ連携が完了しました。";

    public const string ConfirmTitle = "確認";
    public const string UnlinkDoneMessage = "データ連携を解除しました。";

    public const string TransferMessage = AccountName + "で\nデータの引き継ぎを行います。";
    public const string TransferButton = "引き継ぐ";
    public const string ResetMessage = "データは別の端末に引き継がれています。\n\nこの端末のデータを初期化してください。";
    public const string ResetButton = "初期化する";
    public const string TransferDoneMessage = "データの引き継ぎが完了しました。";
    public const string TransferFailedMessage = "データの引き継ぎができませんでした。\n\n";

    public const string SignInNeededTitle = "サインイン";
    public const string SignInNeededMessage = "データは" + AccountName + "と連携しています。\n\n続けるには" + AccountName + "にサインインしてください。";
    public const string SignInButton = "サインイン";
    public const string SignInFailedMessage = "サインインできませんでした。\n\n" + CheckAccount;
    public const string SignInOtherUserMessage = "連携している" + AccountName + "と異なります。\n\n" + CheckAccount;
}

/// <summary>A dialog to show after an account step: its title and message, with the one "閉じる" button.</summary>
public sealed record AccountNotice(string Title, string Message);
