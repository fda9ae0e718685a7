namespace SoundMaker;

/// <summary>
/// The game's sound effects. All soft and bright: sine-based tones, short bells, filtered noise,
/// nothing square or buzzy, little energy below 150 Hz (small speakers) or above 8 kHz.
/// </summary>
public static class Effects
{
    /// <summary>One effect: its file name, how loud (RMS) it ends up, whether it loops, how it is made.</summary>
    public sealed record Sfx(string Name, double Rms, bool Loop, Func<double[]> Make);

    public static readonly Sfx[] All =
    [
        new("click", 0.050, false, Click),
        new("correct-move", 0.045, false, CorrectMove),
        new("incorrect-move", 0.045, false, IncorrectMove),
        new("win", 0.050, false, Win),
        new("foam-pop", 0.045, false, FoamPop),
        new("water-loop", 0.050, true, WaterLoop),
        new("letter-drag-loop", 0.060, true, LetterDragLoop),
        new("wrong-choice", 0.045, false, WrongChoice),
        new("grow", 0.045, false, Grow),
        new("correct-drop", 0.045, false, CorrectDrop),
        new("wrong-drop", 0.045, false, WrongDrop),
        new("confetti", 0.045, false, Confetti),
        new("correct-touch", 0.045, false, CorrectTouch),
        new("incorrect-touch", 0.045, false, IncorrectTouch),
        new("whoosh", 0.040, false, Whoosh),
        new("coin", 0.045, false, Coin),
    ];

    /// <summary>Peak ceiling for every effect: -6 dBFS leaves the voices room on top.</summary>
    public const double PeakCap = 0.5;

    private static double N(string note) => Dsp.MidiToHz(Music.Midi(note));

    private static double[] Buf(double seconds) => new double[Dsp.Samples(seconds)];

    private static void At(double[] dst, double[] src, double sec, double gain = 1) => Dsp.Mix(dst, src, Dsp.Samples(sec), gain);

    private static double[] Lowpass(double[] x, double hz, double q = 0.707)
    {
        var f = new Biquad().LowPass(hz, q);
        return x.Select(f.Process).ToArray();
    }

    private static double[] Finish(double[] x, double wet = 0.12, double tail = 0.5)
    {
        var y = wet > 0 ? Room.OneShot(x, wet, tail) : x;
        y = Dsp.TrimTail(y);
        Dsp.Edges(y, 0.001, 0.01);
        return y;
    }

    // A small wooden "tok": a quick high blip over a softer body.
    private static double[] Click()
    {
        var y = Buf(0.08);
        At(y, Osc.Tone(Osc.Glide(1900, 1300, 0.012), Env.Perc(0.0008, 0.008), [new(1, 1), new(2.3, 0.3, 0.004)]), 0);
        At(y, Osc.Tone(Osc.Glide(760, 560, 0.02), Env.Perc(0.001, 0.012), Osc.Round), 0, 0.6);
        return Finish(Lowpass(y, 6000), 0.05, 0.15);
    }

    // Two marimba notes stepping up a fourth.
    private static double[] CorrectMove()
    {
        var y = Buf(0.6);
        At(y, Osc.Tone(N("G5"), Env.Perc(0.002, 0.11), Osc.Marimba), 0);
        At(y, Osc.Tone(N("C6"), Env.Perc(0.002, 0.16), Osc.Marimba), 0.09);
        At(y, Osc.Bell(N("C7"), Env.Perc(0.002, 0.12), 2, 0.6), 0.09, 0.12);
        return Finish(y, 0.15);
    }

    // A round "boop" that slides gently down: says "not quite" without any buzz.
    private static double[] IncorrectMove()
    {
        var tone = Osc.Tone(Osc.Glide(N("G4"), N("C4"), 0.2), Env.Adsr(0.015, 0.08, 0.7, 0.12, 0.16), Osc.Round);
        return Finish(Lowpass(tone, 1500), 0.1);
    }

    // Soft brass: harmonics falling steeply, so it sounds like a friendly horn, not a buzzer.
    private static readonly Partial[] Horn = [new(1, 1), new(2, 0.45), new(3, 0.25), new(4, 0.12), new(5, 0.06), new(6, 0.03)];

