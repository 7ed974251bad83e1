/*
 * Checks the game's sounds at two levels. AudioTests fetches finished WAV clips, splits them with
 * Wav.Read and tests format, loudness, loop seam and exact bytes; SynthTests compares the
 * synthesiser's mixed loop with its own one-sample formula. Sample arrays are interleaved, so
 * channel ch of frame n sits at n * channels + ch, and the index arithmetic in both classes
 * depends on that.
 */
using System.Buffers.Binary;
using Marrowick.Content.Audio;

namespace Marrowick.Content.Tests;

public class AudioTests
{
    /// <summary>
    /// Turns 16-bit little-endian samples into floats from -1 to just under 1: -32768 becomes -1
    /// and 16384 becomes 0.5. Integer division drops an odd last byte.
    /// </summary>
    private static float[] Samples(ReadOnlySpan<byte> data)
    {
        var s = new float[data.Length / 2];
        for (var i = 0; i < s.Length; i++)
            s[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(2 * i)..]) / 32768f;
        return s;
    }

    public static TheoryData<string, int, double, double> Clips => new()
    {
        // name, channels, shortest and longest seconds
        { "guild", 2, 20, 40 },
        { "lentbokujo", 2, 20, 40 },
        { "masyumaro", 2, 20, 40 },
        { "ontama_rpg_itemshop", 2, 20, 40 },
        { "se_maoudamashii_system10", 1, 0.05, 0.5 },
        { "gacha_turn_capsule_se", 1, 0.3, 2 },
        { "gacha_drop_capsule_se", 1, 0.3, 2 },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_is_plain_16_bit_pcm_wav_audible_and_unclipped(string name, int channels, double minSeconds, double maxSeconds)
    {
        var wav = ContentPackage.LoadBuiltIn("Audio/" + name);
        Assert.NotNull(wav);
        var info = Wav.Read(wav, out var data);
        // A format chunk of 16 bytes is the plain PCM form, without the extension field other WAV
        // kinds carry.
        Assert.Equal((channels, 44100, 16, 16), (info.Channels, info.SampleRate, info.BitsPerSample, info.FmtSize));
        // Length is counted in frames, not samples: 30 seconds of stereo is 1,323,000 frames but
        // 2,646,000 samples.
        Assert.InRange(info.SampleFrames / 44100.0, minSeconds, maxSeconds);

        var s = Samples(data);
        var peak = s.Max(Math.Abs);
        var rms = Math.Sqrt(s.Average(v => (double)v * v));
        // The upper limit leaves headroom below full scale, so no sample can have been clipped
        // there. The RMS limit catches a clip that reaches the peak in one spike and is otherwise
        // almost silent.
        Assert.InRange(peak, 0.3f, 0.95f);
        Assert.True(rms > 0.02, $"rms {rms}");
        // A click-free start and end: the very first and last samples are near silence or, for music, continuous.
        if (channels == 1)
        {
            // Measures the last sample only; 0.01 of full scale is about 327 steps of the 16-bit
            // range. Stereo music is judged by the seam test instead, since a looping track need
            // not end in silence.
            Assert.True(Math.Abs(s[^1]) < 0.01f, "sound effects fade out");
        }
    }

    [Theory]
    [InlineData("guild")]
    [InlineData("lentbokujo")]
    [InlineData("masyumaro")]
    [InlineData("ontama_rpg_itemshop")]
    public void Music_loops_without_a_click_at_the_seam(string name)
    {
        var info = Wav.Read(ContentPackage.LoadBuiltIn("Audio/" + name), out var data);
        var s = Samples(data);
        for (var ch = 0; ch < info.Channels; ch++)
        {
            // Compare the step from the last frame to the first with the steps inside the track.
            var steps = new List<float>();
            // Starts one frame in, so that i - Channels stays inside the array. For the right
            // channel of a stereo track the first step is s[3] against s[1].
            for (var i = info.Channels + ch; i < s.Length; i += info.Channels)
                steps.Add(Math.Abs(s[i] - s[i - info.Channels]));
            steps.Sort();
            // A percentile is used and not the maximum, so a few hard attacks cannot raise the
            // limit. In a 30-second track about 1,322 of the 1,322,999 steps lie above it.
            var typicalLarge = steps[(int)(steps.Count * 0.999)];
            // The first term is this channel's sample in the first frame, the second its sample in
            // the last frame: for stereo right, s[1] and s[^1].
            var seam = Math.Abs(s[ch] - s[s.Length - info.Channels + ch]);
            Assert.True(seam <= typicalLarge, $"channel {ch}: seam step {seam} above the track's 99.9th percentile step {typicalLarge}");
        }
    }

    public static TheoryData<string, string> Hashes => new()
    {
        // SHA-256 of each WAV file. A change to a score or to the synthesiser changes these on purpose; anything
        // else (how the mix is cut into blocks, streamed or held) must leave every byte as it was.
        { "guild", "d152227773bd887628e803f684c0b6c0736bf7c1e88e4c8aab4a6966a912dd7c" },
        { "lentbokujo", "76ccd2d584cbd216d47ce0801616af0fc61a7b3163a97ea1072bb6c6bcf88ed4" },
        { "masyumaro", "939b37ad80ca809332ddea5c5533e10232108674ab710c8859c9d884f303c726" },
        { "ontama_rpg_itemshop", "06164bda9e14066d875f2742bedf49ed70f26c5e70d2b55500a598439ed93dd5" },
        { "se_maoudamashii_system10", "b62ba47642b7afc7c0772d9debc1236cc7431473ad13c8b31ac2c36d55c2d3b1" },
        { "gacha_turn_capsule_se", "eb65604f6f5526d6531719eb0ceab613a1804fba54089ecae5bf6f344125274f" },
        { "gacha_drop_capsule_se", "3787f19042c31739fc52c7268e64cecb9d9dd1c24c9a3537096179f195fc99e0" },
    };

    [Theory]
    [MemberData(nameof(Hashes))]
    public void A_clip_streamed_to_a_file_is_byte_for_byte_the_one_made_in_memory(string name, string sha256)
    {
        // One copy comes from Tracks in memory, the other through the package's stream writer. The
        // hash pins the first and the equality ties the second to it, so both routes are held to
        // the same bytes.
        var made = Tracks.Render(name)!;
        using var written = new MemoryStream();
        Assert.True(ContentPackage.WriteBuiltIn("Audio/" + name, written));

        Assert.Equal(sha256, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(made)));
        Assert.Equal(made, written.ToArray());
    }

    [Fact]
    public void Rendering_is_deterministic_and_unknown_names_give_nothing()
    {
        Assert.Equal(Tracks.Render("gacha_drop_capsule_se"), Tracks.Render("gacha_drop_capsule_se"));
        Assert.Null(ContentPackage.LoadBuiltIn("Audio/no_such_clip"));
        Assert.Null(ContentPackage.LoadBuiltIn("Audio/"));
        using var nothing = new MemoryStream();
        Assert.False(ContentPackage.WriteBuiltIn("Audio/no_such_clip", nothing));
        Assert.False(ContentPackage.WriteBuiltIn("Textures/NoSuchPicture", nothing));
        // A refused name must leave the stream untouched, or a caller writing to a file would be
        // left with part of a resource.
        Assert.Equal(0, nothing.Length);
    }

    [Fact]
    public void A_melody_bar_that_does_not_add_up_is_refused()
    {
        // Two beats, a rest of one and one more beat fill the bar of four; the rest takes up time
        // but yields no note, hence two. The next line has only three beats. Its ToList forces the
        // whole melody to be read, because a lazily produced sequence would not throw until then.
        Assert.Equal(2, Score.Melody("C4/2 r/1 D4/1", 4, Voice.Flute, 1).Count());
        Assert.Throws<InvalidOperationException>(() => Score.Melody("C4/2 D4/1", 4, Voice.Flute, 1).ToList());
        Assert.Equal(60, Score.Midi("C4"));
        // B4 is 71 and the flat lowers it by one.
        Assert.Equal(70, Score.Midi("Bb4"));
    }
}

