namespace Marrowick.Content.Audio;

/// <summary>The game's music and sound effects, by the names the sound manager plays ("Audio/" + name).</summary>
public static class Tracks
{
    public const int SampleRate = 44100;

    public static readonly IReadOnlyList<string> MusicNames = ["guild", "lentbokujo", "masyumaro", "ontama_rpg_itemshop"];

    public static readonly IReadOnlyList<string> SoundEffectNames = ["se_maoudamashii_system10", "gacha_turn_capsule_se", "gacha_drop_capsule_se"];

    /// <summary>The WAV file of a music track or sound effect; null for a name with no clip.</summary>
    public static byte[]? Render(string name)
    {
        if (Music(name) is { } loop)
        {
            var (left, right) = loop.Mix();
            var bytes = new byte[Wav.HeaderSize + left.Length * 4];
            using var into = new MemoryStream(bytes);
            Wav.Write(into, SampleRate, left, right);
            return bytes;
        }

        return Effect(name) is { } effect ? Wav.Encode(effect, 1, SampleRate) : null;
    }

    /// <summary>
    /// Writes the WAV file of a clip to <paramref name="output"/>, the same bytes as <see cref="Render"/> gives
    /// without holding them; false (nothing written) for a name with no clip.
    /// </summary>
    public static bool Write(string name, Stream output)
    {
        if (Music(name) is { } loop)
        {
            var (left, right) = loop.Mix();
            Wav.Write(output, SampleRate, left, right);
            return true;
        }

        if (Effect(name) is not { } effect)
            return false;
        output.Write(Wav.Encode(effect, 1, SampleRate));
        return true;
    }

    /// <summary>A music track's score, mixed when asked.</summary>
    internal sealed record Loop(List<Note> Notes, double Bpm, double Beats, float Reverb)
    {
        public (float[] Left, float[] Right) Mix() => new Synth(SampleRate).MixLoop(Notes, Bpm, Beats, Reverb);
    }

    private static Loop? Music(string name) => name switch
    {
        "guild" => Guild(),
        "lentbokujo" => Lentbokujo(),
        "masyumaro" => Masyumaro(),
        "ontama_rpg_itemshop" => ItemShop(),
        _ => null,
    };

    private static float[]? Effect(string name) => name switch
    {
        "se_maoudamashii_system10" => ButtonSound(),
        "gacha_turn_capsule_se" => TurnCapsule(),
        "gacha_drop_capsule_se" => DropCapsule(),
        _ => null,
    };

