using Microsoft.Win32.SafeHandles;

namespace Marrowick.Backend;

/// <summary>
/// One process per data folder: an exclusive operating-system lock on a file in the folder, held for the run.
/// The lock goes with its process, so one left by a killed process never blocks the next start; the file itself
/// stays and holds nothing.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The game's lock in its data folder.</summary>
    public const string GameFileName = "game.lock";

    /// <summary>The backend's lock in the folder <c>serve</c> keeps its data in.</summary>
    public const string ServeFileName = "serve.lock";

    private readonly SafeFileHandle _handle;

    private DataFolderLock(SafeFileHandle handle, string path)
    {
        _handle = handle;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>
    /// Takes the lock on <paramref name="fileName"/> in <paramref name="folder"/> (made if missing), or throws
    /// <see cref="DataFolderLockException"/>: held by another process, or the file cannot be made or opened.
    /// </summary>
    public static DataFolderLock Take(string folder, string fileName)
    {
        var path = Path.Combine(Path.GetFullPath(folder), fileName);
        try
        {
            Directory.CreateDirectory(folder);
            // Opened for reading only, so a folder that is read-only but already holds the file still locks.
            // FileShare.None is the lock: flock(LOCK_EX) on Unix, a sharing lock on Windows.
            var handle = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None);
            return new DataFolderLock(handle, path);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new DataFolderLockException(folder, path, heldElsewhere: true, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderLockException(folder, path, heldElsewhere: false, e);
        }
    }

    public void Dispose() => _handle.Dispose();

    // Unix gives the errno of a lock that would block (Linux 11, macOS 35); Windows a sharing or lock violation.
    private static bool IsHeldElsewhere(IOException e) =>
        e.GetType() == typeof(IOException)
        && (OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult == (OperatingSystem.IsMacOS() ? 35 : 11));
}

/// <summary>The data folder's lock could not be taken.</summary>
public sealed class DataFolderLockException(string folder, string lockFile, bool heldElsewhere, Exception inner)
    : IOException(
        heldElsewhere
            ? $"the data folder {Path.GetFullPath(folder)} is in use by another running process (it holds {lockFile})"
            : $"the lock file {lockFile} cannot be made or opened: {inner.Message}",
        inner)
{
    public string Folder { get; } = Path.GetFullPath(folder);

    public string LockFile { get; } = lockFile;

    /// <summary>True when another process holds the lock; false when the file could not be made or opened.</summary>
    public bool HeldElsewhere { get; } = heldElsewhere;
}
