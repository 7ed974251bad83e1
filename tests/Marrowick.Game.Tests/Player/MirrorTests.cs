/*
 * Checks how UserDataManager keeps three copies of the player state in step: the one in memory,
 * the save file and the mirror in the realtime database. A change goes to memory first, then to
 * the file, then, for a linked account, to the mirror as one whole document. Transfers run the
 * other way: the mirror is read, checked against the uid, installed, stamped, saved and uploaded
 * again. Each test owns a PlayerWorld, whose Link alters only the memory, so a mirror exists only
 * after an upload or a direct Tree.Set.
 */
using System.Text.Json.Nodes;
using Marrowick.Game.Core;
using Marrowick.Game.Player;
using Xunit;

namespace Marrowick.Game.Tests.Player;

public class MirrorTests
{
    /// <summary>
    /// An upload needs all three flags. The first row asks for a server save on a linked account
    /// but no local save, and neither the file nor the mirror is touched; the last row saves
    /// locally and skips the upload because there is no link.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, false, false)]
    [InlineData(false, false, true, false, false)]
    [InlineData(true, false, true, true, false)]
    [InlineData(true, true, true, true, true)]
    [InlineData(true, true, false, true, false)]
    public async Task Save_levels(bool isLocalSave, bool isServerSave, bool linked, bool fileWritten, bool uploaded)
    {
        using var world = new PlayerWorld();
        if (linked)
        {
            world.Link();
        }

        // Init has already written files, so the count is compared with this baseline and not with
        // zero.
        var writes = world.Files.Writes;
        world.Data.UserStatusData.AddCoin(9);
        await world.Manager.UpdateUserStatusData(world.Data.UserStatusData, isLocalSave, isServerSave);

        Assert.Equal(fileWritten, world.Files.Writes > writes);
        // The nine coins are in memory in every row; the file shows them only if it was rewritten,
        // and otherwise still holds the zero from Init.
        Assert.Equal(fileWritten ? 9 : 0, world.SavedState()!.UserStatusData.CoinQuantity);
        Assert.Equal(uploaded, world.Tree.Writes.Count > 0);
    }

    [Fact]
    public async Task An_unlinked_upload_logs_its_line_and_completes()
    {
        using var world = new PlayerWorld();
        // With no link there is no uid to build a path from; the upload logs that and returns
        // normally, so callers need no check of their own.
        await world.Manager.UploadToServer();
        Assert.Contains("uid取得できなかったため、アップロードを中断します", world.Log.Messages);
        Assert.Empty(world.Tree.Writes);
    }

    [Fact]
    public async Task A_linked_coin_change_rewrites_the_file_then_replaces_the_whole_document()
    {
        using var world = new PlayerWorld();
        world.Link();
        world.Tree.Set(world.MirrorPath, """{"Stale":{"a":1},"UserStatus":{"coin_quantity":999}}""");

        await UserStatus.GetInstance().AddCoin(300, true);

        // The balance is read from the save file at the moment the upload starts. One entry of 300
        // proves both a single upload and that the file came first.
        Assert.Equal([300], world.Realtime.SavedCoinsAtWrite); // the file already held the change
        var (path, json) = Assert.Single(world.Tree.Writes);
        Assert.Equal("UserData/" + PlayerWorld.UserId, path);
        Assert.Equal(world.Data.ToJson(), json);
        var mirror = JsonNode.Parse(world.Tree.Get(world.MirrorPath)!)!.AsObject();
        // The old key is gone, so the upload replaces the document and does not merge into it.
        Assert.False(mirror.ContainsKey("Stale"));
        Assert.Equal(300, (int)mirror["UserStatus"]!["coin_quantity"]!);
    }

    [Fact]
    public async Task A_failed_upload_fails_the_operation_but_leaves_the_local_file_current()
    {
        using var world = new PlayerWorld();
        world.Link();
        world.Tree.FailWrites = true;
        // The upload error reaches the caller, but the file was written before it, so the 25 coins
        // survive.
        await Assert.ThrowsAsync<IOException>(() => UserStatus.GetInstance().AddCoin(25, true));
        Assert.Equal(25, world.SavedState()!.UserStatusData.CoinQuantity);
    }

    [Fact]
    public async Task Changes_happen_before_the_first_yield_so_overlapping_saves_keep_call_order()
    {
        using var world = new PlayerWorld();
        world.Link();
        // Uploads now stop at a gate inside the fake, which leaves both saves unfinished while the
        // state is inspected.
        world.Realtime.Hold = true;

        var first = UserStatus.GetInstance().AddCoin(10, true);
        var second = UserGoods.GetInstance().AddQuantity("2001", 3, true);

        Assert.False(first.IsCompleted);
        // Both changes are visible although neither call was awaited: the memory is updated before
        // the first wait. Moving a change behind an await would break this.
        Assert.Equal((10, 3), (world.Data.UserStatusData.CoinQuantity, UserGoods.GetInstance().GetQuantity("2001")));
        Assert.Equal(2, world.Realtime.PendingWrites);
        world.Realtime.Release();
        await Task.WhenAll(first, second);
        // The first document was turned into text before the goods changed, so the second write
        // has to land last for the goods to be in the mirror.
        Assert.Contains("\"goods_id\":\"2001\"", world.Tree.Get(world.MirrorPath));
    }

