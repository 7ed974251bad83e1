/*
 * Runs the sign-in and data-link flows against fakes and checks what they leave behind in four
 * places: the notice returned, the log, the in-memory state and save file, and the tree that holds
 * the mirrors. Each test first builds a PlayerWorld, which installs itself as GameWorld.Current,
 * so it must exist before the static ServerAuth and DataLinkFlow calls are made. A link or
 * transfer signs in to the platform, reads the mirror under UserData/ plus the signed-in uid, and
 * only then changes the state. Later calls in a test build on the sign-in left by earlier ones, so
 * their order matters.
 */
using Marrowick.Game.Core;
using Marrowick.Game.Platform;
using Marrowick.Game.Player;
using Xunit;

namespace Marrowick.Game.Tests.Player;

/// <summary>Sign-in, linking, unlinking and transfer over the fakes.</summary>
public sealed class AccountTests
{
    /// <summary>
    /// The uid the fakes give a player whose platform code is "code-1"; likewise "code-7" gives
    /// "platform-code-7" in the last test.
    /// </summary>
    private const string PlatformUid = "platform-code-1";

    [Fact]
    public async Task Anonymous_sign_in_records_the_user_and_a_failure_is_an_error_line()
    {
        using var w = new PlayerWorld();
        Assert.True(await ServerAuth.AuthAnonymously());
        Assert.Equal(PlayerWorld.UserId, ServerAuth.LoginUser!.UserId);
        Assert.Equal(AuthAccountType.NoAuth, ServerAuth.LoginUserAccountType);
        Assert.Contains($"User signed in successfully:  ({PlayerWorld.UserId})", w.Log.Messages);

        // An exception from the auth service must come back as false plus one error line holding
        // its message, and must not reach the caller.
        w.Auth.SignInFailure = new IOException("refused");
        Assert.False(await ServerAuth.AuthAnonymously());
        Assert.Equal(["SignInAnonymouslyAsync encountered an error: refused"], w.Log.Errors);
    }

    [Fact]
    public async Task A_refused_or_cancelled_platform_window_is_a_refusal_without_an_error_line()
    {
        using var w = new PlayerWorld();
        // One setting serves both calls below: the configured result stays in place after it is
        // used.
        w.GamesPlatform.NextResult = PlatformAuthResult.Failure("キャンセルされました");
        Assert.False(await ServerAuth.SignInPlayGamesAsync());
        // Null means there is no notice to show, which keeps a closed window apart from a link
        // that was tried and failed.
        Assert.Null(await DataLinkFlow.DataLinkAndroid());
        Assert.Contains("Playgames authenticate error", w.Log.Messages);
        Assert.Contains("GooglePlayGames認証に失敗しました", w.Log.Messages);
        Assert.Empty(w.Log.Errors);
        // The flow has to stop before the platform code is exchanged for a server credential.
        Assert.Empty(w.Auth.CredentialSignIns);
        Assert.Equal(AuthAccountType.NoAuth, w.Data.UserAccountData.AuthAccountType);
    }

    [Fact]
    public async Task Linking_an_account_that_holds_data_or_cannot_be_checked_changes_nothing()
    {
        using var w = new PlayerWorld();
        // Any data already under the uid this sign-in will produce makes the link a refusal, even
        // a document this small.
        w.Tree.Set("UserData/" + PlatformUid, """{"UserStatus":{"coin_quantity":5}}""");
        var used = await DataLinkFlow.DataLinkAndroid();
        Assert.Equal(new AccountNotice("データ連携失敗", "すでに連携済みのアカウントです。\n\n端末のゲームアカウントをご確認ください。"), used);

        // The mend: a failed read is not "unused", or the link could overwrite another player's mirror.
        w.Tree.Delete("UserData/" + PlatformUid);
        w.Tree.FailReads = true;
        // DataLink is called directly because the first attempt has already signed in; only the
        // mirror check runs again.
        var failed = await DataLinkFlow.DataLink(AuthAccountType.GooglePlayGames);
        Assert.Equal(new AccountNotice("データ連携失敗", "通信に失敗したため、連携できませんでした。\n\n時間をおいてもう一度お試しください。"), failed);
        Assert.Contains(w.Log.Entries, e => e.Level == Marrowick.Engine.LogLevel.Warning && e.Message.StartsWith("エラー", StringComparison.Ordinal));
        Assert.Equal(AuthAccountType.NoAuth, w.Data.UserAccountData.AuthAccountType);
        // The test's own Set and Delete are not recorded in Writes, so an entry here could only
        // come from the link itself.
        Assert.Empty(w.Tree.Writes);
    }

