/*
 * Builds two stereo pieces purely by synthesis, from tunes written as text and a table of chords.
 * Theme and Play follow the same path: they size a Loop, let Melody turn the tune into timed
 * notes, add a bar of accompaniment for each chord, and place every sound by its beat. Master then
 * puts the filled Loop through room, lowpass and levelling, so it has to come last. Each piece
 * hands one seeded generator to its plucks and noises, so the order of those calls shapes the
 * result.
 */
namespace SoundMaker;

/// <summary>
/// Background music. Each piece is exactly a whole number of bars long and every note, tail and
/// echo that runs past the end is wrapped round to the start, so the file loops without a seam.
/// </summary>
public static class Music
{
    /// <summary>"C4" = 60; sharps with '#', flats with 'b' ("Bb3").</summary>
    public static int Midi(string note)
    {
        int[] steps = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G
        // Worked through, "Bb3" starts from B = 11, the flat makes it 10, and 12 * (3 + 1) + 10 =
        // 58. The letter may be upper or lower case, but one outside A to G falls off the table
        // and throws.
        int i = 1, pc = steps[char.ToUpperInvariant(note[0]) - 'A'];
        if (note[i] == '#') { pc++; i++; }
        else if (note[i] == 'b') { pc--; i++; }
        int octave = int.Parse(note[i..], System.Globalization.CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + pc;
    }

    private static double Hz(int midi) => Dsp.MidiToHz(midi);

    /// <summary>Bass root and a close triad around middle C.</summary>
    private static readonly Dictionary<string, (int Bass, int[] Triad)> Chords = new()
    {
        ["C"] = (48, [60, 64, 67]),
        ["G"] = (43, [59, 62, 67]),
        ["G7"] = (43, [59, 62, 65]),
        ["Am"] = (45, [57, 60, 64]),
        ["F"] = (41, [57, 60, 65]),
        ["Dm"] = (50, [57, 62, 65]),
        ["Bb"] = (46, [58, 62, 65]),
    };

    /// <summary>A stereo loop being filled; writes past the end wrap to the start.</summary>
    private sealed class Loop(int bars, int beatsPerBar, int samplesPerBeat)
    {
        public readonly int SamplesPerBeat = samplesPerBeat;
        /// <summary>
        /// A beat is a whole number of samples, so bars cannot drift: at 120 bpm, 16 bars * 4 beats
        /// * 22050 samples = 1411200, exactly 32 s at 44.1 kHz.
        /// </summary>
        public readonly double[] L = new double[bars * beatsPerBar * samplesPerBeat];
        public readonly double[] R = new double[bars * beatsPerBar * samplesPerBeat];
        public double BeatSec => (double)SamplesPerBeat / Dsp.Rate;

        /// <summary>pan -1 (left) .. 1 (right), equal power.</summary>
        public void Add(double[] note, double beat, double gain, double pan = 0)
        {
            // Turns pan into an angle from 0 to 90 degrees; the squares of its cosine and sine add
            // up to 1, which keeps the power steady. Centre is 45 degrees, about 0.707 on each
            // side, and -1 gives 1 on the left and 0 on the right.
            double a = (pan + 1) * Math.PI / 4;
            int at = (int)Math.Round(beat * SamplesPerBeat);
            Dsp.Mix(L, note, at, gain * Math.Cos(a), wrap: true);
            Dsp.Mix(R, note, at, gain * Math.Sin(a), wrap: true);
        }
    }

    /// <summary>Parses "E5/1 G5/.5 r/1 | ..." into (start beat, length in beats, midi or -1 for a rest).</summary>
    private static List<(double Beat, double Len, int Midi)> Melody(string text, int beatsPerBar)
    {
        var notes = new List<(double, double, int)>();
        var bars = text.Split('|');
        for (int b = 0; b < bars.Length; b++)
        {
            // Each bar counts from its own start, so a rounding error in one bar's lengths is not
            // carried into the next.
            double beat = b * beatsPerBar;
            foreach (var tok in bars[b].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = tok.Split('/');
                double len = double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                // A rest gives no entry; it only moves the beat on.
                if (parts[0] != "r") notes.Add((beat, len, Midi(parts[0])));
                beat += len;
            }
            // Catches mistyped lengths, which would leave a gap or run into the next bar. A '|'
            // after the last bar is rejected too, since it opens an empty bar of 0 beats.
            if (Math.Abs(beat - (b + 1) * beatsPerBar) > 1e-9)
                throw new InvalidOperationException($"bar {b + 1} holds {beat - b * beatsPerBar} beats");
        }
        return notes;
    }

    private static readonly Partial[] Flute = [new(1, 1), new(2, 0.18), new(3, 0.05)];
    private static readonly Partial[] MusicBox = [new(1, 1), new(2, 0.2, 0.25), new(3, 0.06, 0.12), new(5.9, 0.04, 0.04)];
    private static readonly Partial[] Bass = [new(1, 1), new(2, 0.55), new(3, 0.2, 0.15), new(4, 0.08, 0.08)];

    /// <summary>
    /// Two copies of the note, one about 3 cents sharp and one 3 cents flat, drift slowly against
    /// each other: near middle C (262 Hz) they are about 0.9 Hz apart. Halving the sum keeps the
    /// peak no higher than one copy's.
    /// </summary>
    private static double[] Pad(int midi, double seconds)
    {
        var env = Env.Adsr(0.3, 0.4, 0.75, 0.6, seconds);
        var a = Osc.Tone(Hz(midi) * 1.0017, env, Osc.SoftTriangle);
        var b = Osc.Tone(Hz(midi) / 1.0017, env, Osc.SoftTriangle);
        for (int i = 0; i < a.Length; i++) a[i] = 0.5 * (a[i] + b[i]);
        return a;
    }

    private static double[] Kick() => Osc.Tone(Osc.Glide(150, 62, 0.05), Env.Perc(0.002, 0.07), Osc.Round);

    /// <summary>
    /// Filters before shaping, so the envelope alone decides how the hit starts and dies away.
    /// Every hit draws new noise from the shared generator.
    /// </summary>
    private static double[] Shaker(Rng rng)
    {
        var x = Osc.Noise(0.2, rng);
        var hp = new Biquad().HighPass(5500);
        for (int i = 0; i < x.Length; i++) x[i] = hp.Process(x[i]);
        Osc.Shape(x, Env.Perc(0.006, 0.022));
        return x;
    }

    private static double[] Snap(Rng rng)
    {
        var x = Osc.Noise(0.25, rng);
        var bp = new Biquad().BandPass(1700, 1.1);
        var env = Env.Perc(0.001, 0.03);
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / Dsp.Rate;
            // Two overlapping bursts, the second 9 ms late and a little weaker, make one snap. For
            // those first 9 ms, about 397 samples, At is called with a negative time.
            x[i] = bp.Process(x[i]) * (0.6 * env.At(t) + 0.4 * env.At(t - 0.009));
        }
        return x;
    }

