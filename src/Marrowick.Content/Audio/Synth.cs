namespace Marrowick.Content.Audio;

/// <summary>The instruments of the synthesiser. Each is a few sine partials with its own envelope: soft, no harsh edges.</summary>
public enum Voice
{
    MusicBox,
    Marimba,
    Flute,
    Pad,
    Bass,
    Pluck,
    EPiano,
    Bell,
    Kick,
    Hat,
    Bird,
}

/// <summary>One note: start and length in beats, MIDI pitch, loudness 0..1, pan −1 (left) to 1 (right).</summary>
public readonly record struct Note(double Beat, double Beats, int Midi, float Velocity, Voice Voice, float Pan = 0f);

/// <summary>
/// Renders notes into a stereo loop. Notes that ring past the end wrap round to the start, and the reverb runs
/// round the loop twice, so the last sample flows into the first without a click.
/// </summary>
public sealed class Synth(int sampleRate)
{
    public int SampleRate { get; } = sampleRate;

    public static double Frequency(int midi) => 440.0 * Math.Pow(2.0, (midi - 69) / 12.0);

    /// <summary>How long a voice keeps sounding after its note ends, in seconds.</summary>
    public static double Tail(Voice voice) => voice switch
    {
        Voice.MusicBox => 1.6,
        Voice.Bell => 2.0,
        Voice.Marimba => 0.7,
        Voice.Pluck => 0.6,
        Voice.EPiano => 1.2,
        Voice.Pad => 0.8,
        Voice.Flute => 0.15,
        Voice.Bass => 0.12,
        Voice.Kick => 0.3,
        Voice.Hat => 0.08,
        Voice.Bird => 0,
        _ => 0.5,
    };

    /// <summary>Interleaved stereo samples of exactly loopSeconds, normalised to a gentle peak.</summary>
    public float[] RenderLoop(IEnumerable<Note> notes, double bpm, double loopBeats, float reverb = 0.2f)
    {
        var (left, right) = MixLoop(notes, bpm, loopBeats, reverb);
        var interleaved = new float[left.Length * 2];
        for (var i = 0; i < left.Length; i++)
        {
            interleaved[2 * i] = left[i];
            interleaved[2 * i + 1] = right[i];
        }
        return interleaved;
    }

    /// <summary>The loop as a 16-bit stereo WAV file, written to <paramref name="output"/> a block at a time.</summary>
    public void WriteLoop(Stream output, IEnumerable<Note> notes, double bpm, double loopBeats, float reverb = 0.2f)
    {
        var (left, right) = MixLoop(notes, bpm, loopBeats, reverb);
        Wav.Write(output, SampleRate, left, right);
    }

    // Notes are dealt round a fixed number of lanes and summed in lane order, so the result is the same on any
    // machine whatever its core count. The loop is mixed a block at a time: each lane sums its notes into a block
    // of its own (the lanes in parallel), then the blocks are added in lane order, so only the two channels of the
    // whole loop are held (a lane's whole loop each would be over 100 MB of floats). A note that rings past the
    // end wraps round to the start.
    private const int Lanes = 8;
    private const int Block = 8192;

    /// <summary>The loop's two channels with reverb, normalised to a gentle peak.</summary>
    internal (float[] Left, float[] Right) MixLoop(IEnumerable<Note> notes, double bpm, double loopBeats, float reverb)
    {
        var secondsPerBeat = 60.0 / bpm;
        var frames = (int)Math.Round(loopBeats * secondsPerBeat * SampleRate);
        var all = notes.ToArray();
        var lanes = new Lane[Lanes];
        for (var l = 0; l < Lanes; l++)
        {
            var mine = new List<NoteSound>();
            for (var k = l; k < all.Length; k += Lanes)
                mine.Add(new NoteSound(all[k], secondsPerBeat, SampleRate, frames));
            lanes[l] = new Lane([.. mine], Math.Min(Block, frames));
        }

        var left = new float[frames];
        var right = new float[frames];
        for (var from = 0; from < frames; from += Block)
        {
            var count = Math.Min(Block, frames - from);
            Parallel.For(0, Lanes, l => lanes[l].Render(from, count));
            var mixL = left.AsSpan(from, count);
            var mixR = right.AsSpan(from, count);
            lanes[0].Left.AsSpan(0, count).CopyTo(mixL);
            lanes[0].Right.AsSpan(0, count).CopyTo(mixR);
            for (var l = 1; l < Lanes; l++)
            {
                var bl = lanes[l].Left;
                var br = lanes[l].Right;
                for (var i = 0; i < count; i++)
                {
                    mixL[i] += bl[i];
                    mixR[i] += br[i];
                }
            }
        }

        if (reverb > 0)
            Reverb(left, right, reverb);
        Normalise(0.8f, left, right);
        return (left, right);
    }