    // Up a C major arpeggio to a held top C over a warm chord, with sparkles on top.
    private static double[] Win()
    {
        var y = Buf(1.7);
        string[] arp = ["C5", "E5", "G5", "C6"];
        for (int i = 0; i < arp.Length; i++)
        {
            double t = i * 0.11, hold = i == 3 ? 0.75 : 0.1;
            At(y, Osc.Tone(N(arp[i]), Env.Perc(0.002, 0.12), Osc.Marimba), t, 0.8);
            double hz = N(arp[i]);
            At(y, Osc.Tone(Vibrato(hz, 5.5, 0.006, 0.25), Env.Adsr(0.02, 0.1, 0.75, 0.2, hold), Horn), t, 0.5);
        }
        foreach (var n in new[] { "C4", "E4", "G4" })
            At(y, Osc.Tone(N(n), Env.Adsr(0.04, 0.2, 0.7, 0.35, 0.7), Horn), 0.33, 0.22);
        var rng = new Rng(7);
        string[] sparkle = ["C7", "E7", "G7", "D7", "A6", "C7", "E7", "G6"];
        for (int i = 0; i < sparkle.Length; i++)
            At(y, Osc.Tone(N(sparkle[i]), Env.Perc(0.002, 0.08), Osc.Glock), 0.42 + i * 0.08 + rng.Range(0, 0.03), 0.12);
        return Finish(Lowpass(y, 7000), 0.15, 0.6);
    }

    private static Func<double, double> Vibrato(double hz, double rate, double depth, double delay) =>
        t => hz * (1 + depth * Math.Sin(Dsp.TwoPi * rate * t) * Math.Clamp((t - delay) / 0.2, 0, 1));

    // A bubble rings at a pitch that rises as it closes: a sine glide up under a fast decay.
    private static double[] Bubble(double hz, double rise, double tau) =>
        Osc.Tone(Osc.Glide(hz, hz * rise, tau * 1.6), Env.Perc(0.0015, tau), Osc.SineOnly);

    private static double[] FoamPop()
    {
        var y = Buf(0.35);
        var rng = new Rng(11);
        var pop = Osc.Noise(0.03, rng);
        Osc.Shape(pop, Env.Perc(0.0005, 0.004));
        At(y, Lowpass(pop, 2500), 0, 0.4);
        (double t, double hz, double a)[] bubbles = [(0, 620, 1), (0.035, 880, 0.7), (0.08, 520, 0.6), (0.13, 1050, 0.45), (0.17, 760, 0.3)];
        foreach (var (t, hz, a) in bubbles) At(y, Bubble(hz, 1.9, 0.022), t, a);
        return Finish(y, 0.08, 0.3);
    }

    /// <summary>Filters a loop as if it had been playing forever, so its end flows into its start.</summary>
    private static double[] Cyclic(double[] x, Func<double, double> filter, int laps = 3)
    {
        var y = new double[x.Length];
        for (int lap = 0; lap < laps; lap++)
            for (int i = 0; i < x.Length; i++)
            {
                double v = filter(x[i]);
                if (lap == laps - 1) y[i] = v;
            }
        return y;
    }

    // Modulation that repeats a whole number of times per loop, so it is seamless.
    private static double Lfo(int i, int n, int cycles, double phase = 0) => Math.Sin(Dsp.TwoPi * cycles * i / n + phase);

    // A stream: a soft bed of band-limited noise with many small bubbles; everything wraps round the loop.
    private static double[] WaterLoop()
    {
        int n = Dsp.Samples(2.5);
        var rng = new Rng(21);
        var white = new double[n];
        for (int i = 0; i < n; i++) white[i] = rng.White();
        var band = new Biquad().BandPass(900, 0.7);
        var bed = Cyclic(white, band.Process);
        var low = new Biquad().LowPass(400);
        var rumble = Cyclic(white, low.Process);
        var y = new double[n];
        for (int i = 0; i < n; i++)
        {
            double swell = 0.75 + 0.15 * Lfo(i, n, 2) + 0.1 * Lfo(i, n, 5, 1.3);
            y[i] = (bed[i] * 0.3 + rumble[i] * 0.25) * swell;
        }
        for (int k = 0; k < 110; k++)
        {
            double hz = 450 * Math.Pow(4, rng.Next());
            var b = Bubble(hz, rng.Range(1.4, 2.4), rng.Range(0.008, 0.025));
            Dsp.Mix(y, b, (int)(rng.Next() * n), rng.Range(0.05, 0.25), wrap: true);
        }
        var soft = new Biquad().LowPass(5000);
        return Cyclic(y, soft.Process);
    }

