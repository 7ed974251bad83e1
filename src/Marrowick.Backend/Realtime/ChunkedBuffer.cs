/*
 * Gathers written bytes in 64 KB arrays rented from the shared pool, so growth adds an array and
 * leaves earlier bytes where they are. The write overloads funnel into the span version, which
 * appends at the running length. Once writing is done, AsSequence views the chunks as one sequence
 * and SendAsync copies a range of it to another stream. Disposal returns the arrays, so no
 * sequence taken from here may be used afterwards.
 */
using System.Buffers;

namespace Marrowick.Backend.Realtime;

/// <summary>
/// A write-only stream kept as pooled chunks: a read's answer is gathered here once (never copied as it grows) while
/// the database's read transaction is open, and sent after it has ended.
/// </summary>
internal sealed class ChunkedBuffer : Stream
{
    private const int ChunkSize = 64 * 1024;

    private readonly List<byte[]> chunks = [];
    private long length;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => length;

    public override long Position
    {
        get => length;
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        while (buffer.Length > 0)
        {
            var used = (int)(length % ChunkSize);
            // At length 65,536 with one chunk, used is 0 and the chunk is full, so another is
            // rented; at 65,537 used is 1 and the last chunk still has room.
            if (used == 0 && chunks.Count * (long)ChunkSize == length)
            {
                // Rent may give a longer array than asked for; only its first ChunkSize bytes are
                // used, because offsets are computed from that size.
                chunks.Add(ArrayPool<byte>.Shared.Rent(ChunkSize));
            }

            var n = Math.Min(ChunkSize - used, buffer.Length);
            buffer[..n].CopyTo(chunks[^1].AsSpan(used));
            length += n;
            buffer = buffer[n..];
        }
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        // The bytes are copied before this returns, so the caller may reuse its buffer at once.
        Write(buffer.Span);
        return ValueTask.CompletedTask;
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        Write(buffer.AsSpan(offset, count));
        return Task.CompletedTask;
    }

    public override void WriteByte(byte value) => Write([value]);

    /// <summary>The bytes written, as one sequence over the chunks.</summary>
    public ReadOnlySequence<byte> AsSequence()
    {
        if (chunks.Count == 0)
        {
            return ReadOnlySequence<byte>.Empty;
        }

        Segment? first = null;
        Segment? last = null;
        for (var i = 0; i < chunks.Count; i++)
        {
            // Every chunk but the last is full: for 150,000 bytes the sizes are 65,536, 65,536 and
            // 18,928.
            var size = (int)Math.Min(ChunkSize, length - ((long)i * ChunkSize));
            var segment = new Segment(chunks[i].AsMemory(0, size), (long)i * ChunkSize);
            first ??= segment;
            last?.Link(segment);
            last = segment;
        }

        return new ReadOnlySequence<byte>(first!, 0, last!, last!.Memory.Length);
    }

    /// <summary>Sends <paramref name="count"/> bytes from <paramref name="start"/> on, a chunk at a time.</summary>
    public async Task SendAsync(Stream output, long start, long count, CancellationToken ct)
    {
        foreach (var piece in AsSequence().Slice(start, count))
        {
            await output.WriteAsync(piece, ct);
        }
    }

    protected override void Dispose(bool disposing)
    {
        foreach (var chunk in chunks)
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }

        // Clearing the list keeps a second Dispose from returning the same arrays to the pool
        // twice.
        chunks.Clear();
        length = 0;
        base.Dispose(disposing);
    }

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    private sealed class Segment : ReadOnlySequenceSegment<byte>
    {
        public Segment(ReadOnlyMemory<byte> memory, long runningIndex)
        {
            Memory = memory;
            RunningIndex = runningIndex;
        }

        /// <summary>
        /// Next has a protected setter, so linking has to happen inside the segment class.
        /// </summary>
        public void Link(Segment next) => Next = next;
    }
}