    /// <summary>One lane's notes in their order, summed into a block of each channel.</summary>
    private sealed class Lane(NoteSound[] notes, int block)
    {
        private readonly float[] _values = new float[block];

        public float[] Left { get; } = new float[block];

        public float[] Right { get; } = new float[block];

        public void Render(int from, int count)
        {
            Array.Clear(Left, 0, count);
            Array.Clear(Right, 0, count);
            foreach (var note in notes)
                note.AddTo(from, count, Left, Right, _values);
        }
    }

    /// <summary>
    /// One note's samples, made in order as the blocks come; a note that wraps round the loop's end is made whole
    /// first, since its tail is wanted by the first block.
    /// </summary>
    private sealed class NoteSound
    {
        private readonly int _rate;
        private readonly int _frames;
        private readonly int _start;
        private readonly int _length;
        private readonly float _gl;
        private readonly float _gr;
        private readonly Voice _voice;
        private readonly double _f;
        private readonly double _duration;
        private readonly (double Mul, double Amp, double Decay)[]? _partials;
        private double[]? _re, _im, _stepRe, _stepIm;
        private double _attackFrames, _holdFrames, _releaseFrames, _release;
        private Noise _noise;
        private int _next;
        private float[]? _whole;

        public NoteSound(Note n, double secondsPerBeat, int rate, int frames)
        {
            _rate = rate;
            _frames = frames;
            _start = (int)Math.Round(n.Beat * secondsPerBeat * rate);
            _duration = n.Beats * secondsPerBeat;
            _length = (int)((_duration + Tail(n.Voice)) * rate);
            _f = Frequency(n.Midi);
            _voice = n.Voice;
            // Equal-power pan.
            var angle = (n.Pan + 1) * Math.PI / 4;
            _gl = (float)Math.Cos(angle) * n.Velocity;
            _gr = (float)Math.Sin(angle) * n.Velocity;
            _partials = Partials(n.Voice);
            if (_partials == null)
                _noise = new Noise((uint)(n.Midi * 7919 + _start + 1));
        }

        private bool Wraps => _start + _length > _frames;

        public void AddTo(int from, int count, float[] left, float[] right, float[] values)
        {
            if (_length <= 0)
                return;
            if (!Wraps)
            {
                var lo = Math.Max(from, _start);
                var hi = Math.Min(from + count, _start + _length);
                if (lo >= hi)
                    return;
                // Blocks come in order, so the next samples wanted are the next ones made.
                var span = values.AsSpan(0, hi - lo);
                Make(span);
                Add(span, left.AsSpan(lo - from), right.AsSpan(lo - from));
                return;
            }

            if (_whole == null)
            {
                _whole = new float[_length];
                Make(_whole);
            }

            // Each pass of the note round the loop, in order.
            for (var lap = _start / _frames; lap <= (_start + _length - 1) / _frames; lap++)
            {
                var offset = lap * _frames - _start;
                var lo = Math.Max(from, Math.Max(0, -offset));
                var hi = Math.Min(from + count, Math.Min(_frames, _length - offset));
                if (lo < hi)
                    Add(_whole.AsSpan(lo + offset, hi - lo), left.AsSpan(lo - from), right.AsSpan(lo - from));
            }
        }

        private void Add(ReadOnlySpan<float> values, Span<float> left, Span<float> right)
        {
            for (var i = 0; i < values.Length; i++)
            {
                left[i] += values[i] * _gl;
                right[i] += values[i] * _gr;
            }
        }

