using Marrowick.Content.Audio;

namespace Marrowick.Desktop.Audio;

/// <summary>
/// A WAV's samples read from a seekable stream a block at a time, going on from the first sample after the last,
/// so that a looping track has no gap and only the block being filled is held. Owns the stream.
/// </summary>
public sealed class MusicStream : IDisposable
{
    private readonly Stream _stream;
    private readonly long _dataStart;
    private readonly long _dataLength;
    private long _at;

    private MusicStream(Stream stream, Wav.Info info, long dataStart, long dataLength)
    {
        _stream = stream;
        Info = info;
        _dataStart = dataStart;
        _dataLength = dataLength;
    }

    public Wav.Info Info { get; }

    /// <summary>Bytes of one sample frame (all channels).</summary>
    public int FrameBytes => 2 * Info.Channels;

    public TimeSpan Duration => TimeSpan.FromSeconds((double)(_dataLength / FrameBytes) / Info.SampleRate);

    /// <summary>
    /// Reads the header at the stream's position and takes the stream over; throws <see cref="FormatException"/>
    /// (stream left to the caller) for anything but plain 16-bit mono or stereo PCM with samples.
    /// </summary>
    public static MusicStream Open(Stream wav)
    {
        var (info, dataStart, dataLength) = ReadHeader(wav);
        wav.Position = dataStart;
        return new MusicStream(wav, info, dataStart, dataLength);
    }

    /// <summary>The header at the stream's position: the format, and where the samples start and how long they are.</summary>
    public static (Wav.Info Info, long DataStart, long DataLength) ReadHeader(Stream wav)
    {
        if (!wav.CanSeek)
        {
            throw new FormatException("the sound file cannot be streamed (not seekable)");
        }

        var start = wav.Position;
        var head = new byte[Wav.HeaderStart];
        if (wav.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length)
        {
            throw new FormatException("not a RIFF/WAVE file with a leading fmt chunk");
        }

        var fmtSize = BitConverter.ToInt32(head, 16);
        if (fmtSize is < 16 or > 4096)
        {
            throw new FormatException("not 16-bit PCM");
        }

        var header = new byte[Wav.HeaderStart + fmtSize + 8];
        head.CopyTo(header, 0);
        if (wav.ReadAtLeast(header.AsSpan(head.Length), header.Length - head.Length, throwOnEndOfStream: false) < header.Length - head.Length)
        {
            throw new FormatException("no data chunk after fmt");
        }

        var info = Wav.ReadHeader(header, out var offset, out var length);
        if (info.Channels is not (1 or 2))
        {
            throw new FormatException($"{info.Channels} channels");
        }

        // A data chunk that claims more than the file holds plays what is there, whole frames only.
        var frameBytes = 2 * info.Channels;
        var there = Math.Min(length, wav.Length - start - offset);
        var dataLength = there - there % frameBytes;
        if (dataLength <= 0)
        {
            throw new FormatException("no samples");
        }

        return (info with { SampleFrames = (int)(dataLength / frameBytes) }, start + offset, dataLength);
    }

    /// <summary>
    /// Fills <paramref name="block"/> (a whole number of frames long) with the next samples, going on from the
    /// start after the last; throws an <see cref="IOException"/> when the file ends before its samples do.
    /// </summary>
    public void Fill(Span<byte> block)
    {
        if (block.Length % FrameBytes != 0)
        {
            throw new ArgumentException("the block is not a whole number of frames", nameof(block));
        }

        while (!block.IsEmpty)
        {
            if (_at == _dataLength)
            {
                _stream.Position = _dataStart;
                _at = 0;
            }

            var take = (int)Math.Min(block.Length, _dataLength - _at);
            _stream.ReadExactly(block[..take]);
            _at += take;
            block = block[take..];
        }
    }

    public void Dispose() => _stream.Dispose();
}