    // Chords one per bar: a pad holding the chord, a bass on the root, and a broken-chord pattern.
    private static IEnumerable<Note> Accompaniment(
        string[] chords, int beatsPerBar, Voice? pad, float padVelocity, Voice bass, float bassVelocity, Func<int, (int Root, int[] Iv), IEnumerable<Note>>? pattern)
    {
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var chord = Score.Chord(chords[bar]);
            var start = bar * beatsPerBar;
            if (pad is { } p)
                for (var k = 0; k < chord.Intervals.Length; k++)
                    yield return new Note(start, beatsPerBar, chord.Root + 12 + chord.Intervals[k], padVelocity, p, k % 2 == 0 ? -0.35f : 0.35f);
            yield return new Note(start, beatsPerBar == 3 ? 2 : 1.5, chord.Root - 12, bassVelocity, bass);
            if (beatsPerBar == 4)
                yield return new Note(start + 2, 1.5, chord.Root - 12 + 7, bassVelocity * 0.85f, bass);
            if (pattern != null)
                foreach (var n in pattern(bar, chord))
                    yield return n;
        }
    }

    /// <summary>Title: a warm music-box tune in F over a soft pad, like opening a picture book.</summary>
    internal static Loop Guild()
    {
        string[] chords = ["F", "C", "Dm", "Bb", "F", "Gm", "C", "C", "Dm", "Am", "Bb", "F", "Gm", "C", "F", "C"];
        const string tune =
            "A4/1 C5/1 F5/1.5 E5/0.5 | D5/1 C5/1 G4/2 | A4/1 D5/1 F5/1 E5/1 | D5/1.5 C5/0.5 Bb4/2 |" +
            "A4/1 C5/1 F5/1 A5/1 | G5/1.5 F5/0.5 D5/2 | E5/1 F5/1 G5/1 E5/1 | C5/3 r/1 |" +
            "F5/1 E5/1 D5/1 A4/1 | C5/1.5 A4/0.5 E5/2 | D5/1 F5/1 Bb5/1 A5/1 | A5/1.5 G5/0.5 F5/2 |" +
            "G5/1 Bb5/1 A5/1 G5/1 | F5/1 E5/1 D5/1 E5/1 | F5/3 r/1 | G4/1 A4/1 Bb4/1 C5/1";
        var notes = new List<Note>(Score.Melody(tune, 4, Voice.MusicBox, 0.55f, 0.1f));
        notes.AddRange(Accompaniment(chords, 4, Voice.Pad, 0.07f, Voice.Bass, 0.22f, (bar, c) =>
            // Gentle marimba eighths climbing the chord.
            Enumerable.Range(0, 8).Select(k => new Note(bar * 4 + k * 0.5, 0.5, c.Root + 12 + c.Iv[k % c.Iv.Length] + (k >= 4 ? 12 : 0), k % 2 == 0 ? 0.14f : 0.1f, Voice.Marimba, -0.3f))));
        return new Loop(notes, 100, chords.Length * 4, 0.25f);
    }

    /// <summary>Garden: an unhurried pastoral waltz in G, a flute over plucked broken chords.</summary>
    internal static Loop Lentbokujo()
    {
        string[] chords = ["G", "D", "Em", "C", "G", "C", "D", "D", "Em", "Bm", "C", "G", "Am", "D", "G", "D"];
        const string tune =
            "D5/1.5 B4/0.5 G4/1 | A4/2 D5/1 | B4/1.5 A4/0.5 G4/1 | E5/2 D5/1 |" +
            "D5/1.5 E5/0.5 D5/1 | C5/1 E5/1 G5/1 | F#5/1.5 E5/0.5 D5/1 | A4/3 |" +
            "G5/1.5 F#5/0.5 E5/1 | D5/1 F#5/1 B4/1 | C5/1.5 D5/0.5 E5/1 | D5/2 B4/1 |" +
            "C5/1 E5/1 A5/1 | E5/1 F#5/1 A5/1 | G5/3 | F#5/1 E5/1 D5/1";
        var notes = new List<Note>(Score.Melody(tune, 3, Voice.Flute, 0.42f, 0.05f));
        notes.AddRange(Accompaniment(chords, 3, Voice.Pad, 0.05f, Voice.Bass, 0.2f, (bar, c) =>
            Enumerable.Range(0, 6).Select(k =>
            {
                int[] order = [0, 2, 1, 2, 0, 2];
                var iv = c.Iv[order[k] % c.Iv.Length];
                return new Note(bar * 3 + k * 0.5, 0.5, c.Root + 12 + iv, k == 0 ? 0.2f : 0.13f, Voice.Pluck, -0.35f);
            })));
        // A music-box echo of the tune's second half, an octave up, for a little sparkle.
        notes.AddRange(Score.Melody(tune, 3, Voice.Bell, 0.08f, 0.5f, 12).Where(n => n.Beat >= 24));
        // Birds in the garden trees, now on one side and now on the other.
        foreach (var (beat, midi, pan) in new[] { (7.5, 93, 0.7f), (8.0, 96, 0.7f), (19.25, 91, -0.7f), (19.6, 95, -0.7f), (20.0, 98, -0.7f), (34.5, 94, 0.6f), (35.0, 94, 0.6f), (43.2, 92, -0.6f), (43.6, 97, -0.6f) })
            notes.Add(new Note(beat, 0.13, midi, 0.1f, Voice.Bird, pan));
        return new Loop(notes, 88, chords.Length * 3, 0.22f);
    }

    /// <summary>Home: a slow, cosy electric-piano lullaby in E-flat with soft sevenths.</summary>
    internal static Loop Masyumaro()
    {
        string[] chords = ["Ebmaj7", "Cm7", "Abmaj7", "Bb7", "Ebmaj7", "Cm7", "Abmaj7", "Bb7", "Ebmaj7", "Cm7", "Abmaj7", "Bb7"];
        const string tune =
            "G5/1.5 F5/0.5 Eb5/1 Bb4/1 | C5/1 Eb5/1 G5/2 | F5/1 Eb5/1 C5/1 Eb5/1 | D5/3 r/1 |" +
            "G5/1 Bb5/1 G5/1 F5/1 | Eb5/1.5 D5/0.5 C5/2 | C5/1 Eb5/1 Ab5/1 G5/1 | F5/3 r/1 |" +
            "Bb5/1.5 G5/0.5 Eb5/2 | G5/1 F5/1 Eb5/1 C5/1 | Eb5/1 F5/1 G5/1 Ab5/1 | F5/2 D5/1 Bb4/1";
        var notes = new List<Note>(Score.Melody(tune, 4, Voice.EPiano, 0.45f, 0.1f));
        notes.AddRange(Accompaniment(chords, 4, Voice.Pad, 0.08f, Voice.Bass, 0.18f, (bar, c) =>
            // Two soft chord touches a bar, on 1 and the and of 2.
            new[] { 0.0, 1.5 }.SelectMany(at => c.Iv.Skip(1).Select(iv => new Note(bar * 4 + at, 1.0, c.Root + 12 + iv, 0.09f, Voice.EPiano, -0.3f)))));
        // Bells double the last phrase high and quiet, like snow settling.
        notes.AddRange(Score.Melody(tune, 4, Voice.Bell, 0.1f, -0.5f, 12).Where(n => n.Beat >= 32));
        return new Loop(notes, 80, chords.Length * 4, 0.3f);
    }

    /// <summary>Shop and other screens: a bouncy, friendly marimba tune in C with a walking bass and light shaker.</summary>
    internal static Loop ItemShop()
    {
        string[] chords = ["C", "Am", "F", "G", "C", "Am", "Dm7", "G7", "F", "G", "Em", "Am", "Dm", "G", "C", "G7"];
        const string tune =
            "E5/0.5 G5/0.5 C6/0.5 G5/0.5 E5/1 C5/1 | A4/0.5 C5/0.5 E5/0.5 C5/0.5 A4/2 | F5/0.5 E5/0.5 F5/0.5 A5/0.5 C6/1 A5/1 | G5/1.5 F5/0.5 E5/0.5 D5/1.5 |" +
            "E5/0.5 G5/0.5 C6/0.5 G5/0.5 E5/1 G5/1 | A5/0.5 G5/0.5 E5/0.5 C5/0.5 E5/2 | F5/0.5 E5/0.5 D5/0.5 C5/0.5 D5/1 F5/1 | G5/2 r/1 G4/1 |" +
            "A5/1 G5/0.5 F5/0.5 A5/1 C6/1 | B5/1 A5/0.5 G5/0.5 D5/2 | G5/1 F5/0.5 E5/0.5 B4/1 E5/1 | C5/0.5 E5/0.5 A5/0.5 E5/0.5 C5/2 |" +
            "D5/0.5 F5/0.5 A5/0.5 F5/0.5 D5/1 F5/1 | G5/0.5 A5/0.5 B5/0.5 C6/0.5 D6/1 B5/1 | C6/1 G5/1 E5/1 C5/1 | D5/0.5 F5/0.5 G5/0.5 B5/0.5 D6/1 r/1";
        var notes = new List<Note>(Score.Melody(tune, 4, Voice.Marimba, 0.55f, 0.1f));
        notes.AddRange(Score.Melody(tune, 4, Voice.Pluck, 0.12f, -0.2f, -12));
        notes.AddRange(Accompaniment(chords, 4, null, 0, Voice.Bass, 0.3f, (bar, c) =>
        {
            var list = new List<Note>();
            // Off-beat chord plucks and a soft kick on one and three, shaker on every eighth.
            foreach (var at in new[] { 0.5, 1.5, 2.5, 3.5 })
                list.AddRange(c.Iv.Select(iv => new Note(bar * 4 + at, 0.25, c.Root + 12 + iv, 0.07f, Voice.Pluck, 0.35f)));
            list.Add(new Note(bar * 4, 0.25, 36, 0.35f, Voice.Kick));
            list.Add(new Note(bar * 4 + 2, 0.25, 36, 0.3f, Voice.Kick));
            for (var k = 0; k < 8; k++)
                list.Add(new Note(bar * 4 + k * 0.5, 0.1, 90 + k, k % 2 == 1 ? 0.16f : 0.08f, Voice.Hat, 0.25f));
            return list;
        }));
        return new Loop(notes, 126, chords.Length * 4, 0.15f);
    }

    /// <summary>A soft two-note "pop" for every button.</summary>
    internal static float[] ButtonSound()
    {
        var frames = (int)(0.22 * SampleRate);
        var s = new float[frames];
        var noise = new Noise(7);
        for (var i = 0; i < frames; i++)
        {
            var t = i / (double)SampleRate;
            var v = 0.0;
            v += Synth.Sample(Voice.Bell, Synth.Frequency(Score.Midi("E6")), t, 0.05, ref noise) * Math.Exp(-t * 30) * 0.8;
            if (t >= 0.045)
                v += Synth.Sample(Voice.Bell, Synth.Frequency(Score.Midi("B6")), t - 0.045, 0.1, ref noise) * Math.Exp(-(t - 0.045) * 18);
            s[i] = (float)v;
        }
        return FadeOut(Normalised(s, 0.7f), 0.03);
    }

    /// <summary>The gacha handle turning: plastic ratchet clicks and a capsule rattling inside.</summary>
    internal static float[] TurnCapsule()
    {
        var frames = (int)(1.2 * SampleRate);
        var s = new float[frames];
        var noise = new Noise(11);
        double[] clicks = [0.02, 0.17, 0.31, 0.46, 0.6, 0.75, 0.89, 1.02];
        for (var i = 0; i < frames; i++)
        {
            var t = i / (double)SampleRate;
            var v = 0.0;
            foreach (var c in clicks)
            {
                var u = t - c;
                if (u is < 0 or > 0.06) continue;
                v += noise.NextHighPassed() * Math.Exp(-u * 160) * 1.2;
                v += Math.Sin(2 * Math.PI * 2100 * u) * Math.Exp(-u * 90) * 0.35;
                v += Math.Sin(2 * Math.PI * 620 * u) * Math.Exp(-u * 60) * 0.25;
            }
            // The capsule rolling round the drum: a soft rattle that swells and fades.
            var swell = Math.Sin(Math.PI * Math.Clamp(t / 1.15, 0, 1));
            v += noise.Next() * 0.05 * swell * (0.5 + 0.5 * Math.Sin(2 * Math.PI * 13 * t));
            s[i] = (float)v;
        }
        return FadeOut(Normalised(s, 0.7f), 0.05);
    }

    /// <summary>A capsule dropping into the tray: a hollow knock, then smaller bounces.</summary>
    internal static float[] DropCapsule()
    {
        var frames = (int)(0.95 * SampleRate);
        var s = new float[frames];
        var noise = new Noise(23);
        (double At, double Gain)[] hits = [(0.0, 1.0), (0.26, 0.5), (0.43, 0.3), (0.54, 0.18), (0.61, 0.1), (0.655, 0.06)];
        for (var i = 0; i < frames; i++)
        {
            var t = i / (double)SampleRate;
            var v = 0.0;
            foreach (var (at, gain) in hits)
            {
                var u = t - at;
                if (u is < 0 or > 0.25) continue;
                // A low thump falling in pitch plus the capsule shell's two hollow resonances.
                v += gain * Math.Sin(2 * Math.PI * (95 * u + 90 * (1 - Math.Exp(-u * 30)) / 30)) * Math.Exp(-u * 18) * 0.8;
                v += gain * (Math.Sin(2 * Math.PI * 880 * u) * 0.35 + Math.Sin(2 * Math.PI * 1390 * u) * 0.2) * Math.Exp(-u * 45);
                v += gain * noise.NextHighPassed() * Math.Exp(-u * 220) * 0.6;
            }
            s[i] = (float)v;
        }
        return FadeOut(Normalised(s, 0.75f), 0.05);
    }

    private static float[] Normalised(float[] s, float peak)
    {
        Synth.Normalise(peak, s);
        return s;
    }

    private static float[] FadeOut(float[] s, double seconds)
    {
        var n = Math.Min(s.Length, (int)(seconds * SampleRate));
        for (var i = 0; i < n; i++)
            s[s.Length - 1 - i] *= i / (float)n;
        return s;
    }
}