        /// <summary>The note's next samples, before panning.</summary>
        private void Make(Span<float> into)
        {
            if (_partials == null)
            {
                for (var j = 0; j < into.Length; j++, _next++)
                    into[j] = Sample(_voice, _f, _next / (double)_rate, _duration, ref _noise);
                return;
            }

            // Sums of decaying sines, each turned by a complex multiplier per sample: the same sound as
            // Sample() gives, without a sine or an exponential per sample.
            var count = _partials.Length;
            if (_re == null)
            {
                var (attack, release) = Envelope(_voice);
                _re = new double[count];
                _im = new double[count];
                _stepRe = new double[count];
                _stepIm = new double[count];
                for (var k = 0; k < count; k++)
                {
                    var (mul, amp, decay) = _partials[k];
                    var w = 2 * Math.PI * _f * mul / _rate;
                    var r = Math.Exp(-decay / _rate);
                    (_re[k], _im[k]) = (amp, 0.0);
                    (_stepRe[k], _stepIm[k]) = (r * Math.Cos(w), r * Math.Sin(w));
                }
                _attackFrames = attack * _rate;
                _holdFrames = _duration * _rate;
                _releaseFrames = release * _rate;
                _release = release;
            }

            var re = _re;
            var im = _im!;
            var stepRe = _stepRe!;
            var stepIm = _stepIm!;
            for (var j = 0; j < into.Length; j++, _next++)
            {
                var i = _next;
                double v = 0;
                for (var k = 0; k < count; k++)
                {
                    v += im[k];
                    var nr = re[k] * stepRe[k] - im[k] * stepIm[k];
                    im[k] = re[k] * stepIm[k] + im[k] * stepRe[k];
                    re[k] = nr;
                }
                var env = i < _attackFrames ? i / _attackFrames : 1.0;
                if (_release > 0 && i > _holdFrames)
                    env *= Math.Max(0.0, 1.0 - (i - _holdFrames) / _releaseFrames);
                into[j] = (float)(v * env);
            }
        }
    }

    /// <summary>(frequency multiple, amplitude, decay per second) of the voices made of plain decaying sines.</summary>
    internal static (double Mul, double Amp, double Decay)[]? Partials(Voice voice) => voice switch
    {
        Voice.MusicBox => [(1, 1, 2.6), (2, 0.35, 5.5), (4.02, 0.12, 9)],
        Voice.Bell => [(1, 1, 1.8), (2.76, 0.4, 4), (5.4, 0.15, 8)],
        Voice.Marimba => [(1, 1, 6.5), (3.93, 0.22, 22)],
        Voice.Pluck => [(1, 1, 7), (2, 0.45, 11), (3, 0.2, 16)],
        Voice.Pad => [(0.997, 1 / 2.3, 0), (1.003, 1 / 2.3, 0), (2, 0.35 / 2.3, 0)],
        _ => null,
    };

    /// <summary>Attack time, and the release after the note's end (0: rings out freely).</summary>
    private static (double Attack, double Release) Envelope(Voice voice) => voice switch
    {
        Voice.MusicBox => (0.003, 0),
        Voice.Bell => (0.002, 0),
        Voice.Marimba => (0.002, 0),
        Voice.Pluck => (0.002, 0.3),
        Voice.Pad => (0.45, 0.8),
        _ => (0.002, 0),
    };

    public static float Sample(Voice voice, double f, double t, double d, ref Noise noise)
    {
        const double Tau = 2 * Math.PI;
        double Sin(double mul) => Math.Sin(Tau * f * mul * t);
        double Attack(double seconds) => t < seconds ? t / seconds : 1.0;
        // Held voices: full while the note lasts, then a short fade.
        double Hold(double release) => t <= d ? 1.0 : Math.Max(0.0, 1.0 - (t - d) / release);

        var v = voice switch
        {
            Voice.MusicBox or Voice.Bell or Voice.Marimba or Voice.Pluck or Voice.Pad => PartialSample(voice, f, t, d),
            Voice.EPiano => Attack(0.004) * Math.Exp(-t * 1.6) * Hold(0.5) *
                            Math.Sin(Tau * f * t + 0.9 * Math.Exp(-t * 3) * Math.Sin(Tau * f * t)) * (1 + 0.08 * Math.Sin(Tau * 4.5 * t)),
            Voice.Flute => Attack(0.07) * Hold(0.15) *
                           (Math.Sin(Tau * f * t + (t > 0.2 ? 0.004 * f / 5.2 * Math.Sin(Tau * 5.2 * (t - 0.2)) : 0)) + 0.12 * Sin(2) + 0.04 * Sin(3)),
            Voice.Bass => Attack(0.006) * Hold(0.12) * (0.6 + 0.4 * Math.Exp(-t * 4)) * Triangle(f * t),
            Voice.Kick => Math.Sin(Tau * (55 * t + 90 * (1 - Math.Exp(-t * 28)) / 28)) * Math.Exp(-t * 14),
            Voice.Hat => noise.NextHighPassed() * Math.Exp(-t * 70),
            // A small bird's chirp: a quick rising whistle with a flutter, over the note's length.
            Voice.Bird => t >= d ? 0 : Math.Sin(Math.PI * t / d) *
                          Math.Sin(Tau * f * (t + 0.5 * t * t / d) + 0.6 * Math.Sin(Tau * 38 * t)),
            _ => 0,
        };
        return (float)v;
    }

