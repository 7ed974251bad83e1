namespace Marrowick.Backend.Operator;

/// <summary>
/// A lock file in the data folder: every running server holds it shared, and a restore needs it alone, so that a
/// database is never replaced under a server that has it open.
/// </summary>
public sealed class DatabaseLock : IDisposable
{
    public const string FileName = "backend.lock";

    private readonly FileStream stream;

    private DatabaseLock(FileStream stream) => this.stream = stream;

    /// <summary>Held by a running server; any number of servers may hold it together.</summary>
    public static DatabaseLock Share(string folder) => new(Open(folder, FileShare.ReadWrite));

    /// <summary>Held while nothing else may use the folder; null when a server holds it.</summary>
    public static DatabaseLock? TryAlone(string folder)
    {
        try
        {
            return new DatabaseLock(Open(folder, FileShare.None));
        }
        catch (IOException)
        {
            return null;
        }
    }

    // .NET takes an advisory flock for the share mode: shared for ReadWrite, exclusive for None.
    private static FileStream Open(string folder, FileShare share)
    {
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = share };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        return new FileStream(Path.Combine(folder, FileName), options);
    }

    public void Dispose() => stream.Dispose();
}
