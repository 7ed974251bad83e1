using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Marrowick.Engine;

namespace Marrowick.Content;

/// <summary>
/// The built-in resources (pictures, figures, music and effects), made once per content version and kept as files,
/// so that later starts read them instead of drawing and synthesising them again, and nothing is held in memory
/// beyond what the caller keeps. Each file is checked on reading (header, content version, path, length and a
/// SHA-256 of the bytes); a damaged file, one of another version, or one cut short is made again. When a file
/// cannot be written (a full disk) the made bytes are still returned and the game carries on.
/// </summary>
public sealed class BuiltInCache
{
    private const uint Magic = 0x4342574D; // "MWBC"
    private const ushort FormatVersion = 1;

    private readonly string _folder;
    private readonly string _version;
    private readonly Func<string, byte[]?> _make;
    private readonly ConcurrentDictionary<string, Lock> _gates = new(StringComparer.Ordinal);
    private int _made;

    /// <param name="root">The cache's folder; each content version gets a folder of its own below it.</param>
    /// <param name="make">Makes a resource's bytes, null for an unknown path; by default the content package's generators.</param>
    /// <param name="version">The content version; by default <see cref="ContentPackage.Version"/>.</param>
    public BuiltInCache(string root, Func<string, byte[]?>? make = null, string? version = null)
    {
        _version = version ?? ContentPackage.Version;
        _folder = Path.Combine(root, _version);
        _make = make ?? ContentPackage.MakeBuiltIn;
    }

    /// <summary>How many resources this cache has made (not read from a file).</summary>
    public int Made => Volatile.Read(ref _made);

    /// <summary>The resource's bytes from its file, or made (and written) when there is no good file; null when unknown.</summary>
    public byte[]? Load(string path)
    {
        var file = FileFor(path);
        if (TryRead(file, path) is { } cached)
        {
            return cached;
        }

        // Two threads asking for the same missing resource make it once.
        lock (_gates.GetOrAdd(path, _ => new Lock()))
        {
            return TryRead(file, path) ?? MakeAndKeep(path, file);
        }
    }

    /// <summary>Makes every resource of <paramref name="paths"/> that has no file yet, holding none of them (a worker's job).</summary>
    public void Prepare(IEnumerable<string> paths)
    {
        foreach (var path in paths)
        {
            if (!File.Exists(FileFor(path)))
            {
                _ = Load(path);
            }
        }
    }

    /// <summary>
    /// Removes the folders of other content versions, which nothing reads any more, and temporary files left by
    /// a run that ended while writing.
    /// </summary>
    public void RemoveOtherVersions()
    {
        var root = Path.GetDirectoryName(_folder)!;
        if (!Directory.Exists(root))
        {
            return;
        }

        if (Directory.Exists(_folder))
        {
            foreach (var temporary in Directory.EnumerateFiles(_folder, "*.tmp"))
            {
                // Old enough that no other running game can still be writing it.
                if (File.GetLastWriteTimeUtc(temporary) < DateTime.UtcNow.AddMinutes(-10))
                {
                    File.Delete(temporary);
                }
            }
        }

        foreach (var folder in Directory.EnumerateDirectories(root))
        {
            if (!string.Equals(Path.GetFileName(folder), _version, StringComparison.Ordinal))
            {
                try
                {
                    Directory.Delete(folder, recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"old built-in cache could not be removed: {folder} ({e.Message})");
                }
            }
        }
    }

    /// <summary>The file of a path: the path itself, escaped into one file name.</summary>
    public string FileFor(string path) => Path.Combine(_folder, Uri.EscapeDataString(path) + ".bin");

    private byte[]? MakeAndKeep(string path, string file)
    {
        var started = Stopwatch.GetTimestamp();
        var bytes = _make(path);
        if (bytes is null)
        {
            return null;
        }

        Interlocked.Increment(ref _made);
        try
        {
            Directory.CreateDirectory(_folder);
            var temporary = $"{file}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
            try
            {
                using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(Header(path, bytes));
                    stream.Write(bytes);
                }

                File.Move(temporary, file, overwrite: true);
            }
            finally
            {
                File.Delete(temporary);
            }

            Log.Info($"built-in made: {path} ({Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms, {bytes.Length / 1024} KB)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"built-in made but not kept: {path} ({e.Message})");
        }

        return bytes;
    }

    private byte[] Header(string path, byte[] bytes)
    {
        var version = Encoding.UTF8.GetBytes(_version);
        var name = Encoding.UTF8.GetBytes(path);
        var header = new byte[4 + 2 + 2 + version.Length + 2 + name.Length + 4 + 32];
        var s = header.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(s[6..], (ushort)version.Length);
        version.CopyTo(s[8..]);
        var at = 8 + version.Length;
        BinaryPrimitives.WriteUInt16LittleEndian(s[at..], (ushort)name.Length);
        name.CopyTo(s[(at + 2)..]);
        at += 2 + name.Length;
        BinaryPrimitives.WriteInt32LittleEndian(s[at..], bytes.Length);
        SHA256.HashData(bytes, s[(at + 4)..]);
        return header;
    }

    private byte[]? TryRead(string file, string path)
    {
        byte[]? payload;
        try
        {
            if (!File.Exists(file))
            {
                return null;
            }

            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            payload = ReadPayload(stream, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"built-in cache file could not be read, making it again: {file} ({e.Message})");
            return null;
        }

        if (payload is null)
        {
            Log.Warning($"built-in cache file is damaged or of another content version, making it again: {file}");
        }

        return payload;
    }

    // The header is read on its own so that a clip of several megabytes is read once, into its own array.
    private byte[]? ReadPayload(FileStream stream, string path)
    {
        var expected = Header(path, []);
        var headerLength = expected.Length - 4 - 32;
        if (stream.Length < expected.Length)
        {
            return null;
        }

        var header = new byte[expected.Length];
        stream.ReadExactly(header);
        if (!header.AsSpan(0, headerLength).SequenceEqual(expected.AsSpan(0, headerLength)))
        {
            return null;
        }

        var length = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(headerLength));
        if (length != stream.Length - expected.Length)
        {
            return null;
        }

        var body = GC.AllocateUninitializedArray<byte>(length);
        stream.ReadExactly(body);
        Span<byte> actual = stackalloc byte[32];
        SHA256.HashData(body, actual);
        return actual.SequenceEqual(header.AsSpan(headerLength + 4)) ? body : null;
    }
}