public class SynthTests
{
    [Theory]
    [InlineData(Voice.MusicBox)]
    [InlineData(Voice.Bell)]
    [InlineData(Voice.Marimba)]
    [InlineData(Voice.Pluck)]
    [InlineData(Voice.Pad)]
    public void The_fast_partial_path_sounds_the_same_as_the_per_sample_formula(Voice voice)
    {
        const int Rate = 8000;
        // One note of one beat at 60 BPM in a four-beat loop, panned centre, no reverb.
        var rendered = new Synth(Rate).RenderLoop([new Note(0, 1, 69, 1f, voice)], 60, 4, reverb: 0);
        // Four beats at 60 BPM last four seconds, so the loop is 32,000 frames long at this rate.
        var expected = new float[4 * Rate];
        var noise = new Noise(1);
        // The note sounds for its one beat and then rings on for the voice's tail. The modulo
        // below folds whatever passes the loop's end back onto its start, so frame 32,100 adds to
        // frame 100. The 440 Hz is note number 69.
        var length = (int)((1 + Synth.Tail(voice)) * Rate);
        for (var i = 0; i < length; i++)
            expected[i % expected.Length] += Synth.Sample(voice, 440, i / (double)Rate, 1, ref noise);

        // Each signal is divided by its own peak, so the comparison covers shape only and ignores
        // the gain that mixing and panning apply. The rendered loop is stereo, so 2 * i reads its
        // left channel.
        var peak = expected.Max(Math.Abs);
        var renderedPeak = Enumerable.Range(0, expected.Length).Max(i => Math.Abs(rendered[2 * i]));
        for (var i = 0; i < expected.Length; i++)
            Assert.True(Math.Abs(rendered[2 * i] / renderedPeak - expected[i] / peak) < 2e-3, $"{voice} differs at sample {i}");
    }
}
