namespace SoundMaker;

/// <summary>Small building blocks: oscillators, envelopes, noise, filters, mixing.</summary>
public static class Dsp
{
    public const int Rate = 44100;
    public const double TwoPi = Math.PI * 2;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Adds src into dst at offset; with wrap, whatever runs past the end lands at the start (loops).</summary>
    public static void Mix(double[] dst, double[] src, int offset, double gain = 1, bool wrap = false)
    {
        for (int i = 0; i < src.Length; i++)
        {
            int j = offset + i;
            if (wrap)
            {
                j %= dst.Length;
                if (j < 0) j += dst.Length;
            }
            else if (j < 0 || j >= dst.Length)
            {
                continue;
            }
            dst[j] += src[i] * gain;
        }
    }

    public static double Rms(double[] x)
    {
        double s = 0;
        foreach (var v in x) s += v * v;
        return x.Length == 0 ? 0 : Math.Sqrt(s / x.Length);
    }

    public static double Peak(double[] x)
    {
        double p = 0;
        foreach (var v in x) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static void Scale(double[] x, double g)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }

    /// <summary>Scales to a target RMS, backing off if the peak would pass peakCap.</summary>
    public static void Level(double[] x, double rms, double peakCap)
    {
        double r = Rms(x), p = Peak(x);
        if (r <= 0) return;
        double g = rms / r;
        if (p * g > peakCap) g = peakCap / p;
        Scale(x, g);
    }

    /// <summary>Same gain on both channels, from their joint RMS and peak.</summary>
    public static void Level(double[] l, double[] r, double rms, double peakCap)
    {
        double joint = Math.Sqrt((Rms(l) * Rms(l) + Rms(r) * Rms(r)) / 2);
        double p = Math.Max(Peak(l), Peak(r));
        if (joint <= 0) return;
        double g = rms / joint;
        if (p * g > peakCap) g = peakCap / p;
        Scale(l, g);
        Scale(r, g);
    }

    /// <summary>Short linear ramps so a one-shot starts and ends exactly at silence.</summary>
    public static void Edges(double[] x, double inSec = 0.002, double outSec = 0.01)
    {
        int a = Math.Min(Samples(inSec), x.Length), b = Math.Min(Samples(outSec), x.Length);
        for (int i = 0; i < a; i++) x[i] *= (double)i / a;
        for (int i = 0; i < b; i++) x[x.Length - 1 - i] *= (double)i / b;
    }

    /// <summary>Cuts the tail once it stays under the threshold (relative to peak), then ramps out.</summary>
    public static double[] TrimTail(double[] x, double relThreshold = 0.001)
    {
        double t = Peak(x) * relThreshold;
        int end = x.Length;
        while (end > 1 && Math.Abs(x[end - 1]) < t) end--;
        end = Math.Min(x.Length, end + Samples(0.01));
        var y = x[..end];
        Edges(y, 0, 0.01);
        return y;
    }
}

/// <summary>Deterministic noise, so every run writes the same files.</summary>
public sealed class Rng(ulong seed)
{
    private ulong _s = seed * 0x9E3779B97F4A7C15UL + 1;

    public double Next()
    {
        _s ^= _s << 13;
        _s ^= _s >> 7;
        _s ^= _s << 17;
        return (_s >> 11) * (1.0 / (1UL << 53));
    }

    /// <summary>White noise in -1..1.</summary>
    public double White() => Next() * 2 - 1;

    public double Range(double lo, double hi) => lo + (hi - lo) * Next();
}

/// <summary>Envelope as a function of time since note start, with its total length.</summary>
public sealed class Env(Func<double, double> shape, double length)
{
    public double Length { get; } = length;
    public double At(double t) => t < 0 || t >= Length ? 0 : shape(t);

    /// <summary>Attack, decay to sustain while the gate is held, then release.</summary>
    public static Env Adsr(double a, double d, double s, double r, double gate)
    {
        double Held(double t) => t < a ? t / a : t < a + d ? 1 - (1 - s) * (t - a) / d : s;
        double atGate = Held(gate);
        return new Env(t => t < gate ? Held(t) : atGate * Math.Max(0, 1 - (t - gate) / r), gate + r);
    }

    /// <summary>Quick attack, then exponential decay with time constant tau; long enough to fade to -60 dB.</summary>
    public static Env Perc(double attack, double tau)
    {
        double len = attack + tau * 7;
        return new Env(t => t < attack ? t / attack : Math.Exp(-(t - attack) / tau) * Fade(len - t), len);
    }

    /// <summary>A smooth hump: rises for rise seconds, falls for fall seconds (raised-cosine halves).</summary>
    public static Env Hump(double rise, double fall) => new(t =>
        t < rise ? 0.5 - 0.5 * Math.Cos(Math.PI * t / rise) : 0.5 + 0.5 * Math.Cos(Math.PI * (t - rise) / fall), rise + fall);

