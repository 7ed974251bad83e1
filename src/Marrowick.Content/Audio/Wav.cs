using System.Buffers.Binary;

namespace Marrowick.Content.Audio;

/// <summary>16-bit PCM WAV with the plain 16-byte fmt chunk: what the desktop audio output reads.</summary>
public static class Wav
{
    /// <summary>Interleaved samples in −1..1 to a WAV file; values beyond the range are clipped.</summary>
    public static byte[] Encode(float[] interleaved, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        var bytes = new byte[HeaderSize + interleaved.Length * 2];
        WriteHeader(bytes, channels, sampleRate, interleaved.Length * 2);
        ToPcm(interleaved, bytes.AsSpan(HeaderSize));
        return bytes;
    }

    /// <summary>
    /// 12 bytes of RIFF preamble, 24 of fmt chunk and 8 of data chunk header; WriteHeader's offsets
    /// must add up to this.
    /// </summary>
    public const int HeaderSize = 44;

    /// <summary>
    /// A WAV file of one channel per array (all of one length), interleaved and written a block at a time, so that
    /// a track is never held whole as 16-bit samples too.
    /// </summary>
    public static void Write(Stream output, int sampleRate, params float[][] channels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels.Length, 1);
        // The first channel sets the length for the rest, so a shorter later array would throw
        // after the header is already written.
        var frames = channels[0].Length;
        var header = new byte[HeaderSize];
        WriteHeader(header, channels.Length, sampleRate, frames * channels.Length * 2);
        output.Write(header);
        const int BlockFrames = 4096;
        var samples = new float[BlockFrames * channels.Length];
        var pcm = new byte[samples.Length * 2];
        for (var from = 0; from < frames; from += BlockFrames)
        {
            var count = Math.Min(BlockFrames, frames - from);
            for (var i = 0; i < count; i++)
                for (var c = 0; c < channels.Length; c++)
                    samples[i * channels.Length + c] = channels[c][from + i];
            // The last block may be short: 10000 stereo frames go out as 4096, 4096 and 1808, the
            // last using 3616 samples, or 7232 bytes. Stale samples beyond that stay in the reused
            // buffers unwritten.
            var used = count * channels.Length;
            ToPcm(samples.AsSpan(0, used), pcm);
            output.Write(pcm, 0, used * 2);
        }
    }

    private static void WriteHeader(Span<byte> s, int channels, int sampleRate, int dataBytes)
    {
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own 8 leading bytes, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
    }

    private static void ToPcm(ReadOnlySpan<float> samples, Span<byte> into)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            var v = Math.Clamp(samples[i], -1f, 1f);
            // Scaling by 32767 both ways keeps 1 within a short, so -1 becomes -32767. Halves
            // round to even: 0.5 gives 16383.5, then 16384.
            BinaryPrimitives.WriteInt16LittleEndian(into[(i * 2)..], (short)MathF.Round(v * 32767f));
        }
    }

    public sealed record Info(int Channels, int SampleRate, int BitsPerSample, int FmtSize, int SampleFrames);

    /// <summary>Reads the header back; throws <see cref="FormatException"/> for anything but plain 16-bit PCM.</summary>
    public static Info Read(ReadOnlySpan<byte> wav, out ReadOnlySpan<byte> data)
    {
        var info = ReadHeader(wav, out var dataOffset, out var length);
        data = wav.Slice(dataOffset, length);
        return info;
    }

    /// <summary>The bytes <see cref="ReadHeader"/> needs before the fmt chunk's size is known.</summary>
    public const int HeaderStart = 20;

    /// <summary>
    /// The header alone (the first 20 + fmt size + 8 bytes are enough), for a reader that streams the samples: where
    /// they start and how many bytes they take.
    /// </summary>
    public static Info ReadHeader(ReadOnlySpan<byte> wav, out int dataOffset, out int dataLength)
    {
        if (wav.Length < 44 || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8) || !wav[12..16].SequenceEqual("fmt "u8))
            throw new FormatException("not a RIFF/WAVE file with a leading fmt chunk");
        var fmtSize = BinaryPrimitives.ReadInt32LittleEndian(wav[16..]);
        var format = BinaryPrimitives.ReadInt16LittleEndian(wav[20..]);
        var channels = BinaryPrimitives.ReadInt16LittleEndian(wav[22..]);
        var rate = BinaryPrimitives.ReadInt32LittleEndian(wav[24..]);
        var bits = BinaryPrimitives.ReadInt16LittleEndian(wav[34..]);
        if (format != 1 || bits != 16)
            throw new FormatException("not 16-bit PCM");
        if (channels < 1)
            throw new FormatException($"{channels} channels");
        if (fmtSize < 16 || fmtSize > wav.Length - 28)
            throw new FormatException("no data chunk after fmt");
        var at = 20 + fmtSize;
        if (!wav[at..(at + 4)].SequenceEqual("data"u8))
            throw new FormatException("no data chunk after fmt");
        dataLength = BinaryPrimitives.ReadInt32LittleEndian(wav[(at + 4)..]);
        if (dataLength < 0)
            throw new FormatException("negative data length");
        dataOffset = at + 8;
        return new Info(channels, rate, bits, fmtSize, dataLength / (2 * channels));
    }
}
