using System.Buffers.Binary;
using Marrowick.Content;
using Marrowick.Desktop.Audio;
using Xunit;

namespace Marrowick.Desktop.Tests;

/// <summary>Music is read from its cache file a block at a time; what is read is the file's samples, looping without a gap.</summary>
public sealed class MusicStreamTests
{
    // Stereo frames whose samples count up (left) and down (right), so a skipped, repeated or swapped frame shows.
    private static byte[] CountingWav(int frames, int channels = 2, int extraFmt = 0)
    {
        var samples = new float[frames * channels];
        for (var i = 0; i < frames; i++)
            for (var c = 0; c < channels; c++)
                samples[i * channels + c] = (c == 0 ? i + 1 : -(i + 1)) / 32767f;
        var wav = Content.Audio.Wav.Encode(samples, channels, 44100);
        if (extraFmt == 0)
        {
            return wav;
        }

        // A longer fmt chunk (allowed by the format): its extra bytes come before the data chunk.
        var longer = new byte[wav.Length + extraFmt];
        wav.AsSpan(0, 36).CopyTo(longer);
        wav.AsSpan(36).CopyTo(longer.AsSpan(36 + extraFmt));
        BinaryPrimitives.WriteInt32LittleEndian(longer.AsSpan(16), 16 + extraFmt);
        BinaryPrimitives.WriteInt32LittleEndian(longer.AsSpan(4), longer.Length - 8);
        return longer;
    }

    private static byte[] Streamed(Stream file, int blockFrames, int blocks)
    {
        using var music = MusicStream.Open(file);
        var all = new byte[blockFrames * music.FrameBytes * blocks];
        for (var b = 0; b < blocks; b++)
        {
            music.Fill(all.AsSpan(b * blockFrames * music.FrameBytes, blockFrames * music.FrameBytes));
        }

        return all;
    }

    private static byte[] Looped(ReadOnlySpan<byte> data, int length)
    {
        var expected = new byte[length];
        for (var at = 0; at < length; at += data.Length)
        {
            data[..Math.Min(data.Length, length - at)].CopyTo(expected.AsSpan(at));
        }

        return expected;
    }

    [Theory]
    [InlineData(1000, 300, 2, 0)]   // blocks that straddle the end of the track
    [InlineData(1000, 1000, 2, 0)]  // blocks exactly a track long
    [InlineData(7, 64, 1, 0)]       // a track shorter than a block: several loops inside one block
    [InlineData(500, 128, 2, 2)]    // a longer fmt chunk
    public void Streamed_samples_are_the_file_s_across_the_loop_boundary(int frames, int blockFrames, int channels, int extraFmt)
    {
        var wav = CountingWav(frames, channels, extraFmt);
        var root = Directory.CreateTempSubdirectory("marrowick-music-").FullName;
        try
        {
            var cache = new BuiltInCache(root, path => path == "Audio/test" ? wav : null, "v1");
            _ = cache.Load("Audio/test");

            // From the cache file, as the game plays it.
            var blocks = (frames * 3 + frames / 2) / blockFrames + 1;
            using var file = cache.OpenRead("Audio/test")!;
            var streamed = Streamed(file, blockFrames, blocks);

            Content.Audio.Wav.Read(wav, out var data);
            Assert.Equal(Looped(data, streamed.Length), streamed);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_data_chunk_longer_than_the_file_plays_the_whole_frames_that_are_there()
    {
        var wav = CountingWav(100);
        // Cut in the middle of frame 90: frames 0-89 remain, the header still claims 100.
        var cut = wav[..(44 + 90 * 4 + 3)];

        using var music = MusicStream.Open(new MemoryStream(cut));
        Assert.Equal(90, music.Info.SampleFrames);
        var block = new byte[200 * 4];
        music.Fill(block);
        Assert.Equal(Looped(wav.AsSpan(44, 90 * 4), block.Length), block);
    }

    [Fact]
    public void A_file_cut_short_while_playing_is_an_io_error_not_a_wrong_sample()
    {
        var wav = CountingWav(1000);
        var stream = new MemoryStream();
        stream.Write(wav);
        stream.Position = 0;
        using var music = MusicStream.Open(stream);
        stream.SetLength(44 + 400 * 4);

        Assert.ThrowsAny<IOException>(() => music.Fill(new byte[600 * 4]));
    }

    public static TheoryData<string, byte[]> NotPlayable()
    {
        var eightBit = CountingWav(100);
        eightBit[34] = 8;
        var threeChannels = CountingWav(100, channels: 3);
        var noSamples = CountingWav(0);
        var hugeFmt = CountingWav(100);
        BinaryPrimitives.WriteInt32LittleEndian(hugeFmt.AsSpan(16), int.MaxValue);
        return new TheoryData<string, byte[]>
        {
            { "8-bit", eightBit },
            { "three channels", threeChannels },
            { "no samples", noSamples },
            { "fmt size beyond the file", hugeFmt },
            { "not a WAV", "hello, this is not a sound file at all, just text"u8.ToArray() },
            { "empty", [] },
        };
    }

    [Theory]
    [MemberData(nameof(NotPlayable))]
    public void A_file_that_cannot_be_streamed_is_a_format_error(string what, byte[] wav)
    {
        var e = Assert.Throws<FormatException>(() => MusicStream.Open(new MemoryStream(wav)));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }
}
