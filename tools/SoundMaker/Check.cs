namespace SoundMaker;

/// <summary>
/// Reports format, length and level of WAV files, and for loops (name ending in "-loop", or under
/// a music folder) how the jump from the last sample to the first compares with the jumps inside
/// the file: a click at the seam shows as a jump far bigger than any the sound makes by itself.
/// </summary>
public static class Check
{
    public static int Files(string[] paths)
    {
        int bad = 0;
        foreach (var path in paths)
        {
            try
            {
                var (rate, ch) = Wav.Read(path);
                int n = ch[0].Length;
                string line = $"{Path.GetFileName(path),-22} {ch.Length}ch {rate} Hz {n / (double)rate,7:F3} s  rms {ch.Average(Dsp.Rms):F4}  peak {ch.Max(Dsp.Peak):F3}";
                if (rate != Dsp.Rate) { line += "  WRONG RATE"; bad++; }
                bool loop = Path.GetFileNameWithoutExtension(path).EndsWith("-loop", StringComparison.Ordinal)
                    || Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(path))) == "music";
                if (loop)
                {
                    double worst = 0;
                    foreach (var x in ch)
                    {
                        // Step and curvature at the seam, each against the 99.9th percentile inside.
                        double step = Math.Abs(x[0] - x[n - 1]);
                        double curve = Math.Abs(x[0] - 2 * x[n - 1] + x[n - 2]);
                        worst = Math.Max(worst, Math.Max(step / Pct(Steps(x, 1), 0.999), curve / Pct(Steps(x, 2), 0.999)));
                        line += $"  first {x[0]:+0.0000;-0.0000} last {x[n - 1]:+0.0000;-0.0000}";
                    }
                    line += $"  seam/inside {worst:F2}";
                    if (worst > 1) { line += "  SEAM"; bad++; }
                }
                else
                {
                    double ends = ch.Max(x => Math.Max(Math.Abs(x[0]), Math.Abs(x[n - 1])));
                    if (ends > 0.002) { line += $"  ends at {ends:F4} (click?)"; bad++; }
                }
                Console.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or EndOfStreamException)
            {
                Console.WriteLine($"{path}: {e.Message}");
                bad++;
            }
        }
        Console.WriteLine(bad == 0 ? "all good" : $"{bad} problem(s)");
        return bad == 0 ? 0 : 1;
    }

    private static double[] Steps(double[] x, int order)
    {
        var d = new double[x.Length - order];
        for (int i = order; i < x.Length; i++)
            d[i - order] = order == 1 ? Math.Abs(x[i] - x[i - 1]) : Math.Abs(x[i] - 2 * x[i - 1] + x[i - 2]);
        return d;
    }

    private static double Pct(double[] v, double p)
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return Math.Max(s[(int)(p * (s.Length - 1))], 1e-9);
    }
}