    [Fact]
    public async Task Removing_the_mirror()
    {
        using var world = new PlayerWorld();
        // Without a link the deletion has no path to act on, so it logs its line and completes.
        await world.Manager.DeleteServerData();
        Assert.Contains("データベース参照を取得できなかったため、データ削除を中断します", world.Log.Messages);

        world.Link();
        // The upload puts a mirror in place, so the null below shows a real deletion.
        await world.Manager.UploadToServer();
        await world.Manager.DeleteServerData();
        Assert.Null(world.Tree.Get(world.MirrorPath));
    }

    [Fact]
    public async Task A_transfer_in_installs_the_mirrored_state_stamps_the_time_saves_and_uploads()
    {
        using var world = new PlayerWorld();
        var mirrored = States.Full(presents: 0);
        // The link uid must equal the uid passed to the load or the document is refused; the old
        // 2020 stamp makes the new one easy to tell apart.
        mirrored.UserAccountData.UpdateDataTransfer(AuthAccountType.GooglePlayGames, PlayerWorld.UserId, new DateTime(2020, 5, 5, 5, 5, 5));
        // The realtime database keeps no empty arrays: the empty present box comes back absent.
        var document = JsonNode.Parse(mirrored.ToJson())!.AsObject();
        document.Remove("UserPresents");
        world.Tree.Set(world.MirrorPath, document.ToJsonString());
        world.Clock.AdvanceMinutes(10);
        // Starts as null so that a callback that never ran differs from one that reported false.
        bool? outcome = null;

        await world.Manager.LoadUserDataFromServer(PlayerWorld.UserId, ok => outcome = ok);

        Assert.True(outcome);
        Assert.Contains("データ引き継ぎ成功", world.Log.Messages);
        var now = PlayerWorld.Start.AddMinutes(10);
        Assert.Equal((1234, now), (world.Data.UserStatusData.CoinQuantity, world.Data.UserAccountData.DataTransferredAt));
        Assert.Empty(world.Data.UserPresentsData);
        // Memory, file and mirror must carry the same new stamp, because IsAfterDataTransfer
        // compares the local time with the mirror's.
        Assert.Equal(now, world.SavedState()!.UserAccountData.DataTransferredAt);
        Assert.Equal(Converter.ToStringTime(now), (string)JsonNode.Parse(world.Tree.Get(world.MirrorPath)!)!["UserAccount"]!["data_transferred_at"]!);
        Assert.Equal(AuthAccountType.GooglePlayGames, world.Manager.GetUserAuthAccountType());
    }

    public enum TransferFailure { ReadFails, NoValue, DoesNotParse, OtherUser, NoAccount }

    /// <summary>
    /// A failed read and a missing document have log lines of their own; the three documents that
    /// exist but cannot be adopted share one.
    /// </summary>
    [Theory]
    [InlineData(TransferFailure.ReadFails, "エラー")]
    [InlineData(TransferFailure.NoValue, "データがありません")]
    [InlineData(TransferFailure.DoesNotParse, "データ引き継ぎ失敗")]
    [InlineData(TransferFailure.OtherUser, "データ引き継ぎ失敗")]
    [InlineData(TransferFailure.NoAccount, "データ引き継ぎ失敗")]
    public async Task A_transfer_that_fails_reports_false_and_leaves_the_state_alone(TransferFailure failure, string line)
    {
        using var world = new PlayerWorld();
        var before = world.Data;
        var other = States.Full();
        other.UserAccountData.UpdateDataTransfer(AuthAccountType.GooglePlayGames, "someone-else", PlayerWorld.Start);
        // NoValue has no case because the tree starts with nothing at the mirror path.
        switch (failure)
        {
            case TransferFailure.ReadFails:
                world.Tree.FailReads = true;
                break;
            case TransferFailure.DoesNotParse:
                world.Tree.Set(world.MirrorPath, """{"UserStatus":{"coin_quantity":"many"},"UserAccount":{}}""");
                break;
            case TransferFailure.OtherUser:
                world.Tree.Set(world.MirrorPath, other.ToJson());
                break;
            case TransferFailure.NoAccount:
                // Well-formed JSON, but with no UserAccount there is no link uid to compare, so it
                // cannot be adopted.
                world.Tree.Set(world.MirrorPath, """{"UserStatus":{"coin_quantity":5}}""");
                break;
        }

        var writes = world.Files.Writes;
        // A list catches a callback that runs twice, which a single variable would hide.
        var outcomes = new List<bool>();
        await world.Manager.LoadUserDataFromServer(PlayerWorld.UserId, outcomes.Add);

        Assert.Equal([false], outcomes);
        Assert.Contains(line, world.Log.Messages);
        // The very same object must still be installed; an equal copy would mean the state had
        // been replaced.
        Assert.Same(before, world.Data);
        Assert.Equal(writes, world.Files.Writes);
        // Entries with null text are deletions, so this rules out uploads only.
        Assert.DoesNotContain(world.Tree.Writes, w => w.Json is not null);
    }

