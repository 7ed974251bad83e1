using Microsoft.Data.Sqlite;

namespace Marrowick.Backend.Operator;

/// <summary>Copies of the SQLite database through SQLite's online backup, which reads one consistent snapshot while the server writes.</summary>
public static class SqliteBackup
{
    public const string DatabaseFile = "backend.db";

    /// <summary>Where a restore keeps the database it replaced.</summary>
    public const string ReplacedFile = "backend.db.before-restore";

    private static readonly string[] Tables = ["tree_nodes", "tree_users", "documents", "users", "platform_accounts"];

    /// <summary>Copies the data folder's database to <paramref name="target"/> (replaced only once the copy is complete and checked); its size.</summary>
    public static long Backup(string dataFolder, string target)
    {
        var source = Path.Combine(dataFolder, DatabaseFile);
        if (!File.Exists(source))
        {
            throw new InvalidOperationException($"there is no database at {source}");
        }

        var partial = target + ".partial";
        File.Delete(partial);
        try
        {
            Copy(Connect(source, SqliteOpenMode.ReadWrite), partial);
            Check(partial);
            File.Move(partial, target, true);
        }
        finally
        {
            File.Delete(partial);
        }

        return new FileInfo(target).Length;
    }

    /// <summary>
    /// Replaces the data folder's database with a checked backup; the database it replaces is kept beside it. The
    /// caller holds the folder alone, so no server has the database open.
    /// </summary>
    public static void Restore(string backup, string dataFolder)
    {
        if (!File.Exists(backup))
        {
            throw new InvalidOperationException($"there is no file {backup}");
        }

        Check(backup);
        var database = Path.Combine(dataFolder, DatabaseFile);
        if (File.Exists(database))
        {
            var replaced = Path.Combine(dataFolder, ReplacedFile);
            File.Delete(replaced);
            Copy(Connect(database, SqliteOpenMode.ReadWrite), replaced);
        }
        else
        {
            CreatePrivate(database);
        }

        Copy(Connect(backup, SqliteOpenMode.ReadOnly), database, keepJournal: true);
    }

    private static SqliteConnection Connect(string path, SqliteOpenMode mode) =>
        new(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString());

    private static void Copy(SqliteConnection from, string to, bool keepJournal = false)
    {
        if (!File.Exists(to))
        {
            CreatePrivate(to);
        }

        using (from)
        using (var into = Connect(to, SqliteOpenMode.ReadWrite))
        {
            from.Open();
            into.Open();
            from.BackupDatabase(into);
            if (!keepJournal)
            {
                // A backup is one self-contained file, without a write-ahead log beside it.
                using var journal = into.CreateCommand();
                journal.CommandText = "PRAGMA journal_mode=DELETE";
                journal.ExecuteNonQuery();
            }
        }
    }

    /// <summary>Refuses a file that is not a sound database of this server.</summary>
    private static void Check(string path)
    {
        using var connection = Connect(path, SqliteOpenMode.ReadOnly);
        try
        {
            connection.Open();
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA quick_check";
            if (check.ExecuteScalar() as string != "ok")
            {
                throw new InvalidOperationException($"{path} is damaged (SQLite's quick_check failed)");
            }

            using var tables = connection.CreateCommand();
            tables.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name IN (" + string.Join(", ", Tables.Select(t => "'" + t + "'")) + ")";
            if (Convert.ToInt32(tables.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) != Tables.Length)
            {
                throw new InvalidOperationException($"{path} is not a Marrowick backend database");
            }
        }
        catch (SqliteException e)
        {
            throw new InvalidOperationException($"{path} is not a readable SQLite database ({e.Message.TrimEnd('.')})", e);
        }
    }

    private static void CreatePrivate(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using var created = new FileStream(path, options);
    }
}
