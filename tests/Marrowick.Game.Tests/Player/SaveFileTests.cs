/*
 * Checks the encrypted save file on a real disk: what a save writes, what a load gives back, and
 * what is left when a file is missing, damaged, foreign or fails half way. Tests that touch files
 * build a PlayerWorld, which becomes GameWorld.Current and gives its own data folder, a fake clock
 * and a log. Saves go either straight through SaveDataManager or through UserStatus.AddCoin, and
 * calling Manager.Init again plays the part of a restart. Coin counts tell one save from the next,
 * so each test's sums show which save a file holds. Faults set on world.Files affect every later
 * call until they are cleared.
 */
using System.Security.Cryptography;
using System.Text;
using Marrowick.Engine;
using Marrowick.Game.Core;
using Marrowick.Game.Player;
using Xunit;

namespace Marrowick.Game.Tests.Player;

public class SaveFileTests
{
    [Fact]
    public void A_first_start_logs_the_missing_file_and_saves_a_new_state()
    {
        // The default constructor would already run Init and then clear the log, so the messages
        // checked here would be gone and the file would already exist.
        using var world = new PlayerWorld(init: false);
        world.Manager.Init();

        Assert.Contains("ファイルが存在しません：" + world.SavePath, world.Log.Messages);
        Assert.Contains("Done [UserDataEntity]", world.Log.Messages);
        Assert.Empty(world.Log.Errors);
        var saved = world.SavedState()!;
        Assert.Equal([1, 2, 3, 4], saved.UserOutsideAreasData.Select(a => a.AreaNumber));
        Assert.All(saved.UserOutsideAreasData, a => Assert.Equal(("", ""), (a.GoodsId, a.CharacterId)));
        Assert.Equal([1, 2, 3, 4], saved.UserHomeAreasData.Select(a => a.AreaNumber));
        Assert.Equal((TutorialType.FirstBoot, "1001", 0), (saved.UserTutorialData!.TutorialType, saved.UserStatusData.SettingBiscuitId, saved.UserStatusData.CoinQuantity));
        // The first login id is the user id followed by the clock's time as year to second:
        // 2021-03-01 03:34:56 gives 20210301033456.
        Assert.Equal(PlayerWorld.UserId + "20210301033456", saved.UserAccountData.FirstLoginUid);
        // A user is signed in, yet a first start writes only the local file and sends nothing to
        // the realtime database.
        Assert.Empty(world.Tree.Writes);
    }

    [Fact]
    public void Save_then_load_gives_an_equal_state_and_a_second_save_replaces_the_first()
    {
        using var world = new PlayerWorld(init: false);
        SaveDataManager.SaveUserData(States.Full(presents: 1));
        // The two states differ in the length of their lists (1 present against 50), so leftovers
        // of the first save would show up in the byte comparison.
        var state = States.Full(histories: 50, presents: 50, album: 30, goods: 60, foods: 60);
        SaveDataManager.SaveUserData(state);

        var loaded = SaveDataManager.LoadUserData()!;
        Assert.Equal(States.Bytes(state), States.Bytes(loaded));
        Assert.Equal("present-0", loaded.UserPresentsData[0].GetId());
        Assert.Contains("Loaded.", world.Log.Messages);
        Assert.False(File.Exists(world.SavePath + SaveDataManager.TemporarySuffix));
    }

    [Theory]
    [InlineData(0, 16)]
    [InlineData(15, 16)]
    [InlineData(16, 32)] // a whole block of padding
    [InlineData(32, 48)]
    public void Encryption_pads_to_the_next_whole_block(int plain, int cipher)
    {
        using var world = new PlayerWorld(init: false);
        // PKCS7 adds 1 to 16 bytes and never none, so the reader can tell how many to strip: 15
        // bytes get 1 and become 16, while 16 bytes get a further 16 and become 32.
        var encrypted = SaveDataManager.AESlize(new byte[plain]);
        Assert.Equal(cipher, encrypted.Length);
        Assert.Equal(new byte[plain], SaveDataManager.DeAESlize(encrypted));
    }

