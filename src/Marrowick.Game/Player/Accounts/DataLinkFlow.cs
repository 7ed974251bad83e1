using Marrowick.Engine;
using Marrowick.Game.Core;

namespace Marrowick.Game.Player;

/// <summary>
/// The account steps behind the settings and transfer windows: linking the player state to the signed-in
/// games-platform user, undoing it, and bringing a mirrored state in. Each answers with the dialog to show.
/// </summary>
public static class DataLinkFlow
{
    /// <summary>
    /// Links the state to the signed-in user unless that user's mirror already holds data. A read that fails
    /// refuses too: linking on could overwrite another player's mirror.
    /// </summary>
    public static async Task<AccountNotice> DataLink(AuthAccountType authAccountType)
    {
        var uid = ServerAuth.LoginUser?.UserId ?? "";
        var used = await IsUsedAccount(uid);
        if (used is null)
        {
            return new AccountNotice(AccountTexts.LinkFailedTitle, AccountTexts.UsedAccountReadFailedMessage);
        }

        if (used.Value)
        {
            var check = authAccountType switch
            {
                // Either stored account type is linked through the desktop's one account service.
                AuthAccountType.GameCenter or AuthAccountType.GooglePlayGames => AccountTexts.CheckAccount,
                _ => "",
            };
            return new AccountNotice(AccountTexts.LinkFailedTitle, AccountTexts.UsedAccountMessage + check);
        }

        await UserAccount.GetInstance().SetDataLinkAccount(authAccountType, uid, TimeService.GetInstance().GetServerTime());
        await UserDataManager.GetInstance().UploadToServer();
        return new AccountNotice(AccountTexts.LinkDoneTitle, AccountTexts.LinkDoneMessage);
    }

    /// <summary>Whether "UserData"/uid holds a value; null when it could not be read.</summary>
    public static async Task<bool?> IsUsedAccount(string uid)
    {
        try
        {
            return await GameWorld.Current.Platform.Realtime.GetJsonAsync(UserDataManager.USER_DATA_ROOT + "/" + uid) is not null;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Warning("エラー：連携先のデータを確認できませんでした：" + e.Message);
            return null;
        }
    }

    /// <summary>Removes the mirror first, then clears the link (local save). The sign-in stays as it is.</summary>
    public static async Task<AccountNotice> ResetDataLink()
    {
        await UserDataManager.GetInstance().DeleteServerData();
        await UserAccount.GetInstance().ResetAccoount();
        return new AccountNotice(AccountTexts.ConfirmTitle, AccountTexts.UnlinkDoneMessage);
    }

    /// <summary>
    /// The link button's step after its question: signs in with the games platform unless already signed in so,
    /// then links. Null when the sign-in was refused (the window shows nothing but closes its indicator).
    /// </summary>
    public static async Task<AccountNotice?> DataLinkAndroid()
    {
        if (ServerAuth.LoginUserAccountType == AuthAccountType.GooglePlayGames)
        {
            return await DataLink(AuthAccountType.GooglePlayGames);
        }

        if (!await ServerAuth.SignInPlayGamesAsync())
        {
            Log.Info("GooglePlayGames認証に失敗しました");
            return null;
        }

        Log.Info("GooglePlayGames認証成功、サーバーにユーザデータをアップロードします");
        Log.Info("uid : " + ServerAuth.LoginUser?.UserId);
        return await DataLink(AuthAccountType.GooglePlayGames);
    }

    /// <summary>Transfer in: signs in with the games platform unless already signed in so, then adopts the mirror.</summary>
    public static async Task<AccountNotice> TransferIn()
    {
        if (ServerAuth.LoginUserAccountType != AuthAccountType.GooglePlayGames)
        {
            if (!await ServerAuth.SignInPlayGamesAsync())
            {
                Log.Info("GooglePlayGames認証：失敗");
                return OpenResult(false, AccountTexts.CheckAccount);
            }

            Log.Info("GooglePlayGames認証：成功");
        }

        var success = false;
        await UserDataManager.GetInstance().LoadUserDataFromServer(ServerAuth.LoginUser?.UserId ?? "", ok => success = ok);
        return OpenResult(success, AccountTexts.CheckAccount);
    }

    /// <summary>The transfer's result dialog.</summary>
    public static AccountNotice OpenResult(bool isSuccess, string errorMessage)
    {
        if (isSuccess)
        {
            Log.Info(AccountTexts.TransferDoneMessage);
            return new AccountNotice(AccountTexts.ConfirmTitle, AccountTexts.TransferDoneMessage);
        }

        return new AccountNotice(AccountTexts.ConfirmTitle, AccountTexts.TransferFailedMessage + errorMessage);
    }

    /// <summary>
    /// Whether a linked state's platform user still has a sign-in kept on this installation. Without one every
    /// mirrored save would be refused, so the title asks for the platform sign-in first.
    /// </summary>
    public static bool NeedsPlatformSignIn()
    {
        var account = UserAccount.GetInstance().GetEntity();
        return account.AuthAccountType != AuthAccountType.NoAuth &&
               !GameWorld.Current.Platform.Auth.HoldsSession(account.DataLinkUid);
    }

    /// <summary>
    /// Signs in with the games platform for a linked state whose sign-in was lost. Null when it worked with the
    /// linked user; otherwise the dialog to show.
    /// </summary>
    public static async Task<AccountNotice?> RestorePlatformSignIn()
    {
        if (!await ServerAuth.SignInPlayGamesAsync())
        {
            return new AccountNotice(AccountTexts.SignInNeededTitle, AccountTexts.SignInFailedMessage);
        }

        return ServerAuth.LoginUser?.UserId == UserAccount.GetInstance().GetEntity().DataLinkUid
            ? null
            : new AccountNotice(AccountTexts.SignInNeededTitle, AccountTexts.SignInOtherUserMessage);
    }
}
