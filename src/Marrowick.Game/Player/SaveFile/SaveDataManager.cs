using System.Globalization;
using System.Security.Cryptography;
using Marrowick.Engine;
using Marrowick.Game.Core;

namespace Marrowick.Game.Player;

/// <summary>
/// The encrypted local files: the player save and the record of downloaded asset bundles. Each file is the
/// AES ciphertext of one object graph and nothing else.
/// </summary>
/// <remarks>
/// A save never rewrites the file in place: the new content goes to a temporary file in the same folder and is
/// flushed to the disk, the previous file becomes the backup by a second name (a hard link renamed over the old
/// backup, so the backup is never a half-copied file), the temporary file is then renamed over the old one, and
/// the folder is flushed. Nothing is ever written into a file that another name still leads to. At every moment,
/// power cuts included, the save path holds a whole save. A file that cannot be decrypted or read is
/// never deleted: the backup is tried, and what cannot be read is moved aside under a time-stamped name.
/// </remarks>
public static class SaveDataManager
{
    public const string TemporarySuffix = ".tmp";
    public const string BackupSuffix = ".bak";
    public const string UnreadableSuffix = ".unreadable-";

    // Game code saves from the main thread only, but a continuation that lands elsewhere must not share the
    // temporary file with a save in progress.
    private static readonly Lock FileGate = new();

    public static void SaveUserData(UserDataEntity data) => Save(GameConst.USER_DATA_FILE_PATH, data);

    /// <summary>The player state of the save file, or none when there is no file or it holds something else.</summary>
    public static UserDataEntity? LoadUserData() => Load<UserDataEntity>(GameConst.USER_DATA_FILE_PATH, reportAsError: true);

    public static void SaveUserAssetManifest(UserAssetManifest data) => Save(GameConst.USER_ASSET_MANIFEST_FILE_PATH, data);

    /// <summary>
    /// The asset record, or none. An unreadable record costs only a fresh download check, so it is reported as a
    /// warning rather than sending the player back to the title.
    /// </summary>
    public static UserAssetManifest? LoadUserAssetManifest() => Load<UserAssetManifest>(GameConst.USER_ASSET_MANIFEST_FILE_PATH, reportAsError: false);

    public static byte[] AESlize(byte[] bytes) => Cipher.AESlize(bytes);

    public static byte[] DeAESlize(byte[] bytes) => Cipher.DeAESlize(bytes);

    private static SaveCipher Cipher => SaveCipher.For(GameWorld.Current.SaveCipherSettings);

    private static ISaveFileSystem Files => GameWorld.Current.SaveFiles;

    private static void Save(string path, object data)
    {
        var ciphertext = AESlize(SaveGraphSerializer.Serialize(data));
        WriteReplacing(path, ciphertext);
        Log.Info("Done [" + data.GetType().Name + "]");
    }

    private static void WriteReplacing(string path, byte[] bytes)
    {
        var files = Files;
        var temporary = path + TemporarySuffix;
        lock (FileGate)
        {
            WriteReplacing(files, path, temporary, bytes);
        }
    }

    private static void WriteReplacing(ISaveFileSystem files, string path, string temporary, byte[] bytes)
    {
        try
        {
            var hadFile = files.Exists(path);
            var backup = path + BackupSuffix;
            if (hadFile && files.Exists(backup) && HasOneName(files, backup))
            {
                // While the last save is whole, the one before it is not needed: its file becomes the new one and is
                // written over in place, which the disk does far faster than making a file and freeing the old one.
                // Only a file no other name leads to: written over while it was also the save, it would tear the
                // only copy.
                files.Move(backup, temporary);
                files.OverwriteDurably(temporary, bytes);
            }
            else
            {
                // Without the last save (moved aside as damaged) the backup is the only good copy, and a backup
                // that is also the save is the last save: both stay, and the new save gets a file of its own.
                TryDelete(files, temporary);
                files.WriteNewDurably(temporary, bytes);
            }

            if (hadFile)
            {
                KeepAsBackup(files, path);
            }

            files.Move(temporary, path);
            // Renames live in the folder, not in the files: until it is flushed a power cut can undo them.
            files.FlushFolder(FolderOf(path));
        }
        catch
        {
            TryDelete(files, temporary);
            throw;
        }
    }

    // Certain only where the system can say how many names the file has; otherwise the file is not reused.
    private static bool HasOneName(ISaveFileSystem files, string path) => files.Identify(path) is { Links: 1 };

    private static bool SameFile(ISaveFileSystem files, string a, string b) =>
        files.Identify(a) is { } first && files.Identify(b) is { } second
        && (first.Device, first.Inode) == (second.Device, second.Inode);