    // Last 5 ms to zero, so truncating an exponential never leaves a step.
    private static double Fade(double remaining) => Math.Clamp(remaining / 0.005, 0, 1);
}

/// <summary>One partial of an additive tone: frequency ratio, level, and its own extra decay (0 = none).</summary>
public readonly record struct Partial(double Ratio, double Amp, double Tau = 0);

public static class Osc
{
    public static readonly Partial[] SineOnly = [new(1, 1)];

    /// <summary>Soft triangle: odd harmonics falling as 1/n², only a few of them.</summary>
    public static readonly Partial[] SoftTriangle = [new(1, 1), new(3, 1.0 / 9), new(5, 1.0 / 25)];

    /// <summary>Warm round tone: fundamental with a little second and third.</summary>
    public static readonly Partial[] Round = [new(1, 1), new(2, 0.3), new(3, 0.1)];

    /// <summary>Marimba-like bar: the fourth partial rings briefly over a pure fundamental.</summary>
    public static readonly Partial[] Marimba = [new(1, 1), new(4, 0.22, 0.05), new(9.9, 0.05, 0.015)];

    /// <summary>Glockenspiel / music-box bar: inharmonic partials that die fast.</summary>
    public static readonly Partial[] Glock = [new(1, 1), new(2.76, 0.3, 0.12), new(5.4, 0.1, 0.05)];

    /// <summary>
    /// Renders a tone whose frequency follows freq(t), shaped by env, partials summed by phase accumulation.
    /// Partials above 18 kHz are dropped so nothing aliases.
    /// </summary>
    public static double[] Tone(Func<double, double> freq, Env env, Partial[] partials, double amp = 1)
    {
        var y = new double[Dsp.Samples(env.Length)];
        var phase = new double[partials.Length];
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / Dsp.Rate;
            double f = freq(t), e = env.At(t) * amp, s = 0;
            for (int k = 0; k < partials.Length; k++)
            {
                var p = partials[k];
                double fk = f * p.Ratio;
                if (fk < 18000)
                {
                    double a = p.Tau > 0 ? p.Amp * Math.Exp(-t / p.Tau) : p.Amp;
                    s += a * Math.Sin(phase[k]);
                }
                phase[k] += Dsp.TwoPi * fk / Dsp.Rate;
                if (phase[k] > Dsp.TwoPi) phase[k] -= Dsp.TwoPi;
            }
            y[i] = s * e;
        }
        return y;
    }

    public static double[] Tone(double hz, Env env, Partial[] partials, double amp = 1) => Tone(_ => hz, env, partials, amp);

    /// <summary>Exponential glide from f0 to f1 over sweep seconds, then holds f1.</summary>
    public static Func<double, double> Glide(double f0, double f1, double sweep) =>
        t => t >= sweep ? f1 : f0 * Math.Pow(f1 / f0, t / sweep);

    /// <summary>Two-operator FM bell: the modulation index decays, so the tone starts bright and mellows.</summary>
    public static double[] Bell(double hz, Env env, double ratio = 3.5, double index = 2.0, double indexTau = 0.15, double amp = 1)
    {
        var y = new double[Dsp.Samples(env.Length)];
        double pc = 0, pm = 0;
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / Dsp.Rate;
            double idx = index * Math.Exp(-t / indexTau);
            y[i] = Math.Sin(pc + idx * Math.Sin(pm)) * env.At(t) * amp;
            pc += Dsp.TwoPi * hz / Dsp.Rate;
            pm += Dsp.TwoPi * hz * ratio / Dsp.Rate;
        }
        return y;
    }

    /// <summary>Plucked string (Karplus-Strong) with a fractional delay so high notes stay in tune.</summary>
    public static double[] Pluck(double hz, double seconds, Rng rng, double damping = 0.996, double brightness = 0.5, double amp = 1)
    {
        int n = Dsp.Samples(seconds);
        var y = new double[n];
        double delay = Dsp.Rate / hz - 0.5; // the two-point average adds half a sample
        int burst = (int)Math.Ceiling(delay) + 2;
        // Soft excitation: lowpassed noise, which gives a mellow, nylon-like pluck.
        var lp = new OnePole(brightness * 8000 + 500);
        for (int i = 0; i < Math.Min(burst, n); i++) y[i] = lp.Low(rng.White());
        double Read(double pos)
        {
            if (pos < 0) return 0;
            int i0 = (int)pos;
            double fr = pos - i0;
            return y[i0] * (1 - fr) + y[Math.Min(i0 + 1, n - 1)] * fr;
        }
        for (int i = burst; i < n; i++)
        {
            double a = Read(i - delay), b = Read(i - delay - 1);
            y[i] = damping * 0.5 * (a + b);
        }
        var dc = new OnePole(30);
        for (int i = 0; i < n; i++) y[i] = dc.High(y[i]) * amp;
        Dsp.Edges(y, 0.001, 0.02);
        return y;
    }

    public static double[] Noise(double seconds, Rng rng)
    {
        var y = new double[Dsp.Samples(seconds)];
        for (int i = 0; i < y.Length; i++) y[i] = rng.White();
        return y;
    }

    public static void Shape(double[] x, Env env)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= env.At((double)i / Dsp.Rate);
    }
}