    [Fact]
    public void A_state_whose_stream_fills_whole_blocks_is_saved_one_block_longer()
    {
        // The length at the edge depends on the serialized state, so the test grows one text until
        // it gets there. The loop has no other exit and relies on the stream growing with the
        // text.
        using var world = new PlayerWorld();
        var status = world.Data.UserStatusData;
        // Lengthen one text until the stream is a whole number of blocks.
        for (var id = "1"; ; id += "1")
        {
            status.UpdateHomeCharacter(id);
            if (States.Bytes(world.Data).Length % 16 == 0)
            {
                break;
            }
        }

        SaveDataManager.SaveUserData(world.Data);
        // The file holds the ciphertext and nothing else, so its length is the stream plus one
        // full block of padding. A header or a length field would break this sum.
        Assert.Equal(States.Bytes(world.Data).Length + 16, new FileInfo(world.SavePath).Length);
    }

    [Fact]
    public void Key_and_iv_are_two_consecutive_16_byte_requests_of_one_derivation()
    {
        using var world = new PlayerWorld(init: false);
        var settings = SaveCipherSettings.Default;
#pragma warning disable SYSLIB0060 // the streaming form is the reference being checked against
        using var derive = new Rfc2898DeriveBytes(Encoding.UTF8.GetBytes(settings.Password), Encoding.UTF8.GetBytes(settings.Salt), 1000, HashAlgorithmName.SHA1);
#pragma warning restore SYSLIB0060
        // Each GetBytes call goes on where the last one stopped, so the key is bytes 0 to 15 of
        // the derived stream and the iv bytes 16 to 31. The order of these two calls is part of
        // the file format: swapped, they would give values that cannot read existing saves.
        var key = derive.GetBytes(16);
        var iv = derive.GetBytes(16);
        using var aes = Aes.Create();
        aes.Key = key;
        var plain = Encoding.UTF8.GetBytes("マローウィックのセーブデータ");

        Assert.Equal(aes.EncryptCbc(plain, iv, PaddingMode.PKCS7), SaveDataManager.AESlize(plain));
    }

    [Fact]
    public void The_key_is_derived_once_however_often_files_are_saved_and_loaded()
    {
        using var world = new PlayerWorld();
        // Init has already saved a file by now, so the key exists before the count is taken. The
        // nine operations in the loop must then add nothing to it.
        var before = SaveCipher.DerivationCount;
        for (var i = 0; i < 3; i++)
        {
            SaveDataManager.SaveUserData(world.Data);
            SaveDataManager.LoadUserData();
            SaveDataManager.SaveUserAssetManifest(new UserAssetManifest());
        }

        Assert.Equal(before, SaveCipher.DerivationCount);
    }

    /// <summary>
    /// Each row breaks one rule only: a password of seven characters, a salt of eight, and a
    /// password of eight characters whose last is not ASCII and would take two bytes in UTF-8.
    /// </summary>
    [Theory]
    [InlineData("kP3vRm8", "Wf7zN2xLd")]
    [InlineData("kP3vRm8q", "Wf7zN2xL")]
    [InlineData("kP3vRm8ü", "Wf7zN2xLd")]
    public void Password_and_salt_must_be_eight_and_nine_ascii_characters(string password, string salt) =>
        Assert.Throws<ArgumentException>(() => new SaveCipherSettings(password, salt));

    [Fact]
    public void A_file_one_byte_short_fails_to_load_and_is_kept_aside_not_replaced_silently()
    {
        using var world = new PlayerWorld();
        var written = File.ReadAllBytes(world.SavePath);
        // Without its last byte the ciphertext is no longer a whole number of 16-byte blocks, so
        // it cannot be decrypted at all.
        File.WriteAllBytes(world.SavePath, written[..^1]);

        world.Manager.Init();

        var aside = Assert.Single(Directory.GetFiles(world.DataFolder, "marrowick.bytes" + SaveDataManager.UnreadableSuffix + "*"));
        // The name set aside ends in the clock's time, which is still the world's start because
        // the test never moves the clock.
        Assert.EndsWith(SaveDataManager.UnreadableSuffix + "20210301033456", aside);
        Assert.Equal(written[..^1], File.ReadAllBytes(aside));
        var error = Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(aside, error.Message);
        // A new state took the file's place.
        Assert.NotNull(world.SavedState());
    }

