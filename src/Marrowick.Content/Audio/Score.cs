using System.Globalization;

namespace Marrowick.Content.Audio;

/// <summary>Tiny text notation for tunes: "A4/1 C5/0.5 r/0.5 | …" (pitch or r for a rest, slash, beats; bars split by |).</summary>
public static class Score
{
    private static readonly Dictionary<char, int> Steps = new() { ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11 };

    /// <summary>MIDI number of a pitch name such as "C4" (60), "Bb3", "F#5".</summary>
    public static int Midi(string name)
    {
        var semitone = Steps[name[0]];
        var i = 1;
        if (i < name.Length && name[i] is 'b' or '#')
        {
            semitone += name[i] == 'b' ? -1 : 1;
            i++;
        }
        var octave = int.Parse(name[i..], CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + semitone;
    }

    /// <summary>Notes of a melody; every bar must fill exactly beatsPerBar.</summary>
    public static IEnumerable<Note> Melody(string text, int beatsPerBar, Voice voice, float velocity, float pan = 0f, int transpose = 0, double startBeat = 0)
    {
        var notes = new List<Note>();
        var bars = text.Split('|');
        for (var b = 0; b < bars.Length; b++)
        {
            var beat = startBeat + b * beatsPerBar;
            var used = 0.0;
            foreach (var token in bars[b].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var slash = token.IndexOf('/');
                var beats = double.Parse(token[(slash + 1)..], CultureInfo.InvariantCulture);
                var pitch = token[..slash];
                if (pitch != "r")
                    notes.Add(new Note(beat + used, beats, Midi(pitch) + transpose, velocity, voice, pan));
                used += beats;
            }
            if (Math.Abs(used - beatsPerBar) > 1e-9)
                throw new InvalidOperationException($"bar {b + 1} of a melody holds {used} beats, not {beatsPerBar}");
        }
        return notes;
    }

    /// <summary>A chord's root (MIDI, octave 3) and its intervals: "F", "Dm", "Bb7", "Ebmaj7", "F#m7".</summary>
    public static (int Root, int[] Intervals) Chord(string name)
    {
        var i = 1;
        if (i < name.Length && name[i] is 'b' or '#') i++;
        var root = Midi(name[..i] + "3");
        int[] intervals = name[i..] switch
        {
            "" => [0, 4, 7],
            "m" => [0, 3, 7],
            "7" => [0, 4, 7, 10],
            "m7" => [0, 3, 7, 10],
            "maj7" => [0, 4, 7, 11],
            "sus4" => [0, 5, 7],
            var q => throw new InvalidOperationException($"unknown chord quality \"{q}\" in {name}"),
        };
        return (root, intervals);
    }
}