    private static string FolderOf(string path) => Path.GetDirectoryName(Path.GetFullPath(path))!;

    // Renames and links only: copying would write the backup's bytes anew, and a crash during the copy would
    // leave a partial backup exactly when the next load might need it.
    private static void KeepAsBackup(ISaveFileSystem files, string path)
    {
        var backup = path + BackupSuffix;
        var link = backup + TemporarySuffix;
        TryDelete(files, link); // left by a save that was stopped between its steps
        try
        {
            files.Link(path, link);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            // No hard links on this file system: the file itself becomes the backup. Until the rename that
            // follows, the last save is reachable only as the backup, which a load falls back to.
            files.Move(path, backup);
            return;
        }

        files.Move(link, backup);
    }

    /// <summary>
    /// Before a load: what a stopped save left is made to last, so that the state loaded now is not undone by a
    /// later power cut; and a backup that is only a second name of the save (a save stopped between its last
    /// two steps) is dropped, so that the next save makes it a copy of its own again.
    /// </summary>
    private static void Settle(ISaveFileSystem files, string path)
    {
        var backup = path + BackupSuffix;
        try
        {
            if (files.Exists(path) && files.Exists(backup) && SameFile(files, path, backup))
            {
                files.Delete(backup);
                Log.Info("バックアップがセーブデータと同じファイルだったため、バックアップの名前を外しました：" + backup);
            }

            files.FlushFolder(FolderOf(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only folder still loads; its next save reports the failure.
            Log.Info($"セーブデータのフォルダを整えられませんでした：{e.Message}");
        }
    }

    private static T? Load<T>(string path, bool reportAsError) where T : class
    {
        var files = Files;
        Settle(files, path);
        Exception? mainError = null;
        if (files.Exists(path))
        {
            try
            {
                var root = ReadFile(path);
                Log.Info("Loaded.");
                return root as T;
            }
            catch (Exception e) when (IsUnreadable(e))
            {
                mainError = e;
            }
        }
        else
        {
            Log.Info("ファイルが存在しません：" + path);
        }

        var backup = path + BackupSuffix;
        if (!files.Exists(backup))
        {
            if (mainError is not null)
            {
                var aside = MoveAside(files, path);
                Report(reportAsError, $"ファイルを読み込めませんでした（{mainError.Message}）。{aside} に退避して、新しいデータで始めます");
            }

            return null;
        }

        try
        {
            var root = ReadFile(backup);
            if (mainError is not null)
            {
                // Out of the way, so the next save does not copy it over the good backup.
                var aside = MoveAside(files, path);
                Log.Warning($"ファイルを読み込めなかったため（{mainError.Message}）、バックアップから読み込みました。読めなかったファイル：{aside}");
            }
            else
            {
                Log.Info("バックアップから読み込みました：" + backup);
            }

            Log.Info("Loaded.");
            return root as T;
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            var asides = new List<string>();
            if (mainError is not null)
            {
                asides.Add(MoveAside(files, path));
            }

            asides.Add(MoveAside(files, backup));
            var what = mainError is null ? "バックアップを読み込めませんでした" : "ファイルもバックアップも読み込めませんでした";
            Report(reportAsError,
                $"{what}（{(mainError ?? e).Message}）。{string.Join("、", asides)} に退避して、新しいデータで始めます");
            return null;
        }
    }

    private static object? ReadFile(string path)
    {
        var ciphertext = Files.ReadAll(path);
        var root = SaveGraphSerializer.Deserialize(DeAESlize(ciphertext));
        if (root is UserDataEntity data)
        {
            try
            {
                data.CheckComplete();
            }
            catch (FormatException e)
            {
                throw new SaveDataFormatException(e.Message, e);
            }
        }

        return root;
    }

    // Damage to the content; a failing disk or missing permission is not a reason to move a file aside.
    private static bool IsUnreadable(Exception e) => e is CryptographicException or SaveDataFormatException;

    private static string MoveAside(ISaveFileSystem files, string path)
    {
        var stamp = GameWorld.Current.Host.Clock.UtcNow.ToString(Converter.ID_TIME_FORMAT, CultureInfo.InvariantCulture);
        var aside = path + UnreadableSuffix + stamp;
        for (var n = 2; files.Exists(aside); n++)
        {
            aside = path + UnreadableSuffix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        files.Move(path, aside);
        return aside;
    }

    private static void Report(bool asError, string message)
    {
        if (asError)
        {
            Log.Error(message);
        }
        else
        {
            Log.Warning(message);
        }
    }

    private static void TryDelete(ISaveFileSystem files, string path)
    {
        try
        {
            if (files.Exists(path))
            {
                files.Delete(path);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