/// <summary>One-pole lowpass / highpass: gentle 6 dB/octave smoothing.</summary>
public sealed class OnePole(double cutoffHz)
{
    private readonly double _a = 1 - Math.Exp(-Dsp.TwoPi * cutoffHz / Dsp.Rate);
    private double _y;

    public double Low(double x) => _y += _a * (x - _y);

    public double High(double x) => x - Low(x);
}

/// <summary>RBJ biquad; coefficients may be reset every sample for sweeps.</summary>
public sealed class Biquad
{
    private double _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

    public Biquad LowPass(double hz, double q = 0.707) => Set(hz, q, 0);
    public Biquad HighPass(double hz, double q = 0.707) => Set(hz, q, 1);
    public Biquad BandPass(double hz, double q = 1) => Set(hz, q, 2);

    private Biquad Set(double hz, double q, int kind)
    {
        hz = Math.Clamp(hz, 10, Dsp.Rate * 0.45);
        double w = Dsp.TwoPi * hz / Dsp.Rate, c = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        double b0, b1, b2;
        switch (kind)
        {
            case 0: b0 = (1 - c) / 2; b1 = 1 - c; b2 = (1 - c) / 2; break;
            case 1: b0 = (1 + c) / 2; b1 = -(1 + c); b2 = (1 + c) / 2; break;
            default: b0 = alpha; b1 = 0; b2 = -alpha; break;
        }
        double a0 = 1 + alpha;
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0; _a1 = -2 * c / a0; _a2 = (1 - alpha) / a0;
        return this;
    }

    public double Process(double x)
    {
        double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
        return y;
    }
}

/// <summary>
/// Small Schroeder room: four damped combs into two allpasses. Kept subtle: it only adds warmth.
/// </summary>
public sealed class Room
{
    private readonly double[][] _comb;
    private readonly double[] _combStore;
    private readonly int[] _ci;
    private readonly double[][] _ap;
    private readonly int[] _ai;
    private readonly double _feedback, _damp;

    public Room(int spread = 0, double size = 0.78, double damp = 0.35)
    {
        int[] combs = [1116, 1188, 1277, 1356];
        int[] aps = [556, 441];
        _comb = combs.Select(n => new double[n + spread]).ToArray();
        _combStore = new double[combs.Length];
        _ci = new int[combs.Length];
        _ap = aps.Select(n => new double[n + spread]).ToArray();
        _ai = new int[aps.Length];
        _feedback = size;
        _damp = damp;
    }

    public double Process(double x)
    {
        double o = 0;
        for (int k = 0; k < _comb.Length; k++)
        {
            var buf = _comb[k];
            double y = buf[_ci[k]];
            _combStore[k] = y * (1 - _damp) + _combStore[k] * _damp;
            buf[_ci[k]] = x + _combStore[k] * _feedback;
            _ci[k] = (_ci[k] + 1) % buf.Length;
            o += y;
        }
        o *= 0.25;
        for (int k = 0; k < _ap.Length; k++)
        {
            var buf = _ap[k];
            double b = buf[_ai[k]];
            buf[_ai[k]] = o + b * 0.5;
            o = b - o * 0.5;
            _ai[k] = (_ai[k] + 1) % buf.Length;
        }
        return o;
    }

    /// <summary>Wet signal for a one-shot, with room for the tail.</summary>
    public static double[] OneShot(double[] dry, double wet, double tailSec = 0.6, int spread = 0)
    {
        var room = new Room(spread);
        var y = new double[dry.Length + Dsp.Samples(tailSec)];
        for (int i = 0; i < y.Length; i++)
        {
            double x = i < dry.Length ? dry[i] : 0;
            y[i] = x + wet * room.Process(x);
        }
        return y;
    }

    /// <summary>
    /// Wet signal for a loop: the loop is fed round three times and the last lap kept, so the tail of
    /// its end rings on into its start exactly as it will when the game repeats it.
    /// </summary>
    public static double[] Loop(double[] dry, double wet, int spread = 0)
    {
        var room = new Room(spread);
        int n = dry.Length;
        var y = new double[n];
        for (int lap = 0; lap < 3; lap++)
            for (int i = 0; i < n; i++)
            {
                double w = room.Process(dry[i]);
                if (lap == 2) y[i] = dry[i] + wet * w;
            }
        return y;
    }
}