    private static double PartialSample(Voice voice, double f, double t, double d)
    {
        var (attack, release) = Envelope(voice);
        var env = t < attack ? t / attack : 1.0;
        if (release > 0 && t > d)
            env *= Math.Max(0.0, 1.0 - (t - d) / release);
        var v = 0.0;
        foreach (var (mul, amp, decay) in Partials(voice)!)
            v += amp * Math.Exp(-t * decay) * Math.Sin(2 * Math.PI * f * mul * t);
        return env * v;
    }

    private static double Triangle(double phase)
    {
        var p = phase - Math.Floor(phase);
        return 4 * Math.Abs(p - 0.5) - 1;
    }

    /// <summary>Four combs and two all-passes per side, run round the loop twice so the tail wraps.</summary>
    private void Reverb(float[] left, float[] right, float wet)
    {
        int Ms(double ms) => Math.Max(1, (int)(ms * SampleRate / 1000));
        // The two sides share nothing, so they run side by side.
        Parallel.Invoke(
            () => ReverbSide(left, [Ms(29.7), Ms(37.1), Ms(41.1), Ms(43.7)], [Ms(5.0), Ms(1.7)], wet),
            () => ReverbSide(right, [Ms(31.3), Ms(36.1), Ms(40.3), Ms(45.1)], [Ms(5.3), Ms(1.9)], wet));
    }

    // In place: each sample is read as the dry input before the second pass writes it.
    private static void ReverbSide(float[] channel, int[] combLengths, int[] allPassLengths, float wet)
    {
        var combs = combLengths.Select(n => new Comb(n, 0.78f)).ToArray();
        var allPasses = allPassLengths.Select(n => new AllPass(n)).ToArray();
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < channel.Length; i++)
            {
                var dry = channel[i];
                float v = 0;
                foreach (var c in combs) v += c.Process(dry);
                foreach (var a in allPasses) v = a.Process(v);
                if (pass == 1)
                    channel[i] = dry + wet * v * 0.25f;
            }
        }
    }

    internal static void Normalise(float peak, params float[][] channels)
    {
        var max = 0f;
        foreach (var ch in channels)
            foreach (var v in ch)
                max = Math.Max(max, Math.Abs(v));
        if (max <= 0) return;
        var g = peak / max;
        foreach (var ch in channels)
            for (var i = 0; i < ch.Length; i++)
                ch[i] *= g;
    }

    private sealed class Comb(int length, float feedback)
    {
        private readonly float[] _buffer = new float[length];
        private int _at;
        private float _low;

        public float Process(float input)
        {
            var output = _buffer[_at];
            // A little damping keeps the tail warm rather than metallic.
            _low = output * 0.7f + _low * 0.3f;
            _buffer[_at] = input + _low * feedback;
            _at = (_at + 1) % _buffer.Length;
            return output;
        }
    }

    private sealed class AllPass(int length)
    {
        private readonly float[] _buffer = new float[length];
        private int _at;

        public float Process(float input)
        {
            var delayed = _buffer[_at];
            var output = -input + delayed;
            _buffer[_at] = input + delayed * 0.5f;
            _at = (_at + 1) % _buffer.Length;
            return output;
        }
    }
}

/// <summary>A small deterministic noise source (xorshift), so noisy sounds are the same on every build.</summary>
public struct Noise(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;
    private double _last;

    public double Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state / (double)uint.MaxValue * 2 - 1;
    }

    /// <summary>White noise with its lows taken off: brighter, like a shaker or a click.</summary>
    public double NextHighPassed()
    {
        var n = Next();
        var v = n - _last;
        _last = n;
        return v * 0.5;
    }
}