    [Fact]
    public async Task A_link_uploads_twice_an_unlink_removes_the_mirror_first_and_a_relink_needs_no_new_sign_in()
    {
        using var w = new PlayerWorld();
        var done = await DataLinkFlow.DataLinkAndroid();
        Assert.Equal(new AccountNotice("データ連携完了", "データ連携が完了しました。"), done);
        Assert.Equal(AuthAccountType.GooglePlayGames, ServerAuth.LoginUserAccountType);
        Assert.Equal(PlatformUid, w.Data.UserAccountData.DataLinkUid);
        Assert.Equal(["UserData/" + PlatformUid, "UserData/" + PlatformUid], w.Tree.Writes.Select(x => x.Path));
        Assert.All(w.Tree.Writes, x => Assert.NotNull(x.Json));
        Assert.Equal(PlatformUid, w.SavedState()!.UserAccountData.DataLinkUid);
        // The stamp is compared after a trip through its text form, so the mirror and the memory
        // must agree on the same moment.
        Assert.Equal(
            w.Data.UserAccountData.DataTransferredAt,
            Converter.ParseStringTime(System.Text.Json.Nodes.JsonNode.Parse(w.Tree.Get("UserData/" + PlatformUid + "/UserAccount")!)!["data_transferred_at"]!.GetValue<string>()));

        w.Tree.Writes.Clear();
        var unlinked = await DataLinkFlow.ResetDataLink();
        Assert.Equal(new AccountNotice("確認", "データ連携を解除しました。"), unlinked);
        // A deletion is recorded as a write with null text. It must be the sole entry: an upload
        // after it would bring the mirror back.
        Assert.Equal([("UserData/" + PlatformUid, (string?)null)], w.Tree.Writes);
        Assert.Equal(AuthAccountType.NoAuth, w.SavedState()!.UserAccountData.AuthAccountType);
        // Unlinking resets the saved state but keeps the server login, which is why the relink
        // below opens no second platform window.
        Assert.Equal(AuthAccountType.GooglePlayGames, ServerAuth.LoginUserAccountType);

        // This succeeds only because the unlink removed the mirror; a remaining one would be
        // refused as already linked.
        Assert.Equal("データ連携完了", (await DataLinkFlow.DataLinkAndroid())!.Title);
        Assert.Equal(1, w.GamesPlatform.AuthenticateCount);
    }

    [Fact]
    public async Task Transfer_signs_in_first_and_adopts_only_the_signed_in_users_mirror()
    {
        using var w = new PlayerWorld();
        var failed = new AccountNotice("確認", "データの引き継ぎができませんでした。\n\n端末のゲームアカウントをご確認ください。");

        // Refused sign-in, no data, another user's, unparsable: all the same failure, nothing changed.
        w.GamesPlatform.NextResult = PlatformAuthResult.Failure("cancelled");
        Assert.Equal(failed, await DataLinkFlow.TransferIn());
        Assert.Contains("GooglePlayGames認証：失敗", w.Log.Messages);
        w.GamesPlatform.NextResult = PlatformAuthResult.Success("code-1", "hana");
        Assert.Equal(failed, await DataLinkFlow.TransferIn());
        // The refused attempt made no credential sign-in and the accepted one made one, although
        // both returned the same notice.
        Assert.Single(w.Auth.CredentialSignIns);
        // The full state carries "link-uid" as its link uid, which differs from the uid it is
        // stored under, so it counts as another user's.
        var other = States.Full();
        w.Tree.Set("UserData/" + PlatformUid, other.ToJson());
        Assert.Equal(failed, await DataLinkFlow.TransferIn());
        w.Tree.Set("UserData/" + PlatformUid, "[1,2]");
        Assert.Equal(failed, await DataLinkFlow.TransferIn());
        Assert.Equal(AuthAccountType.NoAuth, w.Data.UserAccountData.AuthAccountType);

        // The signed-in user's own mirror comes in, with a new transfer time written back.
        var mine = States.Full();
        // The old stamp lies three days before the start, so the expected start plus five minutes
        // can only come from the transfer itself.
        mine.UserAccountData.UpdateDataTransfer(AuthAccountType.GooglePlayGames, PlatformUid, PlayerWorld.Start.AddDays(-3));
        w.Tree.Set("UserData/" + PlatformUid, mine.ToJson());
        w.Clock.AdvanceMinutes(5);
        Assert.Equal(new AccountNotice("確認", "データの引き継ぎが完了しました。"), await DataLinkFlow.TransferIn());
        Assert.Equal(1234, w.Data.UserStatusData.CoinQuantity);
        Assert.Equal(PlayerWorld.Start.AddMinutes(5), w.Data.UserAccountData.DataTransferredAt);
        Assert.Equal(1234, w.SavedState()!.UserStatusData.CoinQuantity);
        // Four transfers have run since the accepted sign-in, and all of them reused it.
        Assert.Single(w.Auth.CredentialSignIns);
    }

    [Fact]
    public async Task A_linked_state_whose_platform_sign_in_is_not_kept_asks_for_it_and_accepts_only_the_linked_user()
    {
        using var w = new PlayerWorld();
        Assert.False(DataLinkFlow.NeedsPlatformSignIn());
        // The link is written straight into the state with no platform sign-in behind it, as after
        // a restart that did not keep the session.
        w.Data.UserAccountData.UpdateDataTransfer(AuthAccountType.GooglePlayGames, "platform-code-7", PlayerWorld.Start);
        Assert.True(DataLinkFlow.NeedsPlatformSignIn());

        // The fake's default sign-in yields a uid other than "platform-code-7", so it succeeds on
        // the platform and is still turned down.
        Assert.Equal(AccountTexts.SignInOtherUserMessage, (await DataLinkFlow.RestorePlatformSignIn())!.Message);
        w.GamesPlatform.NextResult = PlatformAuthResult.Failure("cancelled");
        Assert.Equal(AccountTexts.SignInFailedMessage, (await DataLinkFlow.RestorePlatformSignIn())!.Message);
        w.GamesPlatform.NextResult = PlatformAuthResult.Success("code-7", "hana");
        // Null is the success answer here: the uid matches the link and there is nothing to tell
        // the player.
        Assert.Null(await DataLinkFlow.RestorePlatformSignIn());
        Assert.False(DataLinkFlow.NeedsPlatformSignIn());
    }
}