    private static (double[] L, double[] R) Master(Loop loop, double wet, double rms, double peak)
    {
        var l = Room.Loop(loop.L, wet);
        var r = Room.Loop(loop.R, wet, spread: 23);
        // One filter per side, because a Biquad carries state from sample to sample.
        var lpL = new Biquad().LowPass(9000);
        var lpR = new Biquad().LowPass(9000);
        // Lowpass the loop cyclically too (three laps), so the filter state at the seam is the settled one.
        double[] Cyc(double[] x, Biquad f)
        {
            var y = new double[x.Length];
            for (int lap = 0; lap < 3; lap++)
                for (int i = 0; i < x.Length; i++) { double v = f.Process(x[i]); if (lap == 2) y[i] = v; }
            return y;
        }
        l = Cyc(l, lpL);
        r = Cyc(r, lpR);
        // Levelling comes after the lowpass, which itself changes the loudness. Both arrays are
        // changed in place.
        Dsp.Level(l, r, rms, peak);
        return (l, r);
    }

    /// <summary>Cheerful theme: C major, 120 bpm, 16 bars (32 s); marimba and flute over bass, ukulele and light drums.</summary>
    public static (double[] L, double[] R) Theme(double rms, double peak)
    {
        const int beats = 4, bars = 16;
        var loop = new Loop(bars, beats, Dsp.Rate * 60 / 120);
        var rng = new Rng(101);
        // One chord per bar: the bar loop indexes this by bar number, and each name has to be a
        // key of Chords.
        string[] chords = ["C", "G", "Am", "F", "C", "F", "G", "C", "F", "C", "Dm", "G", "F", "C", "Dm", "G7"];
        const string tune =
            "E5/1 E5/.5 F5/.5 G5/1 E5/1 | D5/1 D5/.5 E5/.5 F5/1 D5/1 | C5/1 E5/1 A5/1 G5/.5 F5/.5 | E5/1 D5/1 C5/2 |" +
            "E5/1 E5/.5 F5/.5 G5/1 C6/1 | A5/1 G5/.5 F5/.5 E5/1 C5/1 | D5/1 E5/.5 F5/.5 G5/1 B4/1 | C5/3 r/1 |" +
            "A5/1 A5/.5 G5/.5 F5/1 A5/1 | G5/1 G5/.5 E5/.5 C5/1 E5/1 | F5/1 F5/.5 E5/.5 D5/1 F5/1 | E5/1 D5/1 B4/1 G4/1 |" +
            "A5/1 C6/1 A5/1 F5/1 | G5/1 E5/1 C5/1 E5/1 | D5/1 F5/.5 E5/.5 D5/1 A4/1 | B4/1 D5/1 G5/1.5 r/.5";
        double sec = loop.BeatSec;
        foreach (var (beat, len, midi) in Melody(tune, beats))
        {
            // True from beat 32 on, which is bar 9.
            bool second = beat >= 8 * beats;
            loop.Add(Osc.Tone(Hz(midi), Env.Perc(0.003, 0.3), Osc.Marimba), beat, 0.55, 0.15);
            // The flute holds for 92% of the written length, 0.46 s for one beat, so repeated
            // notes stay apart. The marimba's decay is the same for long and short notes.
            var flute = Osc.Tone(Vibrato(Hz(midi), 5, 0.005, 0.25), Env.Adsr(0.03, 0.12, 0.7, 0.1, len * sec * 0.92), Flute);
            loop.Add(flute, beat, 0.22, 0.1);
            // The second half gets a glockenspiel an octave up, for lift.
            if (second) loop.Add(Osc.Tone(Hz(midi + 12), Env.Perc(0.002, 0.2), Osc.Glock), beat, 0.12, 0.3);
        }
        for (int b = 0; b < bars; b++)
        {
            var (bass, triad) = Chords[chords[b]];
            double at = b * beats;
            // Root on beat 1, fifth (+7 semitones) on beat 3, then a short octave (+12) leading
            // into the next bar. The fixed +7 fits because every chord in the table has a perfect
            // fifth.
            loop.Add(Osc.Tone(Hz(bass), Env.Adsr(0.005, 0.25, 0.5, 0.08, sec * 0.9), Bass), at, 0.5);
            loop.Add(Osc.Tone(Hz(bass + 7), Env.Adsr(0.005, 0.25, 0.5, 0.08, sec * 0.9), Bass), at + 2, 0.45);
            loop.Add(Osc.Tone(Hz(bass + 12), Env.Adsr(0.005, 0.1, 0.4, 0.06, sec * 0.4), Bass), at + 3.5, 0.3);
            // Ukulele on the off-beats ("oom-pah"), a light down-strum.
            foreach (double off in new[] { 1.0, 3.0 })
                for (int k = 0; k < triad.Length; k++)
                    loop.Add(Osc.Pluck(Hz(triad[k]), 0.9, rng, 0.994, 0.35), at + off + k * 0.025, 0.55, -0.35);
            foreach (int m in triad) loop.Add(Pad(m, beats * sec), at, 0.07, -0.2);
            loop.Add(Kick(), at, 0.35);
            loop.Add(Kick(), at + 2, 0.28);
            loop.Add(Snap(rng), at + 1, 0.1, 0.1);
            loop.Add(Snap(rng), at + 3, 0.1, 0.1);
            // Eighth notes, with those between the beats louder (0.09 against 0.05).
            for (int e = 0; e < 8; e++) loop.Add(Shaker(rng), at + e * 0.5, e % 2 == 1 ? 0.09 : 0.05, 0.35);
        }
        return Master(loop, 0.2, rms, peak);
    }

