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
    private readonly Func<string, Stream, bool> _write;
    private readonly ConcurrentDictionary<string, Lock> _gates = new(StringComparer.Ordinal);
    private int _made;

    /// <param name="root">The cache's folder; each content version gets a folder of its own below it.</param>
    /// <param name="make">Makes a resource's bytes, null for an unknown path; by default the content package's generators.</param>
    /// <param name="version">The content version; by default <see cref="ContentPackage.Version"/>.</param>
    /// <param name="write">
    /// Writes the bytes <paramref name="make"/> gives to a stream, false for an unknown path; by default the
    /// content package's (which streams music), or <paramref name="make"/>'s bytes when that is given.
    /// </param>
    public BuiltInCache(string root, Func<string, byte[]?>? make = null, string? version = null, Func<string, Stream, bool>? write = null)
    {
        _version = version ?? ContentPackage.Version;
        _folder = Path.Combine(root, _version);
        _make = make ?? ContentPackage.MakeBuiltIn;
        _write = write ?? (make is null ? ContentPackage.WriteBuiltIn : (path, output) => WriteMade(make, path, output));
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
            if (TryRead(file, path) is { } made)
            {
                return made;
            }

            // Made straight into its file and read back, so that a clip is never held twice over while made.
            return MakeAndKeep(path, file) switch
            {
                Kept.Yes => TryRead(file, path) ?? _make(path),
                Kept.Unknown => null,
                _ => MadeInMemory(path),
            };
        }
    }

    /// <summary>
    /// The resource's bytes as a seekable stream over its checked file, made (and written) first when there is no
    /// good file; null when unknown. The file is checked a block at a time, so a clip is never held whole in memory;
    /// where the file cannot be written, the made bytes are streamed from memory.
    /// </summary>
    public Stream? OpenRead(string path)
    {
        var file = FileFor(path);
        if (TryOpen(file, path) is { } cached)
        {
            return cached;
        }

        lock (_gates.GetOrAdd(path, _ => new Lock()))
        {
            if (TryOpen(file, path) is { } made)
            {
                return made;
            }

            return MakeAndKeep(path, file) switch
            {
                Kept.Yes => TryOpen(file, path) ?? Wrap(_make(path)),
                Kept.Unknown => null,
                _ => Wrap(MadeInMemory(path)),
            };
        }

        static MemoryStream? Wrap(byte[]? bytes) => bytes is null ? null : new MemoryStream(bytes, writable: false);
    }

    /// <summary>
    /// Makes every resource of <paramref name="paths"/> that has no file yet straight into its file, one at a time,
    /// holding none of them (a worker's job).
    /// </summary>
    public void Prepare(IEnumerable<string> paths)
    {
        foreach (var path in paths)
        {
            var file = FileFor(path);
            if (File.Exists(file))
            {
                continue;
            }

            lock (_gates.GetOrAdd(path, _ => new Lock()))
            {
                if (!File.Exists(file))
                {
                    _ = MakeAndKeep(path, file);
                }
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

    private enum Kept
    {
        Yes,
        Unknown,
        NotWritten,
    }

    private Kept MakeAndKeep(string path, string file)
    {
        var started = Stopwatch.GetTimestamp();
        long length;
        try
        {
            Directory.CreateDirectory(_folder);
            var temporary = $"{file}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
            try
            {
                using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    // The length and hash are known only once the bytes are written: room is kept for them.
                    var header = Header(path, 0, default);
                    stream.Write(header);
                    using var hashing = new HashingStream(stream);
                    if (!_write(path, hashing))
                    {
                        return Kept.Unknown;
                    }

                    Interlocked.Increment(ref _made);
                    length = hashing.Length;
                    stream.Position = 0;
                    stream.Write(Header(path, checked((int)length), hashing.Hash()));
                }

                File.Move(temporary, file, overwrite: true);
            }
            finally
            {
                File.Delete(temporary);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"built-in could not be kept: {path} ({e.Message})");
            return Kept.NotWritten;
        }

        Log.Info($"built-in made: {path} ({Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms, {length / 1024} KB)");
        return Kept.Yes;
    }

    /// <summary>When the file cannot be written (a full disk), the bytes are made in memory and the game carries on.</summary>
    private byte[]? MadeInMemory(string path)
    {
        var bytes = _make(path);
        if (bytes is not null)
        {
            Interlocked.Increment(ref _made);
        }

        return bytes;
    }

    private static bool WriteMade(Func<string, byte[]?> make, string path, Stream output)
    {
        if (make(path) is not { } bytes)
        {
            return false;
        }

        output.Write(bytes);
        return true;
    }

    private byte[] Header(string path, int length, ReadOnlySpan<byte> sha256)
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
        BinaryPrimitives.WriteInt32LittleEndian(s[at..], length);
        sha256.CopyTo(s[(at + 4)..]);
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

    private Stream? TryOpen(string file, string path)
    {
        FileStream? stream = null;
        try
        {
            if (!File.Exists(file))
            {
                return null;
            }

            // Delete sharing: a file made again meanwhile replaces this one's name, not what is being read.
            stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, bufferSize: 1);
            if (CheckedPayload(stream, path) is { } start)
            {
                stream.Position = start;
                var payload = new FileSegment(stream, start);
                stream = null;
                return payload;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"built-in cache file could not be read, making it again: {file} ({e.Message})");
            return null;
        }
        finally
        {
            stream?.Dispose();
        }

        Log.Warning($"built-in cache file is damaged or of another content version, making it again: {file}");
        return null;
    }

    // Where the payload starts when the header matches and the bytes hash right; read in blocks, none kept.
    private long? CheckedPayload(FileStream stream, string path)
    {
        if (ReadHeader(stream, path) is not { } header)
        {
            return null;
        }

        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var block = System.Buffers.ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            int read;
            while ((read = stream.Read(block)) > 0)
            {
                hash.AppendData(block, 0, read);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(block);
        }

        Span<byte> actual = stackalloc byte[32];
        hash.GetHashAndReset(actual);
        return actual.SequenceEqual(header.Sha256) ? header.Size : null;
    }

    // The header is read on its own so that a clip of several megabytes is read once, into its own array.
    private byte[]? ReadPayload(FileStream stream, string path)
    {
        if (ReadHeader(stream, path) is not { } header)
        {
            return null;
        }

        var body = GC.AllocateUninitializedArray<byte>(header.Length);
        stream.ReadExactly(body);
        Span<byte> actual = stackalloc byte[32];
        SHA256.HashData(body, actual);
        return actual.SequenceEqual(header.Sha256) ? body : null;
    }

    // The file's header when it is this version's and path's and the payload's length is the file's rest.
    private (int Size, int Length, byte[] Sha256)? ReadHeader(FileStream stream, string path)
    {
        var expected = Header(path, 0, default);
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
        return length == stream.Length - expected.Length ? (expected.Length, length, header[(headerLength + 4)..]) : null;
    }
}

