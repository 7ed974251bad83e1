using System.Runtime.InteropServices;

namespace Marrowick.Game.Player;

/// <summary>Which file a name leads to, and how many names that file has.</summary>
internal readonly record struct SaveFileIdentity(ulong Device, ulong Inode, uint Links);

/// <summary>The few file operations the save files need, so that tests can make one of them fail.</summary>
internal interface ISaveFileSystem
{
    bool Exists(string path);

    byte[] ReadAll(string path);

    /// <summary>
    /// Makes a new file under a name that must not exist, writes the bytes and flushes them to the disk before
    /// returning. A new file, never an old one truncated: that one may still be reachable by another name.
    /// </summary>
    void WriteNewDurably(string path, byte[] bytes);

    /// <summary>Writes the bytes over an existing file's own (keeping its blocks), trims it to them and flushes.</summary>
    void OverwriteDurably(string path, byte[] bytes);

    /// <summary>The file a name leads to, or none where this system cannot tell (then nothing is written in place).</summary>
    SaveFileIdentity? Identify(string path);

    /// <summary>
    /// A second name for an existing file (a hard link); <paramref name="newName"/> must not exist. Throws
    /// <see cref="IOException"/> where the file system has no hard links.
    /// </summary>
    void Link(string existing, string newName);

    /// <summary>Renames; an existing destination is replaced in one step.</summary>
    void Move(string source, string destination);

    void Delete(string path);

    /// <summary>
    /// Makes the folder's renames, links and deletions so far survive a power cut. Where renames are written
    /// through already (Windows), nothing is left to do.
    /// </summary>
    void FlushFolder(string folder);
}

internal sealed class SaveFileSystem : ISaveFileSystem
{
    private const int ChunkBytes = 4096;

    public static SaveFileSystem Instance { get; } = new();

    public bool Exists(string path) => File.Exists(path);

    public byte[] ReadAll(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkBytes);
        using var buffer = new MemoryStream();
        var chunk = new byte[ChunkBytes];
        int read;
        while ((read = file.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    public void WriteNewDurably(string path, byte[] bytes)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, ChunkBytes);
        file.Write(bytes, 0, bytes.Length);
        file.Flush(flushToDisk: true);
    }

    public void OverwriteDurably(string path, byte[] bytes)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.None, ChunkBytes);
        file.Write(bytes, 0, bytes.Length);
        file.SetLength(bytes.Length);
        file.Flush(flushToDisk: true);
    }

    public SaveFileIdentity? Identify(string path) => OperatingSystem.IsLinux() ? Posix.Identify(path) : null;

    public void Link(string existing, string newName)
    {
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("hard links are not used on Windows");
        }

        if (Posix.link(existing, newName) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw new IOException($"link {existing} → {newName} failed: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
        }
    }

    public void Move(string source, string destination)
    {
        if (OperatingSystem.IsWindows())
        {
            // Returns only once the rename is on the disk, which is what a folder flush gives elsewhere.
            const uint ReplaceExisting = 0x1, WriteThrough = 0x8;
            if (!WindowsFiles.MoveFileExW(source, destination, ReplaceExisting | WriteThrough))
            {
                var error = Marshal.GetLastPInvokeError();
                throw new IOException($"rename {source} → {destination} failed: {Marshal.GetPInvokeErrorMessage(error)}", error);
            }

            return;
        }

        File.Move(source, destination, overwrite: true);
    }

    public void Delete(string path) => File.Delete(path);

    public void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        Posix.FlushFolder(folder);
    }
}

internal static class Posix
{
    // POSIX link(2); .NET has symbolic links only. Strings go as UTF-8 on Unix.
    [DllImport("libc", SetLastError = true)]
    internal static extern int link(string existing, string newName);

    [DllImport("libc", SetLastError = true)]
    private static extern int open(string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int fcntl(int fd, int command, int argument);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    // statx(2) rather than stat(2): its record has one layout on every Linux architecture.
    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);

    /// <summary>fsync(2) of the folder itself: a file's own flush does not carry the names that lead to it.</summary>
    internal static void FlushFolder(string folder)
    {
        var fd = open(folder, 0); // O_RDONLY: a folder opens for reading only
        if (fd < 0)
        {
            throw Failure("open", folder);
        }

        try
        {
            // macOS's fsync leaves the drive's own cache; F_FULLFSYNC empties it.
            const int FullFsync = 51;
            if (OperatingSystem.IsMacOS() && fcntl(fd, FullFsync, 0) == 0)
            {
                return;
            }

            if (fsync(fd) != 0)
            {
                throw Failure("fsync", folder);
            }
        }
        finally
        {
            close(fd);
        }
    }

    internal static SaveFileIdentity? Identify(string path)
    {
        const int AtCurrentFolder = -100, NoFollow = 0x100;
        const uint WantLinks = 0x4, WantInode = 0x100;
        var buffer = new byte[256];
        try
        {
            if (statx(AtCurrentFolder, path, NoFollow, WantLinks | WantInode, buffer) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                const int NoSuchFile = 2;
                throw errno == NoSuchFile
                    ? new FileNotFoundException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}", path)
                    : new IOException($"statx {path} failed: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
            }
        }
        catch (EntryPointNotFoundException)
        {
            return null; // a C library older than statx
        }

        uint At(int offset) => BitConverter.ToUInt32(buffer, offset);
        if ((At(0) & (WantLinks | WantInode)) != (WantLinks | WantInode))
        {
            return null;
        }

        var device = ((ulong)At(136) << 32) | At(140);
        return new SaveFileIdentity(device, BitConverter.ToUInt64(buffer, 32), At(16));
    }

    private static IOException Failure(string call, string path)
    {
        var errno = Marshal.GetLastPInvokeError();
        return new IOException($"{call} {path} failed: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
    }
}

internal static class WindowsFiles
{
    [DllImport("kernel32", SetLastError = true, CharSet = CharSet.Unicode)]
    [return: MarshalAs(UnmanagedType.Bool)]
    internal static extern bool MoveFileExW(string existing, string newName, uint flags);
}