    [Fact]
    public async Task A_transfer_without_a_callback_still_completes()
    {
        using var world = new PlayerWorld();
        // The empty tree leads to the failure path, where a null callback must be tolerated.
        await world.Manager.LoadUserDataFromServer(PlayerWorld.UserId, null);
        Assert.Contains("データがありません", world.Log.Messages);
    }

    [Fact]
    public async Task After_a_transfer_to_another_device_the_old_one_sees_a_different_time()
    {
        using var world = new PlayerWorld();
        world.Link();
        // Uploads the state, so the mirror and the memory start with the same transfer time and
        // the first check is false.
        await world.Manager.SaveData(true);
        Assert.False(await world.Manager.IsAfterDataTransfer());

        // Device B carries the data in a minute later and rewrites the mirror with its own time.
        var mirror = JsonNode.Parse(world.Tree.Get(world.MirrorPath)!)!;
        mirror["UserAccount"]!["data_transferred_at"] = Converter.ToStringTime(PlayerWorld.Start.AddMinutes(1));
        world.Tree.Set(world.MirrorPath, mirror.ToJsonString());
        Assert.True(await world.Manager.IsAfterDataTransfer());

        // A read that fails, or a mirror that is missing as further down, gives false: only a time
        // that was read and differs counts as a transfer elsewhere.
        world.Tree.FailReads = true;
        Assert.False(await world.Manager.IsAfterDataTransfer());
        Assert.Contains("エラー", world.Log.Messages);

        world.Tree.FailReads = false;
        world.Tree.Delete(world.MirrorPath);
        Assert.False(await world.Manager.IsAfterDataTransfer());
        Assert.Contains("データがありません", world.Log.Messages);
    }

    [Fact]
    public async Task The_day_change_empties_the_residents_satiety_in_the_file_not_the_mirror()
    {
        using var world = new PlayerWorld();
        world.Link();
        // Saves and uploads the 7 first, so the file and the mirror both hold it before the day
        // changes.
        await UserStatus.GetInstance().UpdateHomeCharacterSatiety(7, true);

        world.Manager.DateUpdated();

        Assert.Equal(0, world.Data.UserStatusData.HomeCharacterSatiety);
        Assert.Equal(0, world.SavedState()!.UserStatusData.HomeCharacterSatiety);
        // The mirror keeps the 7 until a later upload, since the day change saves to the file
        // alone.
        Assert.Equal(7, (int)JsonNode.Parse(world.Tree.Get(world.MirrorPath)!)!["UserStatus"]!["home_character_satiety"]!);
    }

    [Fact]
    public async Task A_reset_saves_a_new_unlinked_state_and_leaves_the_mirror()
    {
        using var world = new PlayerWorld();
        world.Link();
        await UserStatus.GetInstance().AddCoin(80, true);
        var mirror = world.Tree.Get(world.MirrorPath);

        world.Manager.ResetUserData();

        Assert.Equal((0, AuthAccountType.NoAuth), (world.Data.UserStatusData.CoinQuantity, world.Manager.GetUserAuthAccountType()));
        // The new state has no link, so there is no reference to the mirror any more, though the
        // document itself stays.
        Assert.Null(world.Manager.UserRootReference());
        Assert.Equal(0, world.SavedState()!.UserStatusData.CoinQuantity);
        Assert.Equal(mirror, world.Tree.Get(world.MirrorPath));
    }

    [Fact]
    public async Task Tutorial_progress()
    {
        using var world = new PlayerWorld();
        // Stores a state without a tutorial record and loads it through Init, the way a save
        // lacking that record would arrive.
        SaveDataManager.SaveUserData(UserDataEntity.FromJson("""{"UserStatus":{},"UserAccount":{}}"""));
        world.Manager.Init();
        Assert.Null(world.Data.UserTutorialData);
        // This getter also changes the state: finding no record, it creates one at FirstBoot,
        // which is why the null above turns non-null below.
        Assert.Equal(TutorialType.FirstBoot, world.Manager.GetUserTutorialType());
        Assert.NotNull(world.Data.UserTutorialData);

        var writes = world.Files.Writes;
        // With local save off the progress moves in memory only, and the server flag alone writes
        // nothing.
        await world.Manager.UpdateUserTutorial(TutorialType.EndTutorial, false, true);
        Assert.Equal(TutorialType.EndTutorial, world.Manager.GetUserTutorialType());
        Assert.Equal(writes, world.Files.Writes);

        await world.Manager.UpdateUserTutorial(TutorialType.EndTutorial, true, true);
        Assert.Equal(TutorialType.EndTutorial, world.SavedState()!.UserTutorialData!.TutorialType);
    }

    /// <summary>
    /// GetData must throw before Init, so a caller that runs too early stops there and does not
    /// carry on with a null or empty state.
    /// </summary>
    [Fact]
    public void The_state_is_not_there_before_init()
    {
        using var world = new PlayerWorld(init: false);
        Assert.Throws<InvalidOperationException>(() => world.Manager.GetData());
    }
}