    // Magic shimmer: a breathing high chord, twinkling glockenspiel notes and a little airy dust.
    private static double[] LetterDragLoop()
    {
        double seconds = 1.8;
        int n = Dsp.Samples(seconds);
        var rng = new Rng(31);
        var y = new double[n];
        // Each sine does a whole number of cycles per loop, so it meets itself at the seam.
        string[] chord = ["C6", "E6", "G6", "C7"];
        for (int c = 0; c < chord.Length; c++)
        {
            double cycles = Math.Round(N(chord[c]) * seconds);
            for (int i = 0; i < n; i++)
            {
                double breathe = 0.5 + 0.5 * Lfo(i, n, 3 + c % 2, c * 1.7);
                y[i] += 0.06 * breathe * Math.Sin(Dsp.TwoPi * cycles * i / n);
            }
        }
        string[] twinkle = ["C7", "E7", "G6", "A6", "D7", "G7", "C7", "E6", "A7", "D7", "G6", "E7"];
        for (int k = 0; k < twinkle.Length; k++)
        {
            double t = (k + rng.Range(0, 0.6)) * seconds / twinkle.Length;
            Dsp.Mix(y, Osc.Tone(N(twinkle[k]), Env.Perc(0.003, 0.14), Osc.Glock), Dsp.Samples(t), rng.Range(0.2, 0.35), wrap: true);
        }
        var white = new double[n];
        for (int i = 0; i < n; i++) white[i] = rng.White();
        var hp = new Biquad().BandPass(7000, 1.5);
        var air = Cyclic(white, hp.Process);
        for (int i = 0; i < n; i++) y[i] += air[i] * 0.03 * (0.6 + 0.4 * Lfo(i, n, 2, 0.5));
        var soft = new Biquad().LowPass(8500);
        return Room.Loop(Cyclic(y, soft.Process), 0.25);
    }

    // A short soft wobble: a round tone with a slow vibrato and tremolo, sagging a little.
    private static double[] WrongChoice()
    {
        double hz = N("E4");
        var tone = Osc.Tone(t => hz * (1 - 0.08 * t) * (1 + 0.035 * Math.Sin(Dsp.TwoPi * 9 * t)),
            Env.Adsr(0.02, 0.1, 0.8, 0.12, 0.26), Osc.SoftTriangle);
        for (int i = 0; i < tone.Length; i++) tone[i] *= 0.8 + 0.2 * Math.Cos(Dsp.TwoPi * 9 * i / Dsp.Rate);
        return Finish(Lowpass(tone, 1800), 0.1);
    }

    // Something growing: a smooth rising glide with sparkles climbing alongside.
    private static double[] Grow()
    {
        var y = Buf(1.3);
        At(y, Osc.Tone(Osc.Glide(N("C4"), N("C6"), 0.8), Env.Adsr(0.06, 0.2, 0.7, 0.25, 0.75), Osc.Round), 0, 0.6);
        string[] up = ["C6", "D6", "E6", "G6", "A6", "C7", "D7", "E7", "G7"];
        for (int i = 0; i < up.Length; i++)
            At(y, Osc.Tone(N(up[i]), Env.Perc(0.002, 0.1), Osc.Glock), 0.08 + i * 0.09, 0.12 + 0.02 * i);
        var rng = new Rng(41);
        var dust = Osc.Noise(1.0, rng);
        var bp = new Biquad();
        for (int i = 0; i < dust.Length; i++) dust[i] = bp.BandPass(3000 + 4000.0 * i / dust.Length, 2).Process(dust[i]);
        Osc.Shape(dust, Env.Hump(0.6, 0.4));
        At(y, dust, 0.05, 0.05);
        return Finish(Lowpass(y, 8000), 0.18, 0.6);
    }

    // A soft landing thunk topped with a two-bell chime.
    private static double[] CorrectDrop()
    {
        var y = Buf(0.9);
        At(y, Osc.Tone(Osc.Glide(190, 95, 0.05), Env.Perc(0.001, 0.045), Osc.Round), 0, 0.9);
        var thump = Osc.Noise(0.04, new Rng(51));
        Osc.Shape(thump, Env.Perc(0.0005, 0.006));
        At(y, Lowpass(thump, 900), 0, 0.5);
        At(y, Osc.Bell(N("C6"), Env.Perc(0.002, 0.22), 3.5, 1.2, 0.08), 0.025, 0.55);
        At(y, Osc.Bell(N("G6"), Env.Perc(0.002, 0.25), 3.5, 1.0, 0.08), 0.07, 0.4);
        return Finish(Lowpass(y, 7000), 0.15, 0.6);
    }