    [Fact]
    public void A_damaged_file_is_recovered_from_the_backup_of_the_save_before()
    {
        using var world = new PlayerWorld();
        var status = UserStatus.GetInstance();
        status.AddCoin(100, true);
        status.AddCoin(20, true); // the backup now holds 100 coins
        var damaged = File.ReadAllBytes(world.SavePath);
        // In CBC a changed byte in the first block garbles that block and one byte of the next,
        // but leaves the padding at the end intact. Decryption therefore succeeds, and the damage
        // has to be noticed when the stream is deserialized.
        damaged[5] ^= 0xFF;
        File.WriteAllBytes(world.SavePath, damaged);
        world.Log.Clear();

        world.Manager.Init();

        Assert.Equal(100, world.Data.UserStatusData.CoinQuantity);
        Assert.Empty(world.Log.Errors);
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Single(Directory.GetFiles(world.DataFolder, "marrowick.bytes" + SaveDataManager.UnreadableSuffix + "*"));

        // The next save must not copy the damaged file over the good backup.
        status.AddCoin(1, true);
        Assert.Equal(100, ReadBackup(world).UserStatusData.CoinQuantity);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_backup_is_the_save_before_with_or_without_hard_links(bool noHardLinks)
    {
        // The saves run 0, 10, 15, 16 and 17 coins, and after each one the backup must hold the
        // number before it. With NoHardLinks set, Link throws, so the same result has to come
        // about without a link.
        using var world = new PlayerWorld();
        world.Files.NoHardLinks = noHardLinks;
        var status = UserStatus.GetInstance();
        status.AddCoin(10, true);
        // A link left by a save that was killed between its steps is replaced, not an obstacle.
        File.WriteAllBytes(world.SavePath + SaveDataManager.BackupSuffix + SaveDataManager.TemporarySuffix, [9]);
        status.AddCoin(5, true);
        var backupBefore = File.ReadAllBytes(world.SavePath + SaveDataManager.BackupSuffix);
        status.AddCoin(1, true);

        Assert.Equal(16, world.SavedState()!.UserStatusData.CoinQuantity);
        Assert.Equal(15, ReadBackup(world).UserStatusData.CoinQuantity);
        // Only the save and its backup may remain. The wildcard would also catch a temporary file
        // of either, including the one planted above.
        Assert.Equal([Path.GetFileName(world.SavePath), Path.GetFileName(world.SavePath) + SaveDataManager.BackupSuffix],
            Directory.GetFiles(world.DataFolder, Path.GetFileName(world.SavePath) + "*").Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The backup is a file of its own: the save after it did not write into it.
        status.AddCoin(1, true);
        Assert.Equal(10, SaveGraphSerializer.Deserialize(SaveDataManager.DeAESlize(backupBefore)) is UserDataEntity b ? b.UserStatusData.CoinQuantity : -1);
        Assert.Equal(16, ReadBackup(world).UserStatusData.CoinQuantity);
    }

    [Fact]
    public void A_missing_file_with_a_backup_left_beside_it_loads_the_backup()
    {
        using var world = new PlayerWorld();
        UserStatus.GetInstance().AddCoin(30, true);
        // This second save leaves 31 coins in the file and 30 in the backup, so loading 30 proves
        // that the backup was read.
        UserStatus.GetInstance().AddCoin(1, true);
        File.Delete(world.SavePath);

        world.Manager.Init();

        Assert.Equal(30, world.Data.UserStatusData.CoinQuantity);
        Assert.Contains("ファイルが存在しません：" + world.SavePath, world.Log.Messages);
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void When_file_and_backup_are_both_unreadable_both_are_kept_aside_and_a_new_state_starts()
    {
        using var world = new PlayerWorld();
        // Init's own save had no earlier file to keep, so it takes a second save for a backup to
        // exist.
        SaveDataManager.SaveUserData(world.Data); // makes a backup
        File.WriteAllBytes(world.SavePath, [1, 2, 3]);
        // The two files are bad in different ways: three bytes are not a whole block, while 32
        // bytes are two whole blocks and are not turned down for their length.
        File.WriteAllBytes(world.SavePath + SaveDataManager.BackupSuffix, new byte[32]);
        UserStatus.GetInstance().GetEntity().AddCoin(50); // not saved: must not survive

        world.Manager.Init();

        Assert.Equal(2, Directory.GetFiles(world.DataFolder, "*" + SaveDataManager.UnreadableSuffix + "*").Length);
        // Two files are set aside, but the failed load is reported as one error.
        Assert.Single(world.Log.Errors);
        Assert.Equal(0, world.Data.UserStatusData.CoinQuantity);
        Assert.NotNull(world.SavedState());
    }

    [Fact]
    public void A_file_of_another_password_is_unreadable_not_taken_for_a_new_player()
    {
        using var world = new PlayerWorld();
        // The file was written under the default settings, and only the later load uses these. The
        // new values keep to the required lengths, so the constructor accepts them.
        world.World.SaveCipherSettings = new SaveCipherSettings("otherPw1", "otherSalt");
        world.Manager.Init();
        Assert.Single(world.Log.Errors);
    }

    [Fact]
    public void The_asset_record_read_as_a_player_save_and_the_reverse_give_none()
    {
        using var world = new PlayerWorld();
        var manifestPath = GameConst.USER_ASSET_MANIFEST_FILE_PATH;
        SaveDataManager.SaveUserAssetManifest(new UserAssetManifest([new UserAssetPath("Prefab/a", "https://x/a")]));
        // Both files are read into memory before either is overwritten; otherwise the second copy
        // would pick up the swapped content. Each still decrypts and deserializes, but to the
        // other type, which gives null and no error.
        var save = File.ReadAllBytes(world.SavePath);
        var manifest = File.ReadAllBytes(manifestPath);
        File.WriteAllBytes(world.SavePath, manifest);
        File.WriteAllBytes(manifestPath, save);

        Assert.Null(SaveDataManager.LoadUserData());
        Assert.Null(SaveDataManager.LoadUserAssetManifest());
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void The_asset_record_round_trips_and_is_none_when_missing()
    {
        using var world = new PlayerWorld();
        Assert.Null(SaveDataManager.LoadUserAssetManifest());
        Assert.Contains("ファイルが存在しません：" + GameConst.USER_ASSET_MANIFEST_FILE_PATH, world.Log.Messages);

        SaveDataManager.SaveUserAssetManifest(new UserAssetManifest([new UserAssetPath("Prefab/a", "https://x/a")]));
        var entry = Assert.Single(SaveDataManager.LoadUserAssetManifest()!.PathList);
        Assert.Equal(("Prefab/a", "https://x/a"), (entry.Path, entry.DownloadPath));
        Assert.Contains("Done [UserAssetManifest]", world.Log.Messages);
    }

    [Fact]
    public void A_save_interrupted_after_the_temporary_file_leaves_the_previous_file_readable()
    {
        using var world = new PlayerWorld();
        UserStatus.GetInstance().GetEntity().AddCoin(70);
        SaveDataManager.SaveUserData(world.Data);
        // The match is on the end of the destination path, so the backup's rename, whose target
        // carries a suffix, still goes through and only the rename onto the save itself fails.
        world.Files.FailMoveOnto = "marrowick.bytes";

        world.Data.UserStatusData.AddCoin(5);
        Assert.Throws<IOException>(() => SaveDataManager.SaveUserData(world.Data));

        Assert.Equal(70, SaveDataManager.LoadUserData()!.UserStatusData.CoinQuantity);
        Assert.False(File.Exists(world.SavePath + SaveDataManager.TemporarySuffix));
    }

    [Fact]
    public void A_failing_local_save_fails_the_store_operation_and_keeps_the_change_in_memory()
    {
        using var world = new PlayerWorld();
        world.Files.FailMoveOnto = "marrowick.bytes";
        // AddCoin does not throw here; the failure is carried by the task. The task is already
        // faulted on return, so the test needs no await, and the 40 coins are not rolled back.
        var task = UserStatus.GetInstance().AddCoin(40, true);
        Assert.True(task.IsFaulted);
        Assert.IsType<IOException>(task.Exception!.InnerException);
        Assert.Equal(40, world.Data.UserStatusData.CoinQuantity);
    }

    [Theory]
    [InlineData("full disk")]
    [InlineData("rename fails")]
    [InlineData("folder flush fails")]
    public void A_save_that_fails_on_the_disk_fails_its_operation_and_leaves_the_last_save_loadable(string fault)
    {
        using var world = new PlayerWorld();
        var status = UserStatus.GetInstance();
        status.AddCoin(70, true);
        // The file now holds 71 coins and the backup 70, so a load that gives 71 came from the
        // save itself and did not fall back.
        status.AddCoin(1, true);
        world.Files.DiskFull = fault == "full disk";
        world.Files.FailMoveOnto = fault == "rename fails" ? "marrowick.bytes" : null;
        world.Files.FailFolderFlush = fault == "folder flush fails";

        var task = status.AddCoin(5, true);

        // A failed save reaches the error watch through the caller's task.
        Assert.IsType<IOException>(task.Exception?.InnerException);
        world.Files.DiskFull = false;
        world.Files.FailMoveOnto = null;
        world.Files.FailFolderFlush = false;
        var loaded = SaveDataManager.LoadUserData()!.UserStatusData.CoinQuantity;
        // A folder flush fails after the rename: the new save may be in place, only not known to last.
        int[] expected = fault == "folder flush fails" ? [71, 76] : [71];
        Assert.Contains(loaded, expected);
        // The full disk leaves half a file behind before it throws, so this also checks that a
        // failed save removes its own partial file.
        Assert.False(File.Exists(world.SavePath + SaveDataManager.TemporarySuffix));
        Assert.Empty(Directory.GetFiles(world.DataFolder, "*" + SaveDataManager.UnreadableSuffix + "*"));
    }

    [Fact]
    public void A_backup_that_is_a_second_name_of_the_save_is_dropped_at_load_and_made_a_copy_again_by_the_next_save()
    {
        using var world = new PlayerWorld();
        var status = UserStatus.GetInstance();
        status.AddCoin(10, true);
        status.AddCoin(5, true);
        // What a save stopped between its last two steps leaves: the backup is the save under another name.
        var backup = world.SavePath + SaveDataManager.BackupSuffix;
        File.Delete(backup);
        // A return value of 0 means that the link was made; from here both names lead to one
        // inode.
        Assert.Equal(0, Posix.link(world.SavePath, backup));

        world.Manager.Init();

        Assert.Equal(15, world.Data.UserStatusData.CoinQuantity);
        Assert.False(File.Exists(backup));
        Assert.Contains(world.Log.Messages, m => m.StartsWith("バックアップがセーブデータと同じファイルだったため", StringComparison.Ordinal));
        Assert.Empty(world.Log.Errors);

        status.AddCoin(1, true);
        Assert.Equal(15, ReadBackup(world).UserStatusData.CoinQuantity);
        var files = SaveFileSystem.Instance;
        // One link means that no other name shares the save's file. Were the backup still the same
        // inode, a write in place to one would change both, and there would be no earlier state to
        // go back to.
        Assert.Equal(1u, files.Identify(world.SavePath)!.Value.Links);
        Assert.NotEqual(files.Identify(world.SavePath)!.Value.Inode, files.Identify(backup)!.Value.Inode);
    }

    /// <summary>
    /// Decodes the backup straight from the disk, because LoadUserData would prefer the main file
    /// and may move files aside. It throws if the backup is missing or holds something other than a
    /// player state.
    /// </summary>
    private static UserDataEntity ReadBackup(PlayerWorld world) =>
        (UserDataEntity)SaveGraphSerializer.Deserialize(SaveDataManager.DeAESlize(File.ReadAllBytes(world.SavePath + SaveDataManager.BackupSuffix)))!;
}