    /// <summary>Calm play loop: F major, 90 bpm, 12 bars (32 s); music box over harp, pad and soft bass, no drums.</summary>
    public static (double[] L, double[] R) Play(double rms, double peak)
    {
        const int beats = 4, bars = 12;
        // This is a whole-number division, and it comes out even: 44100 * 60 / 90 = 29400 samples
        // a beat, so 48 beats make 1411200 samples.
        var loop = new Loop(bars, beats, Dsp.Rate * 60 / 90);
        var rng = new Rng(202);
        string[] chords = ["F", "Dm", "Bb", "C", "F", "Am", "Bb", "C", "Dm", "Bb", "F", "C"];
        const string tune =
            "C5/1 A4/1 F4/1 A4/1 | D5/2 C5/1 A4/1 | Bb4/1.5 A4/.5 G4/1 F4/1 | G4/3 r/1 |" +
            "C5/1 A4/1 F5/1.5 E5/.5 | E5/2 C5/1 A4/1 | D5/1 C5/1 Bb4/1 D5/1 | C5/3 r/1 |" +
            "F5/1.5 E5/.5 D5/1 A4/1 | Bb4/1 D5/1 F5/2 | A4/2 C5/2 | G4/2 E4/1 G4/1";
        double sec = loop.BeatSec;
        // The tune sounds an octave above what is written (midi + 12). Longer notes also ring
        // longer: the decay is 0.6 for half a beat and 1.1 for three beats.
        foreach (var (beat, len, midi) in Melody(tune, beats))
            loop.Add(Osc.Tone(Hz(midi + 12), Env.Perc(0.003, 0.5 + 0.2 * len), MusicBox), beat, 0.4, 0.15);
        for (int b = 0; b < bars; b++)
        {
            var (bass, triad) = Chords[chords[b]];
            double at = b * beats;
            loop.Add(Osc.Tone(Hz(bass), Env.Adsr(0.02, 0.5, 0.6, 0.3, sec * 1.9), Bass), at, 0.3);
            loop.Add(Osc.Tone(Hz(bass + 7), Env.Adsr(0.02, 0.5, 0.6, 0.3, sec * 1.9), Bass), at + 2, 0.24);
            // Gentle harp: the chord rolled up and down in eighths.
            int[] arp = [triad[0], triad[1], triad[2], triad[0] + 12, triad[2], triad[1], triad[0], triad[1]];
            // Eight half-beat steps fill the bar exactly, with steps 0 and 4 (beats 1 and 3)
            // accented. For F the notes are 57 60 65 69 65 60 57 60.
            for (int e = 0; e < arp.Length; e++)
                loop.Add(Osc.Pluck(Hz(arp[e]), 1.2, rng, 0.996, 0.25), at + e * 0.5, e % 4 == 0 ? 0.45 : 0.32, -0.3);
            foreach (int m in triad) loop.Add(Pad(m, beats * sec), at, 0.07, -0.1);
        }
        return Master(loop, 0.28, rms, peak);
    }

    /// <summary>
    /// Gives the pitch in Hz at time t. The wobble waits for the delay and then fades in over 0.2
    /// s, so with a delay of 0.25 it is full at 0.45 s and short notes stay almost straight.
    /// </summary>
    private static Func<double, double> Vibrato(double hz, double rate, double depth, double delay) =>
        t => hz * (1 + depth * Math.Sin(Dsp.TwoPi * rate * t) * Math.Clamp((t - delay) / 0.2, 0, 1));
}
