namespace Marrowick.Backend.Cluster;

/// <summary>
/// A published file read from where it is stored, seekable so downloads can answer ranges. A subclass reads the
/// bytes at <see cref="Position"/>; the position, length and the parts a read-only stream refuses are kept here.
/// </summary>
internal abstract class StoredFileStream(long length) : Stream
{
    private long position;

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => length;

    public override long Position
    {
        get => position;
        set => Seek(value, SeekOrigin.Begin);
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        var target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => position + offset,
            _ => length + offset,
        };
        ArgumentOutOfRangeException.ThrowIfNegative(target);
        position = target;
        return position;
    }

    public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default)
    {
        if (position >= length || buffer.Length == 0)
        {
            return 0;
        }

        var n = await ReadAtAsync(position, buffer, ct);
        position += n;
        return n;
    }

    /// <summary>Reads at least one byte at <paramref name="at"/> (before the end) into <paramref name="buffer"/>.</summary>
    protected abstract ValueTask<int> ReadAtAsync(long at, Memory<byte> buffer, CancellationToken ct);

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
