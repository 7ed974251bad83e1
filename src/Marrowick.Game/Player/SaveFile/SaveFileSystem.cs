using System.Runtime.InteropServices;

namespace Marrowick.Game.Player;

/// <summary>The few file operations the save files need, so that tests can make one of them fail.</summary>
internal interface ISaveFileSystem
{
    bool Exists(string path);

    byte[] ReadAll(string path);

    /// <summary>Creates or truncates the file, writes the bytes and flushes them to the disk before returning.</summary>
    void WriteDurably(string path, byte[] bytes);

    /// <summary>Writes the bytes over an existing file's own (keeping its blocks), trims it to them and flushes.</summary>
    void OverwriteDurably(string path, byte[] bytes);

    /// <summary>
    /// A second name for an existing file (a hard link); <paramref name="newName"/> must not exist. Throws
    /// <see cref="IOException"/> where the file system has no hard links.
    /// </summary>
    void Link(string existing, string newName);

    /// <summary>Renames; an existing destination is replaced in one step.</summary>
    void Move(string source, string destination);

    void Delete(string path);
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

    public void WriteDurably(string path, byte[] bytes)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, ChunkBytes);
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

    public void Link(string existing, string newName)
    {
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("hard links are not used on Windows");
        }

        if (HardLink.link(existing, newName) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw new IOException($"link {existing} → {newName} failed: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
        }
    }

    public void Move(string source, string destination) => File.Move(source, destination, overwrite: true);

    public void Delete(string path) => File.Delete(path);
}

internal static class HardLink
{
    // POSIX link(2); .NET has symbolic links only. Strings go as UTF-8 on Unix.
    [DllImport("libc", SetLastError = true)]
    internal static extern int link(string existing, string newName);
}