    // A hollow, low, harmless bonk.
    private static double[] WrongDrop()
    {
        var tone = Osc.Tone(Osc.Glide(230, 140, 0.08), Env.Perc(0.002, 0.085), [new(1, 1), new(2, 0.25, 0.03), new(2.7, 0.15, 0.015)]);
        return Finish(Lowpass(tone, 900), 0.08, 0.3);
    }

    // A party-popper pop, then sparkles falling.
    private static double[] Confetti()
    {
        var y = Buf(1.2);
        var rng = new Rng(61);
        var pop = Osc.Noise(0.05, rng);
        var bp = new Biquad().BandPass(1300, 0.8);
        for (int i = 0; i < pop.Length; i++) pop[i] = bp.Process(pop[i]);
        Osc.Shape(pop, Env.Perc(0.0005, 0.012));
        At(y, pop, 0, 0.9);
        At(y, Osc.Tone(Osc.Glide(320, 130, 0.03), Env.Perc(0.001, 0.03), Osc.Round), 0, 0.5);
        string[] notes = ["E7", "C7", "G7", "A6", "D7", "G6", "C7", "E7", "A6", "G7", "D7", "C7"];
        for (int i = 0; i < notes.Length; i++)
        {
            double t = 0.05 + i * 0.055 + rng.Range(0, 0.03);
            At(y, Osc.Tone(N(notes[i]), Env.Perc(0.002, 0.07), Osc.Glock), t, 0.22 * (1 - 0.05 * i));
        }
        var dust = Osc.Noise(0.7, rng);
        var hp = new Biquad().BandPass(6500, 1.2);
        for (int i = 0; i < dust.Length; i++) dust[i] = hp.Process(dust[i]);
        Osc.Shape(dust, Env.Hump(0.1, 0.6));
        At(y, dust, 0.04, 0.06);
        return Finish(Lowpass(y, 8500), 0.15, 0.5);
    }

    // A happy bling: two bright bell notes a fifth apart.
    private static double[] CorrectTouch()
    {
        var y = Buf(0.8);
        At(y, Osc.Bell(N("E6"), Env.Perc(0.002, 0.09), 2, 1.0, 0.05), 0, 0.6);
        At(y, Osc.Bell(N("B6"), Env.Perc(0.002, 0.28), 2, 1.3, 0.08), 0.075, 0.7);
        At(y, Osc.Tone(N("B7"), Env.Perc(0.002, 0.12), Osc.Glock), 0.08, 0.08);
        return Finish(Lowpass(y, 8000), 0.15, 0.5);
    }

    // Two soft notes stepping down a third.
    private static double[] IncorrectTouch()
    {
        var y = Buf(0.6);
        Partial[] soft = [new(1, 1), new(2, 0.2, 0.06), new(4, 0.08, 0.02)];
        At(y, Osc.Tone(N("G4"), Env.Perc(0.004, 0.12), soft), 0);
        At(y, Osc.Tone(N("E4"), Env.Perc(0.004, 0.16), soft), 0.15);
        return Finish(Lowpass(y, 2200), 0.1);
    }

    // Air rushing past: noise through a band that opens and closes with the swell.
    private static double[] Whoosh()
    {
        var rng = new Rng(71);
        var env = Env.Hump(0.2, 0.28);
        var x = Osc.Noise(env.Length, rng);
        var a = new Biquad();
        var b = new Biquad();
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / Dsp.Rate, e = env.At(t);
            double hz = 350 + 2300 * e;
            y[i] = (a.BandPass(hz, 1.3).Process(x[i]) + 0.6 * b.BandPass(hz * 1.6, 1.6).Process(x[i])) * e;
        }
        return Finish(Lowpass(Lowpass(y, 5000), 5000), 0.1, 0.3);
    }

    // A bright coin: a quick B then a ringing E above it.
    private static double[] Coin()
    {
        var y = Buf(0.7);
        Partial[] metal = [new(1, 1), new(2, 0.35, 0.1), new(3, 0.22, 0.06), new(4.2, 0.1, 0.03)];
        At(y, Osc.Tone(N("B5"), Env.Adsr(0.002, 0.03, 0.7, 0.01, 0.07), metal), 0, 0.8);
        At(y, Osc.Tone(N("E6"), Env.Perc(0.002, 0.18), metal), 0.07);
        return Finish(Lowpass(y, 8000), 0.1, 0.4);
    }
}