/// <summary>Passes writes on to a stream, counting them and hashing them with SHA-256 on the way.</summary>
internal sealed class HashingStream(Stream inner) : Stream
{
    private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private long _length;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => _length;

    public override long Position
    {
        get => _length;
        set => throw new NotSupportedException();
    }

    public byte[] Hash() => _hash.GetHashAndReset();

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        _hash.AppendData(buffer);
        inner.Write(buffer);
        _length += buffer.Length;
    }

    public override void WriteByte(byte value) => Write([value]);

    public override void Flush() => inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _hash.Dispose();
        }

        base.Dispose(disposing);
    }
}

/// <summary>The rest of a file from a given offset, as a read-only seekable stream of its own (position 0 at the offset).</summary>
internal sealed class FileSegment(FileStream file, long start) : Stream
{
    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => file.Length - start;

    public override long Position
    {
        get => file.Position - start;
        set => file.Position = start + value;
    }

    public override int Read(byte[] buffer, int offset, int count) => file.Read(buffer, offset, count);

    public override int Read(Span<byte> buffer) => file.Read(buffer);

    public override long Seek(long offset, SeekOrigin origin) => origin switch
    {
        SeekOrigin.Begin => file.Seek(start + offset, SeekOrigin.Begin) - start,
        SeekOrigin.Current => file.Seek(offset, SeekOrigin.Current) - start,
        _ => file.Seek(offset, SeekOrigin.End) - start,
    };

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            file.Dispose();
        }

        base.Dispose(disposing);
    }
}
